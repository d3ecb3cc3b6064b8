namespace Brekko.Bench.Load;

/// <summary>The figures of one measured run against one relay.</summary>
public sealed record LoadResult(
    RelayKind Kind,
    double WindowSeconds,
    long Relayed,
    long StreamsRelayed,
    long CallsRelayed,
    long Offered,
    double ServerCpuSeconds,
    double ServerKernelSeconds,
    double LoadCpuSeconds,
    long DatagramsOut,
    IReadOnlyList<ThreadCpu> RelayThreads,
    double StreamP50, double StreamP99, double StreamMax,
    double CallP50, double CallP99, double CallMax,
    double AllP50, double AllP99,
    double FloorP50, double FloorP99, double ReadGapP50, double ReadGapP99, double ReadGapMax,
    long StreamsExpected, long StreamDrops,
    long CallsExpected, long CallsLost,
    long OutOfOrder, long Misrouted,
    double MeanPassMs, double MaxPassMs,
    List<string> Failures)
{
    public double RelayedPerSecond => Relayed / WindowSeconds;

    /// <summary>Server CPU seconds per 1,000 relayed messages.</summary>
    public double CpuPerThousand => Relayed == 0 ? double.NaN : ServerCpuSeconds * 1000 / Relayed;

    /// <summary>Relayed messages per datagram the relay sent: above 1 only where sends to one player were merged.</summary>
    public double MessagesPerDatagram => DatagramsOut == 0 ? double.NaN : (double)Relayed / DatagramsOut;

    /// <summary>Server CPU microseconds per datagram it sent, which stays comparable when a relay that falls behind merges more.</summary>
    public double CpuMicrosPerDatagram => DatagramsOut == 0 ? double.NaN : ServerCpuSeconds * 1e6 / DatagramsOut;

    /// <summary>The part of the server's CPU time spent in the kernel (system calls, and on loopback the receivers' side of each datagram).</summary>
    public double KernelShare => ServerCpuSeconds <= 0 ? double.NaN : ServerKernelSeconds / ServerCpuSeconds;

    public bool Healthy => CallsLost == 0 && OutOfOrder == 0 && Misrouted == 0 && Failures.Count == 0;
}
