using System.Numerics;
using Brekko.Engine.Maths;

namespace Brekko.Engine.Tweening;

/// <summary>
/// Tweens of a transform's position, rotation and scale. Each is bound to the transform, so it replaces the
/// transform's earlier tween of the same property and ends quietly when the object is destroyed.
/// </summary>
public static class TransformTweens
{
    /// <summary>Moves to a world position.</summary>
    public static Tweener<Vector3> MoveTo(this Transform transform, Vector3 position, float duration) =>
        Bound(transform, TweenProperty.Position, Tween.To(() => transform.Position, v => transform.Position = v, position, duration));

    /// <summary>Moves to a position in the parent's space.</summary>
    public static Tweener<Vector3> LocalMoveTo(this Transform transform, Vector3 position, float duration) =>
        Bound(transform, TweenProperty.Position, Tween.To(() => transform.LocalPosition, v => transform.LocalPosition = v, position, duration));

    /// <summary>Moves along world (or, with <paramref name="local"/>, parent-space) X only.</summary>
    public static Tweener<float> MoveXTo(this Transform transform, float x, float duration, bool local = false) =>
        MoveAxis(transform, 0, x, duration, local, TweenProperty.PositionX);

    public static Tweener<float> MoveYTo(this Transform transform, float y, float duration, bool local = false) =>
        MoveAxis(transform, 1, y, duration, local, TweenProperty.PositionY);

    public static Tweener<float> MoveZTo(this Transform transform, float z, float duration, bool local = false) =>
        MoveAxis(transform, 2, z, duration, local, TweenProperty.PositionZ);

    /// <summary>Turns to a world rotation the short way round.</summary>
    public static Tweener<Quaternion> RotateTo(this Transform transform, Quaternion rotation, float duration) =>
        Bound(transform, TweenProperty.Rotation, Tween.To(() => transform.Rotation, v => transform.Rotation = v, rotation, duration));

    public static Tweener<Quaternion> LocalRotateTo(this Transform transform, Quaternion rotation, float duration) =>
        Bound(transform, TweenProperty.Rotation, Tween.To(() => transform.LocalRotation, v => transform.LocalRotation = v, rotation, duration));

    /// <summary>
    /// Turns to world Euler angles (degrees), moving each angle from its current reading (0..360) to the given
    /// number: not the short way, so (0, 360, 0) from rest makes a full turn and (0, -90, 0) turns left.
    /// </summary>
    public static Tweener<Vector3> RotateTo(this Transform transform, Vector3 eulerDegrees, float duration) =>
        Bound(transform, TweenProperty.Rotation, Tween.To(() => transform.EulerAngles, v => transform.EulerAngles = v, eulerDegrees, duration));

    /// <summary>Turns to Euler angles in the parent's space, as <see cref="RotateTo(Transform, Vector3, float)"/> does.</summary>
    public static Tweener<Vector3> LocalRotateTo(this Transform transform, Vector3 eulerDegrees, float duration) =>
        Bound(transform, TweenProperty.Rotation, Tween.To(() => transform.LocalEulerAngles, v => transform.LocalEulerAngles = v, eulerDegrees, duration));

    /// <summary>Scales the local scale to a value.</summary>
    public static Tweener<Vector3> ScaleTo(this Transform transform, Vector3 scale, float duration) =>
        Bound(transform, TweenProperty.Scale, Tween.To(() => transform.LocalScale, v => transform.LocalScale = v, scale, duration));

    public static Tweener<Vector3> ScaleTo(this Transform transform, float uniformScale, float duration) =>
        ScaleTo(transform, new Vector3(uniformScale), duration);

    /// <summary>
    /// Swings the local scale out by <paramref name="strength"/> and back, in <paramref name="vibrato"/> swings
    /// of shrinking size, ending exactly on the scale it started from. <paramref name="elasticity"/> (0..1) is
    /// how far the swings go past the start on the other side: 0 never shrinks below it, 1 swings evenly.
    /// Replacing a punch puts the scale back where the punch started, so repeated punches do not drift.
    /// </summary>
    public static Tweener<Vector3> PunchScale(this Transform transform, Vector3 strength, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var swings = Math.Max(1, vibrato);
        var give = Mathx.Clamp01(float.IsFinite(elasticity) ? elasticity : 1f);
        var t = Bound(transform, TweenProperty.Scale, Tween.To(() => transform.LocalScale, v => transform.LocalScale = v, Vector3.Zero, duration,
            (start, _, p) => start + strength * Swing(p, swings, give)));
        t.restoreOnReplace = true;
        return t.SetEase(Ease.Linear);
    }

    /// <summary>A decaying wave that is 0 at both ends, with its swings to the negative side scaled by elasticity.</summary>
    internal static float Swing(float progress, int swings, float elasticity)
    {
        if (progress <= 0f || progress >= 1f) return 0f;
        var wave = MathF.Sin(progress * swings * MathF.PI);
        if (wave < 0f) wave *= elasticity;
        return wave * (1f - progress);
    }

    private static Tweener<float> MoveAxis(Transform transform, int axis, float value, float duration, bool local, string property)
    {
        Func<Vector3> read = local ? () => transform.LocalPosition : () => transform.Position;
        Action<Vector3> write = local ? v => transform.LocalPosition = v : v => transform.Position = v;
        return Bound(transform, property, Tween.To(() => Part(read(), axis), v =>
        {
            var p = read();
            write(axis == 0 ? p with { X = v } : axis == 1 ? p with { Y = v } : p with { Z = v });
        }, value, duration));
    }

    private static float Part(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static Tweener<T> Bound<T>(Transform transform, string property, Tweener<T> tween)
    {
        if (!EngineObject.Alive(transform))
        {
            Log.Warning($"tween of {property} on a missing transform; ignored");
            tween.MarkDead();
            return tween;
        }
        return tween.SetTarget(transform, property);
    }
}
