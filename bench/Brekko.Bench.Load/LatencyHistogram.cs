namespace Brekko.Bench.Load;

/// <summary>Latencies in 10 µs buckets up to 250 ms (the rest in one overflow bucket); one per pump thread, merged at the end.</summary>
public sealed class LatencyHistogram
{
    private const double BucketUs = 10;
    private readonly long[] buckets = new long[25_001];

    public long Count { get; private set; }
    public double MaxMs { get; private set; }

    public void Add(double ms)
    {
        var i = (int)Math.Clamp(ms * 1000 / BucketUs, 0, buckets.Length - 1);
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
            if (seen >= rank) return Math.Min((i + 1) * BucketUs / 1000, MaxMs);
        }
        return MaxMs;
    }
}
