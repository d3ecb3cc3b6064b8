namespace Brekko.Net.Server;

/// <summary>A message kept for players who join later, already encoded, in the order it happened.</summary>
internal sealed class CachedEvent(CachedEventKind kind, int sender, int viewId, bool roomObject, byte[] message)
{
    public readonly CachedEventKind Kind = kind;
    public readonly int Sender = sender;
    public readonly int ViewId = viewId;
    public readonly bool RoomObject = roomObject;
    public readonly byte[] Message = message;
    public bool Removed;
    /// <summary>The player whose share of the cache it takes (its link, kept across leaving and rejoining); 0 for none.</summary>
    public int Share;
}

internal enum CachedEventKind : byte { Creation, Call, SceneRemoval }
