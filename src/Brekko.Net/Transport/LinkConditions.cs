namespace Brekko.Net.Transport;

/// <summary>
/// What a <see cref="ConditionedClientTransport"/> does to the messages of one link, each way: a delay of
/// <see cref="LatencyMs"/> give or take up to <see cref="JitterMs"/>, and a share <see cref="Loss"/> (0..1) of
/// unreliable messages lost. Reliable messages are never lost and keep their order.
/// </summary>
public sealed record LinkConditions(double LatencyMs, double JitterMs, double Loss, int Seed = 1);
