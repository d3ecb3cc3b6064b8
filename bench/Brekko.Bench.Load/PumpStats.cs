namespace Brekko.Bench.Load;

/// <summary>What one pump thread saw; only that thread writes it until the run is over.</summary>
public sealed class PumpStats
{
    public readonly LatencyHistogram StreamLatency = new();
    public readonly LatencyHistogram CallLatency = new();

    /// <summary>Each message's latency measured to the previous read of its receiver's socket instead of the read that
    /// took it in: it came after that read (which emptied the socket), so this is a floor under what the relay took,
    /// as the stream and call latencies are a ceiling; what lies between is the load side's own reading delay.</summary>
    public readonly LatencyHistogram FloorLatency = new();

    /// <summary>Time between two reads of one player's socket: how long a datagram may wait there for the load side.</summary>
    public readonly LatencyHistogram ReadGaps = new();
    public long StreamsInWindow, CallsInWindow;
    public long StreamsSentInWindow, CallsSentInWindow;
    public long Passes;
    public double PassMsTotal, PassMsMax;
}
