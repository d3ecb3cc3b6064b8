using System.Numerics;
using Brekko.Engine.Maths;

namespace Brekko.Engine.Tweening;

/// <summary>
/// A running animation of values over time: a <see cref="Tweener{T}"/> or a <see cref="TweenSequence"/>.
/// A tween plays from creation, advances in the frame's animation phase (after frame callbacks, routines
/// and delayed calls, before late-frame callbacks) on scaled time unless made unscaled, and is forgotten
/// once complete or killed. A tween bound to an engine object ends quietly, without its completion
/// callback, once that object is destroyed. The static members create, find and kill tweens.
/// </summary>
public abstract class Tween
{
    /// <summary>Most loop ends played out in one frame; a longer frame skips the rounds in between.</summary>
    private const int MaxLoopEndsPerSeek = 64;

    internal float delay;
    internal int loops = 1;
    internal LoopMode loopMode;
    internal bool unscaled;
    internal bool paused;
    internal object? target;
    internal string? property;
    internal Action? onComplete;
    internal Action? onUpdate;
    internal TweenSequence? owner;
    internal bool begun;
    internal bool dead;
    internal double elapsed;
    private int renderedLoop = -1;

    private protected Tween() { }

    /// <summary>Ease used by new tweeners that do not set one (out-quad unless changed; reset with the engine).</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Number of tweens playing on their own (tweens inside sequences not counted).</summary>
    public static int PlayingCount => TweenRunner.PlayingCount;

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => !dead;

    public bool IsPaused => paused;

    /// <summary>Seconds of one round, without delay and loops.</summary>
    public abstract float Duration { get; }

    public float Delay => delay;

    /// <summary>Rounds to play; -1 plays forever.</summary>
    public int Loops => loops;

    public LoopMode LoopMode => loopMode;

    public bool IsUnscaled => unscaled;

    /// <summary>The object this tween belongs to (for replacement, <see cref="Kill(object, bool)"/> and the destroyed check).</summary>
    public object? Target => target;

    /// <summary>The property of the target this tween drives; a newer tween of the same property replaces it.</summary>
    public string? Property => property;

    /// <summary>Seconds played so far, delay included (for a tween inside a sequence: its position there).</summary>
    public float Elapsed => (float)elapsed;

    /// <summary>Delay plus every round; infinite for endless loops.</summary>
    public float TotalDuration => loops < 0 ? float.PositiveInfinity : delay + Duration * loops;

    /// <summary>Holds the tween where it is until <see cref="Play"/>.</summary>
    public void Pause() => paused = true;

    public void Play() => paused = false;

    /// <summary>Stops the tween. With <paramref name="complete"/>, it first jumps to its end and calls its completion callback.</summary>
    public void Kill(bool complete = false)
    {
        if (dead) return;
        if (complete && !TargetGone)
        {
            var end = loops < 0 ? delay + (double)Duration : TotalDuration;
            elapsed = end;
            TrySeek(end, out _);
        }
        if (dead) return;
        MarkDead();
        if (complete) Call(onComplete, "completion callback");
    }

    /// <summary>Jumps to the end and completes (the same as <c>Kill(true)</c>).</summary>
    public void Complete() => Kill(true);

    // ---- creation ----

    /// <summary>Tweens a float from its current value (read when the tween starts, after its delay) to an end value.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        To(getter, setter, end, duration, Mathx.LerpUnclamped);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        To(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        To(getter, setter, end, duration, Mathx.LerpUnclamped);

    /// <summary>Tweens a four-component value; colours are tweened as RGBA in X, Y, Z, W.</summary>
    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        To(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t);

