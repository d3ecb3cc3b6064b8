namespace Brekko.Server.Services;

/// <summary>The outcome of a saved-game write: accepted with its new revision, or refused because the stored
/// game has moved on from the revision the writer had read (<see cref="Revision"/> is then the stored one).</summary>
public readonly record struct SavedGameWrite(bool Accepted, long Revision);
