namespace Brekko.Game.sandbox;

/// <summary>
/// A placed object that players can sit in (a vehicle): while anyone is aboard it is neither grabbed, removed nor
/// evicted. The sandbox asks only this of vehicles.
/// </summary>
public interface ICrewedObject
{
    bool HasAnyCrew { get; }
}
