using System.Diagnostics;

namespace Brekko.Net.Server;

/// <summary>How long the server took over each message, in buckets a quarter-octave wide from a tenth of a
/// microsecond: recording costs an index and an add, and percentiles come out within a few per cent.</summary>
internal sealed class HandlingTimes
{
    private const int Buckets = 128;
    private static readonly double TicksPerMicro = Stopwatch.Frequency / 1e6;
    private readonly long[] counts = new long[Buckets];
    private long total;

    public long Count => total;

    public void Add(long ticks)
    {
        var micros = ticks / TicksPerMicro;
        var i = micros <= 0.1 ? 0 : Math.Min(Buckets - 1, (int)(Math.Log2(micros * 10) * 4) + 1);
        counts[i]++;
        total++;
    }

    /// <summary>The time under which <paramref name="fraction"/> of the messages were handled, in microseconds.</summary>
    public double PercentileMicros(double fraction)
    {
        if (total == 0) return 0;
        var want = (long)Math.Ceiling(total * fraction);
        long seen = 0;
        for (var i = 0; i < Buckets; i++)
        {
            seen += counts[i];
            if (seen >= want) return i == 0 ? 0.1 : Math.Pow(2, i / 4.0) / 10;
        }
        return Math.Pow(2, (Buckets - 1) / 4.0) / 10;
    }

    public void Clear()
    {
        Array.Clear(counts);
        total = 0;
    }
}
