namespace Brekko.Net.Server;

/// <summary>
/// One room in the shared directory: its game version and name, the address of the process holding it (where a
/// client is sent to join it), its lobby entry as the room list carries it, and what matchmaking asks of it.
/// <see cref="Order"/> is the store's own: rooms first seen earlier have smaller values (quick-play fills old rooms first).
/// </summary>
public sealed record DirectoryEntry(
    string GameVersion,
    string Name,
    string Address,
    byte[] LobbyEntry,
    bool Open,
    bool Visible,
    bool Full,
    long Order = 0);
