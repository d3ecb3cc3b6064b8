namespace Brekko.Net.Server;

/// <summary>Counts a server reports about itself (tests check bounds and faults through it).</summary>
public readonly record struct ServerStats(
    int Connections,
    int Rooms,
    int Lobbies,
    int Views,
    int CachedEvents,
    long MessagesHandled,
    long MessagesDropped,
    long HandlerFaults);
