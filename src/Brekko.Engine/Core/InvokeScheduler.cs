/*
 * Keeps a list of timed method calls that Run works through once per frame, after the frame
 * callbacks and routines. Add stores a due time on scaled time, and Run makes the due calls
 * through reflection, then sweeps out finished entries. Cancel flags entries instead of removing
 * them, so a called method can add or cancel calls while Run walks the list by index.
 */
namespace Brekko.Engine.Core;

/// <summary>Delayed and repeating calls of methods by name, on scaled time.</summary>
internal static class InvokeScheduler
{
    private sealed class Entry
    {
        public required Behaviour Owner;
        public required string Method;
        public double Due;
        public float Period;
        public bool Cancelled;
    }

    private static readonly List<Entry> Entries = new();
    private static readonly HashSet<(Type, string)> Reported = new();

    internal static void Reset() => Entries.Clear();

    public static void Add(Behaviour owner, string method, float delay, float period)
    {
        if (owner.destroyed) return;
        Entries.Add(new Entry { Owner = owner, Method = method, Due = Time.NowPrecise + Math.Max(0f, delay), Period = period });
    }

    public static void Cancel(Behaviour owner, string? method)
    {
        foreach (var e in Entries)
            if (ReferenceEquals(e.Owner, owner) && (method == null || e.Method == method)) e.Cancelled = true;
    }

    public static bool IsPending(Behaviour owner, string? method)
    {
        foreach (var e in Entries)
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && (method == null || e.Method == method)) return true;
        return false;
    }

    public static void Run()
    {
        if (Entries.Count == 0) return;
        var now = Time.NowPrecise;
        // Calls added by a called method lie beyond this count and wait for the next Run, even
        // with zero delay.
        var count = Entries.Count;
        for (var i = 0; i < count; i++)
        {
            var e = Entries[i];
            // Repeating calls catch up when a long frame spans several periods, within reason.
            var guard = 0;
            while (!e.Cancelled && !e.Owner.destroyed && e.Due <= now && guard++ < 100)
            {
                // Moves the entry on before the call, so a one-shot method already reads as not
                // pending and may schedule itself again. With Due 1.0, Period 0.5 and now 2.2 it
                // runs for 1.0, 1.5 and 2.0, leaving Due at 2.5.
                if (e.Period > 0f) e.Due += e.Period; else e.Cancelled = true;
                Call(e);
            }
            if (e.Owner.destroyed) e.Cancelled = true;
        }
        Entries.RemoveAll(static e => e.Cancelled);
    }

    private static void Call(Entry e)
    {
        var m = MethodLookup.Find(e.Owner.GetType(), e.Method);
        if (m == null)
        {
            e.Cancelled = true;
            if (Reported.Add((e.Owner.GetType(), e.Method)))
                Log.Error($"delayed call '{e.Method}' not found on {e.Owner.GetType().Name}");
            return;
        }
        try { m.Invoke(e.Owner, null); }
        catch (System.Reflection.TargetInvocationException t)
        {
            Log.Error($"delayed call '{e.Method}' of {e.Owner.GetType().Name} failed: {t.InnerException}");
        }
    }
}
