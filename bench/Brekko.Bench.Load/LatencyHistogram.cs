namespace Brekko.Bench.Load;

/// <summary>
/// Latencies in 10 µs buckets up to 100 ms, then 1 ms buckets up to 60 s (an overloaded relay queues for seconds, and
/// its percentiles should still read true); one per pump thread, merged at the end.
/// </summary>
public sealed class LatencyHistogram
{
    private const int FineBuckets = 10_000;
    private const double FineMs = 0.01, CoarseMs = 1;
    private readonly long[] buckets = new long[FineBuckets + 60_000 - 100 + 1];

    public long Count { get; private set; }
    public double MaxMs { get; private set; }

    public void Add(double ms)
    {
        var i = ms < FineBuckets * FineMs
            ? (int)Math.Max(0, ms / FineMs)
            : (int)Math.Min(buckets.Length - 1, FineBuckets + (ms - FineBuckets * FineMs) / CoarseMs);
        buckets[i]++;
        Count++;
        if (ms > MaxMs) MaxMs = ms;
    }

    public void Merge(LatencyHistogram other)
    {
        for (var i = 0; i < buckets.Length; i++) buckets[i] += other.buckets[i];
        Count += other.Count;
        MaxMs = Math.Max(MaxMs, other.MaxMs);
    }

    /// <summary>The upper edge of the bucket holding quantile <paramref name="q"/>, in ms; NaN when empty.</summary>
    public double Percentile(double q)
    {
        if (Count == 0) return double.NaN;
        var rank = (long)Math.Ceiling(q * Count);
        long seen = 0;
        for (var i = 0; i < buckets.Length; i++)
        {
            seen += buckets[i];
            if (seen >= rank) return Math.Min(UpperEdge(i), MaxMs);
        }
        return MaxMs;
    }

    private static double UpperEdge(int i) => i < FineBuckets ? (i + 1) * FineMs : FineBuckets * FineMs + (i - FineBuckets + 1) * CoarseMs;
}
