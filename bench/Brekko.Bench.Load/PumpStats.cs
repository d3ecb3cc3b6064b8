namespace Brekko.Bench.Load;

/// <summary>What one pump thread saw; only that thread writes it until the run is over.</summary>
public sealed class PumpStats
{
    public readonly LatencyHistogram StreamLatency = new();
    public readonly LatencyHistogram CallLatency = new();
    public long StreamsInWindow, CallsInWindow;
    public long StreamsSentInWindow, CallsSentInWindow;
    public long Passes;
    public double PassMsTotal, PassMsMax;
}
