using System.Numerics;

namespace Brekko.Game.weapons;

/// <summary>Whoever throws grenades for a player: the owner's client tells the others where each one went off.</summary>
public interface IGrenadeThrower
{
    /// <summary>Sends the blast point of the throw with this serial to the other clients.</summary>
    void SendGrenadeBlast(int throwSerial, Vector3 at);
}