    /// <summary>Tweens a rotation the short way round.</summary>
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        To(getter, setter, end, duration, static (a, b, t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t)));

    /// <summary>
    /// Tweens any value with the given interpolation (start, end, eased progress → value). Eased progress
    /// leaves 0..1 for back and elastic eases, so the interpolation should not clamp.
    /// </summary>
    public static Tweener<T> To<T>(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> interpolate)
    {
        var t = new Tweener<T>(getter, setter, end, CheckedDuration(duration), interpolate);
        if (getter is null || setter is null || interpolate is null)
        {
            Log.Error("tween needs a getter, a setter and an interpolation; ignored");
            t.dead = true;
            return t;
        }
        TweenRunner.Add(t);
        return t;
    }

    /// <summary>A new empty sequence, playing from now; fill it in the same frame.</summary>
    public static TweenSequence Sequence()
    {
        var s = new TweenSequence();
        TweenRunner.Add(s);
        return s;
    }

    internal static float CheckedDuration(float duration)
    {
        if (float.IsFinite(duration) && duration >= 0f) return duration;
        Log.Warning($"tween duration {duration} is not a non-negative number; using 0");
        return 0f;
    }

    // ---- look-up and kill ----

    /// <summary>
    /// Kills every tween bound to the target (for a scene object: also those bound to its components, such as
    /// its transform). Returns how many were killed.
    /// </summary>
    public static int Kill(object? target, bool complete = false) => target is null ? 0 : TweenRunner.KillTarget(target, complete);

    /// <summary>Kills every tween.</summary>
    public static void KillAll(bool complete = false) => TweenRunner.KillAll(complete);

    /// <summary>Whether a live tween is bound to the target (and to the property, when given).</summary>
    public static bool IsTweening(object? target, string? property = null) => target is not null && TweenRunner.IsTweening(target, property);

    // ---- playing ----

    internal bool TargetGone => target is EngineObject eo && !EngineObject.Alive(eo);

    /// <summary>Called once, when the playhead first passes the delay.</summary>
    private protected abstract void Begin();

    /// <summary>Shows the state at a time within one round (0..Duration). <paramref name="restart"/> marks a jump back to the round's start.</summary>
    private protected abstract void Render(float time, bool restart);

    /// <summary>Puts the target back as it was before the tween, when replacing it would otherwise leave it mid-way.</summary>
    internal virtual void Restore() { }

    /// <summary>Advances a tween that plays on its own.</summary>
    internal void Advance(float dt)
    {
        if (TargetGone)
        {
            MarkDead();
            return;
        }
        elapsed += dt;
        if (!TrySeek(elapsed, out var finished) || dead) return;
        if (begun) Call(onUpdate, "update callback");
        if (finished && !dead)
        {
            MarkDead();
            Call(onComplete, "completion callback");
        }
    }

    /// <summary>Moves to a time of the tween's own timeline; false (and the tween stopped) when its target code failed.</summary>
    internal bool TrySeek(double time, out bool finished)
    {
        try
        {
            finished = Seek(time);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"tween of {Describe()} failed and is stopped: {e}");
            finished = false;
            MarkDead();
            return false;
        }
    }

    private bool Seek(double time)
    {
        if (time < delay)
        {
            // Only a sequence playing backward brings a tween before its start again.
            if (begun) RenderLoop(0, 0f, Duration);
            return false;
        }
        if (!begun)
        {
            begun = true;
            Begin();
        }
        var round = Duration;
        var t = time - delay;
        bool finished;
        int index;
        float within;
        if (loops >= 0 && t >= (double)round * loops)
        {
            finished = true;
            index = Math.Max(loops - 1, 0);
            within = round;
        }
        else if (round <= 0f)
        {
            // Endless rounds of no length cannot be played; treat them as one.
            finished = true;
            index = 0;
            within = 0f;
        }
        else
        {
            finished = false;
            index = (int)Math.Min(Math.Floor(t / round), int.MaxValue - 1);
            within = (float)(t - index * (double)round);
        }
        if (renderedLoop >= 0 && index > renderedLoop)
        {
            // Play out the end of every round passed over, so sequences fire what they hold.
            for (var l = Math.Max(renderedLoop, index - MaxLoopEndsPerSeek); l < index; l++) RenderLoop(l, round, round);
        }
        RenderLoop(index, within, round);
        return finished;
    }

    private void RenderLoop(int index, float within, float round)
    {
        var restart = loopMode == LoopMode.Restart && renderedLoop >= 0 && index != renderedLoop;
        renderedLoop = index;
        var backward = loopMode == LoopMode.YoYo && (index & 1) == 1;
        Render(backward ? round - within : within, restart);
    }

    internal void MarkDead()
    {
        if (dead) return;
        dead = true;
        TweenRunner.Unbind(this);
        OnKilled();
    }

    private protected virtual void OnKilled() { }

    internal void Bind(object? newTarget, string? newProperty)
    {
        if (dead) return;
        TweenRunner.Unbind(this);
        target = newTarget;
        property = newTarget is null ? null : newProperty;
        if (newTarget is not null) TweenRunner.Bind(this);
    }

    internal void Call(Action? callback, string what)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Log.Error($"tween {what} of {Describe()} failed: {e}"); }
    }

    private string Describe() => target is null ? GetType().Name : $"{target} {property}";
}
