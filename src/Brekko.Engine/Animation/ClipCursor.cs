namespace Brekko.Engine.Animation;

/// <summary>
/// The play head of one clip: unwrapped time in seconds (it keeps growing past the end and across
/// loops) and the events passed by each advance. The window of an advance is (from, to], or [from, to]
/// on the first advance after a (re)start, so an event fires exactly once per pass of its time however
/// long the step, and the event at the start time fires when playback starts there.
/// </summary>
internal sealed class ClipCursor
{
    // A frame that spans more loops than this (a hitch on a very short clip) only fires the last ones.
    private const int MaxPassesPerAdvance = 64;

    public ClipCursor(AnimationClip? clip, bool loop, double startTime) => Restart(clip, loop, startTime);

    /// <summary>Puts the cursor on a clip anew, as a new cursor would be.</summary>
    public void Restart(AnimationClip? clip, bool loop, double startTime)
    {
        Clip = clip;
        Loop = loop && clip is { Length: > 0f };
        Time = PreviousTime = startTime;
        Fresh = true;
    }

    public AnimationClip? Clip { get; private set; }
    public bool Loop { get; private set; }
    public double Time { get; private set; }
    public double PreviousTime { get; private set; }
    public bool Fresh { get; private set; } = true;

    /// <summary>Seconds of one pass; an empty state counts one second so that its normalised time runs.</summary>
    public float Length => Clip is { Length: > 0f } c ? c.Length : 1f;

    public float NormalizedTime => (float)(Time / Length);
    public float PreviousNormalizedTime => (float)(PreviousTime / Length);

    /// <summary>Time inside the clip to sample the pose at.</summary>
    public float SampleTime
    {
        get
        {
            if (Clip == null || Clip.Length <= 0f) return 0f;
            double len = Clip.Length;
            if (Loop) return (float)(Time - Math.Floor(Time / len) * len);
            return (float)Math.Clamp(Time, 0.0, len);
        }
    }

    /// <summary>Non-looping playback has run past its end.</summary>
    public bool Finished => !Loop && Time >= (Clip?.Length ?? 0f);

    /// <summary>Moves the play head and adds the events passed to <paramref name="due"/>, in playback order.</summary>
    /// <remarks>The caller's list, not one of the cursor's: a cursor is made for every state played, and the caller
    /// lends one list to them all.</remarks>
    public void Advance(double delta, List<(double Time, AnimationEvent Event)> due)
    {
        var from = Time;
        var to = from + delta;
        if (!Loop && to < 0) to = 0;
        PreviousTime = from;
        Time = to;
        var fresh = Fresh;
        Fresh = false;
        if (Clip == null || Clip.Events.Count == 0) return;
        var first = due.Count;

        var forward = to >= from;
        if (Loop)
        {
            double len = Clip.Length;
            var k0 = (long)Math.Floor(Math.Min(from, to) / len);
            var k1 = (long)Math.Floor(Math.Max(from, to) / len);
            if (k1 - k0 > MaxPassesPerAdvance) { if (forward) k0 = k1 - MaxPassesPerAdvance; else k1 = k0 + MaxPassesPerAdvance; }
            var events = Clip.Events;
            for (var k = k0; k <= k1; k++)
                for (var i = 0; i < events.Count; i++)
                    Consider(due, k * len + events[i].Time, events[i], from, to, fresh, forward);
        }
        else
        {
            var events = Clip.Events;
            for (var i = 0; i < events.Count; i++) Consider(due, events[i].Time, events[i], from, to, fresh, forward);
        }
        if (!forward) due.Reverse(first, due.Count - first);
    }

    private static void Consider(List<(double Time, AnimationEvent Event)> due, double t, AnimationEvent e, double from, double to, bool fresh, bool forward)
    {
        var inside = forward
            ? (fresh ? t >= from : t > from) && t <= to
            : (fresh ? t <= from : t < from) && t >= to;
        if (inside) due.Add((t, e));
    }
}
