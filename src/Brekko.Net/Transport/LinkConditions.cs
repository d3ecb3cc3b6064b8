namespace Brekko.Net.Transport;

/// <summary>
/// What a <see cref="ConditionedClientTransport"/> does to the messages of one link, each way: a delay of
/// <see cref="LatencyMs"/> give or take up to <see cref="JitterMs"/>, and a share <see cref="Loss"/> (0..1) of
/// unreliable messages lost. Reliable messages are never lost and keep their order. With <see cref="KeepOrder"/>
/// the jitter is a queue's: a message never overtakes one sent before it (a late one holds up those after it),
/// as on most real paths; without it every message's delay is drawn alone and unreliable ones overtake.
/// </summary>
public sealed record LinkConditions(double LatencyMs, double JitterMs, double Loss, int Seed = 1, bool KeepOrder = false);
