using System.Diagnostics.Tracing;

namespace Brekko.Bench.Room;

/// <summary>
/// What the timed player's frames allocate, by type, from the runtime's allocation samples (one about every 100 KB
/// allocated in the process; those taken while the timed frame runs on its thread count): where a frame's bytes go.
/// </summary>
public sealed class AllocationCensus : EventListener
{
    // Process-wide (each player has its own copy of the bench's types): the timed frames' spans and thread. The
    // runtime hands its samples over later, on a thread of its own, so they are matched by time and thread.
    private const string FramesKey = "brekko.bench.timed-frames";
    private readonly List<(long From, long To, long Thread)> frames = [];
    private readonly List<(long At, long Thread, string Type, long Bytes)> samples = [];

    public AllocationCensus() => AppContext.SetData(FramesKey, frames);

    /// <summary>Called by the timed player after each frame, outside its measured allocation.</summary>
    public static void Mark(long fromTicks, long toTicks)
    {
        if (AppContext.GetData(FramesKey) is not List<(long, long, long)> list) return;
        lock (list) list.Add((fromTicks, toTicks, gettid()));
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int gettid();

    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly Dictionary<string, long> bytes = new();
    private volatile bool counting;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!counting || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        var type = e.PayloadNames!.IndexOf("TypeName") is var t and >= 0 ? e.Payload[t] as string ?? "?" : "?";
        var amount = e.PayloadNames.IndexOf("AllocationAmount64") is var a and >= 0 ? Convert.ToInt64(e.Payload[a]) : 100 * 1024;
        lock (samples) samples.Add((e.TimeStamp.ToUniversalTime().Ticks, e.OSThreadId, type, amount));
    }

    public void Begin() => counting = true;

    /// <summary>The types that took most, with their share of the sampled bytes.</summary>
    public IEnumerable<(string Type, double Share)> Top(int n)
    {
        counting = false;
        Thread.Sleep(2000); // the last samples still on their way
        List<(long From, long To, long Thread)> spans;
        lock (frames) spans = frames.ToList();
        var thread = spans.Count > 0 ? spans[0].Thread : -1;
        lock (samples)
            foreach (var s in samples)
            {
                if (s.Thread != thread) continue;
                var i = spans.BinarySearch((s.At, long.MaxValue, long.MaxValue));
                if (i < 0) i = ~i - 1;
                if (i >= 0 && s.At <= spans[i].To) bytes[s.Type] = bytes.GetValueOrDefault(s.Type) + s.Bytes;
            }
        lock (bytes)
        {
            var total = Math.Max(1, bytes.Values.Sum());
            return bytes.OrderByDescending(b => b.Value).Take(n).Select(b => (b.Key, (double)b.Value / total)).ToList();
        }
    }
}
