namespace Brekko.Engine.Tweening;

/// <summary>Chainable settings shared by every kind of tween; each returns the tween it was given.</summary>
public static class TweenOptions
{
    /// <summary>Waits this many seconds (once, not per loop) before starting.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.delay = Tween.CheckedDuration(seconds);
        return tween;
    }

    /// <summary>Plays <paramref name="count"/> rounds (-1 forever) in the given mode.</summary>
    public static T SetLoops<T>(this T tween, int count, LoopMode mode = LoopMode.Restart) where T : Tween
    {
        if (count == 0 || count < -1)
        {
            Log.Warning($"tween loop count {count} is neither positive nor -1; using {(count == 0 ? 1 : -1)}");
            count = count == 0 ? 1 : -1;
        }
        if (count < 0 && tween.owner != null)
        {
            Log.Warning("a tween in a sequence cannot loop forever; it plays once");
            count = 1;
        }
        tween.loops = count;
        tween.loopMode = mode;
        return tween;
    }

    /// <summary>Plays on real time, ignoring the time scale (menus shown while the game is paused).</summary>
    public static T SetUnscaled<T>(this T tween, bool unscaled = true) where T : Tween
    {
        tween.unscaled = unscaled;
        return tween;
    }

    /// <summary>
    /// Binds the tween to an object: it dies quietly when an engine object target is destroyed, is found by
    /// <see cref="Tween.Kill(object, bool)"/>, and with a property replaces the target's earlier tween of it.
    /// </summary>
    public static T SetTarget<T>(this T tween, object target, string? property = null) where T : Tween
    {
        tween.Bind(target, property);
        return tween;
    }

    /// <summary>Adds a callback run when the tween completes (not when it is killed without completing).</summary>
    public static T OnComplete<T>(this T tween, Action callback) where T : Tween
    {
        tween.onComplete += callback;
        return tween;
    }

    /// <summary>Adds a callback run after every frame the tween has set its value.</summary>
    public static T OnUpdate<T>(this T tween, Action callback) where T : Tween
    {
        tween.onUpdate += callback;
        return tween;
    }
}
