using Brekko.Engine.Maths;

namespace Brekko.Engine.Tweening;

/// <summary>
/// Drives one value from a start (read when the tween starts, after its delay, unless set with
/// <see cref="From"/>) to an end value through a getter and a setter.
/// </summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> interpolate;
    private readonly float duration;
    private T end;
    private T start = default!;
    private bool hasFrom;
    private Ease ease = DefaultEase;
    private Func<float, float>? customEase;
    internal bool restoreOnReplace;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> interpolate)
    {
        this.getter = getter;
        this.setter = setter;
        this.end = end;
        this.duration = duration;
        this.interpolate = interpolate;
    }

    public override float Duration => duration;

    public Ease Ease => ease;

    /// <summary>The value the tween started from (meaningful once it has started).</summary>
    public T StartValue => start;

    public T EndValue => end;

    public Tweener<T> SetEase(Ease value)
    {
        ease = value;
        customEase = null;
        return this;
    }

    /// <summary>Eases by a function of progress 0..1 that should give 0 at 0 and 1 at 1.</summary>
    public Tweener<T> SetEase(Func<float, float> shape)
    {
        if (shape is null) Log.Warning("tween ease function is null; keeping the ease");
        else customEase = shape;
        return this;
    }

    /// <summary>Eases by a curve over 0..1.</summary>
    public Tweener<T> SetEase(AnimationCurve curve)
    {
        if (curve is null) Log.Warning("tween ease curve is null; keeping the ease");
        else customEase = curve.Evaluate;
        return this;
    }

    /// <summary>Starts from this value instead of the current one; it is applied when the tween starts.</summary>
    public Tweener<T> From(T value)
    {
        start = value;
        hasFrom = true;
        return this;
    }

    /// <summary>Changes the end value; a tween already under way heads for it from where it started.</summary>
    public Tweener<T> SetEnd(T value)
    {
        end = value;
        return this;
    }

    private protected override void Begin()
    {
        if (!hasFrom) start = getter();
    }

    private protected override void Render(float time, bool restart)
    {
        var progress = duration > 0f ? time / duration : 1f;
        var shaped = customEase != null ? customEase(Mathx.Clamp01(progress)) : Easing.Evaluate(ease, progress);
        setter(interpolate(start, end, shaped));
    }

    internal override void Restore()
    {
        if (restoreOnReplace && begun) setter(start);
    }
}
