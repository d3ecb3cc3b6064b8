namespace Brekko.Server.Services;

/// <summary>The outcome of a saved-game write: accepted with its new revision, or refused (a conflict's
/// <see cref="Revision"/> is the stored one, so the writer knows what to read).</summary>
public readonly record struct SavedGameWrite(WriteRefusal Refusal, long Revision)
{
    public bool Accepted => Refusal == WriteRefusal.None;
}
