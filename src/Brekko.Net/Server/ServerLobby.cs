namespace Brekko.Net.Server;

/// <summary>The default lobby of one game version: its rooms and the connections that watch the room list.</summary>
internal sealed class ServerLobby(string gameVersion)
{
    public readonly string GameVersion = gameVersion;
    public readonly Dictionary<string, ServerRoom> Rooms = new(StringComparer.Ordinal);
    public readonly List<ServerConnection> Members = [];
    public readonly HashSet<ServerRoom> Dirty = [];
    /// <summary>Members whose join asked for the list again too soon; each gets one list when its interval is up.</summary>
    public readonly HashSet<ServerConnection> Owed = [];
    /// <summary>The whole list as sent to a joiner, while no room's entry has changed.</summary>
    public List<byte[]>? Pages;
    /// <summary>Rooms gone since the last delta that members had seen listed.</summary>
    public readonly List<string> Gone = [];

    public bool IsEmpty => Rooms.Count == 0 && Members.Count == 0 && Dirty.Count == 0 && Gone.Count == 0 && Owed.Count == 0;
}
