namespace Brekko.Engine.Tweening;

/// <summary>
/// Tweens, pauses and callbacks laid out on one timeline that plays, loops and is killed as one tween.
/// Each tween in it starts from the value it finds when the playhead reaches it, so appended moves chain.
/// A callback runs each time the playhead passes it (both ways in yo-yo loops). Fill a sequence in the
/// frame it is made; it cannot be changed once it has started.
/// </summary>
public sealed class TweenSequence : Tween
{
    private sealed class Entry
    {
        public float At;
        public Tween? Tween;
        public Action? Callback;
        public float Interval;
        public double Local;
        public bool Arrived;

        public float Length => Tween is { } t ? t.TotalDuration : Interval;
    }

    private readonly List<Entry> entries = new();
    private float lastStart;
    private double playhead = -1;

    internal TweenSequence() { }

    public override float Duration
    {
        get
        {
            var d = 0f;
            foreach (var e in entries) d = MathF.Max(d, e.At + e.Length);
            return d;
        }
    }

    /// <summary>Adds a tween after everything already in the sequence.</summary>
    public TweenSequence Append(Tween tween) => Place(Duration, tween);

    /// <summary>Adds a tween that starts with the one added last.</summary>
    public TweenSequence Join(Tween tween) => Place(lastStart, tween);

    /// <summary>Adds a tween at a time of the sequence.</summary>
    public TweenSequence Insert(float at, Tween tween) => Place(at, tween);

    /// <summary>Adds a pause after everything already in the sequence.</summary>
    public TweenSequence AppendInterval(float seconds)
    {
        if (!CanChange()) return this;
        lastStart = Duration;
        entries.Add(new Entry { At = lastStart, Interval = CheckedDuration(seconds) });
        return this;
    }

    /// <summary>Adds a callback after everything already in the sequence.</summary>
    public TweenSequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    /// <summary>Adds a callback at a time of the sequence.</summary>
    public TweenSequence InsertCallback(float at, Action callback)
    {
        if (!CanChange()) return this;
        if (callback is null)
        {
            Log.Warning("sequence callback is null; ignored");
            return this;
        }
        lastStart = CheckedAt(at);
        entries.Add(new Entry { At = lastStart, Callback = callback });
        return this;
    }

    private TweenSequence Place(float at, Tween tween)
    {
        if (!CanChange()) return this;
        if (tween is null || tween.dead)
        {
            Log.Warning("sequence was given a missing or finished tween; ignored");
            return this;
        }
        if (tween.owner != null || tween.begun || IsWithin(tween))
        {
            Log.Warning("sequence was given a tween that already plays elsewhere; ignored");
            return this;
        }
        if (tween.loops < 0)
        {
            Log.Warning("a tween in a sequence cannot loop forever; it plays once");
            tween.loops = 1;
        }
        tween.owner = this;
        lastStart = CheckedAt(at);
        entries.Add(new Entry { At = lastStart, Tween = tween });
        return this;
    }

    private bool IsWithin(Tween tween)
    {
        for (var s = this; s != null; s = s.owner)
            if (ReferenceEquals(s, tween)) return true;
        return false;
    }

    private bool CanChange()
    {
        if (dead || begun)
        {
            Log.Warning("a sequence cannot change once it has started or ended; ignored");
            return false;
        }
        return true;
    }

    private static float CheckedAt(float at)
    {
        if (float.IsFinite(at) && at >= 0f) return at;
        Log.Warning($"sequence time {at} is not a non-negative number; using 0");
        return 0f;
    }

    private protected override void Begin()
    {
        // Items at the same time keep the order they were added in.
        var sorted = entries.OrderBy(e => e.At).ToList();
        entries.Clear();
        entries.AddRange(sorted);
    }

    private protected override void Render(float time, bool restart)
    {
        if (restart) Rewind();
        var from = playhead;
        double to = time;
        if (to >= from)
        {
            for (var i = 0; i < entries.Count && !dead; i++)
            {
                var e = entries[i];
                if (e.Callback != null)
                {
                    if (from < e.At && e.At <= to) Call(e.Callback, "sequence callback");
                }
                else if (e.Tween != null) Drive(e, to);
            }
        }
        else
        {
            // Later items first, so that earlier ones, which own the earlier state, are shown last.
            for (var i = entries.Count - 1; i >= 0 && !dead; i--)
            {
                var e = entries[i];
                if (e.Callback != null)
                {
                    if (to <= e.At && e.At < from) Call(e.Callback, "sequence callback");
                }
                else if (e.Tween != null) Drive(e, to);
            }
        }
        playhead = to;
    }

    private void Drive(Entry e, double to)
    {
        var child = e.Tween!;
        if (child.dead) return;
        if (child.TargetGone)
        {
            child.MarkDead();
            return;
        }
        var local = to - e.At;
        if (local < 0 && !child.begun) return;
        local = Math.Clamp(local, 0, e.Length);
        if (child.begun && local == e.Local) return;
        e.Local = local;
        child.elapsed = local;
        if (!child.TrySeek(local, out var finished)) return;
        if (child.begun) child.Call(child.onUpdate, "update callback");
        if (finished && !e.Arrived)
        {
            e.Arrived = true;
            child.Call(child.onComplete, "completion callback");
        }
        else if (!finished) e.Arrived = false;
    }

    /// <summary>Puts every started item back at its start, latest first, without running callbacks.</summary>
    private void Rewind()
    {
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (e.Tween is not { } child || child.dead || !child.begun) continue;
            if (child.TargetGone)
            {
                child.MarkDead();
                continue;
            }
            e.Local = 0;
            e.Arrived = false;
            child.elapsed = 0;
            child.TrySeek(0, out _);
        }
        playhead = -1;
    }

    private protected override void OnKilled()
    {
        foreach (var e in entries) e.Tween?.MarkDead();
    }
}
