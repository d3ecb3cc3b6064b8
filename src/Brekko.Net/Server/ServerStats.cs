namespace Brekko.Net.Server;

/// <summary>Counts a server reports about itself (tests check bounds and faults through it; an operator reads its load).</summary>
public readonly record struct ServerStats(
    int Connections,
    int Rooms,
    int Lobbies,
    int Views,
    int CachedEvents,
    long MessagesHandled,
    long MessagesDropped,
    long HandlerFaults,
    int Players = 0,
    long MessagesSent = 0,
    double HandlingP50Micros = 0,
    double HandlingP99Micros = 0)
{
    /// <summary>One line for the log or an operator's request.</summary>
    public override string ToString() =>
        $"room server: {Rooms} rooms, {Players} players, {Connections} connections, {MessagesHandled} messages in, " +
        $"{MessagesSent} out, {MessagesDropped} dropped, {HandlerFaults} faults, handling p50 {HandlingP50Micros:0.0} us, p99 {HandlingP99Micros:0.0} us";
}
