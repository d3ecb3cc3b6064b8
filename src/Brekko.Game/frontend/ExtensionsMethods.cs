/*
 * Small helpers that other code calls as if they were members of a transform, an object or a list.
 * Each axis setter reads the whole vector, replaces one component and writes the vector back, so
 * the other two keep the values just read. The shuffle takes its draws from SeededRandom, so it
 * advances that generator's sequence. Nothing is stored here between calls.
 */
using Brekko.Engine;
using Brekko.Engine.Maths;

namespace Brekko.Game.frontend;

/// <summary>Setters of one axis of a transform, an error-log shortcut and an in-place shuffle.</summary>
public static class ExtensionsMethods
{
    /// <summary>
    /// Position hands out a copy of a struct, so changing v alone would not move the transform; the
    /// assignment back does.
    /// </summary>
    public static void SetPositionX(this Transform t, float value) { var v = t.Position; v.X = value; t.Position = v; }
    public static void SetPositionY(this Transform t, float value) { var v = t.Position; v.Y = value; t.Position = v; }
    public static void SetPositionZ(this Transform t, float value) { var v = t.Position; v.Z = value; t.Position = v; }

    public static void SetLocalPositionX(this Transform t, float value) { var v = t.LocalPosition; v.X = value; t.LocalPosition = v; }
    public static void SetLocalPositionY(this Transform t, float value) { var v = t.LocalPosition; v.Y = value; t.LocalPosition = v; }
    public static void SetLocalPositionZ(this Transform t, float value) { var v = t.LocalPosition; v.Z = value; t.LocalPosition = v; }

    /// <summary>
    /// The other two angles go back as the transform reports them, in the same units.
    /// </summary>
    public static void SetLocalEulerX(this Transform t, float value) { var v = t.LocalEulerAngles; v.X = value; t.LocalEulerAngles = v; }
    public static void SetLocalEulerY(this Transform t, float value) { var v = t.LocalEulerAngles; v.Y = value; t.LocalEulerAngles = v; }
    public static void SetLocalEulerZ(this Transform t, float value) { var v = t.LocalEulerAngles; v.Z = value; t.LocalEulerAngles = v; }

    public static void SetEulerX(this Transform t, float value) { var v = t.EulerAngles; v.X = value; t.EulerAngles = v; }
    public static void SetEulerY(this Transform t, float value) { var v = t.EulerAngles; v.Y = value; t.EulerAngles = v; }
    public static void SetEulerZ(this Transform t, float value) { var v = t.EulerAngles; v.Z = value; t.EulerAngles = v; }

    public static void SetLocalScaleX(this Transform t, float value) { var v = t.LocalScale; v.X = value; t.LocalScale = v; }
    public static void SetLocalScaleY(this Transform t, float value) { var v = t.LocalScale; v.Y = value; t.LocalScale = v; }
    public static void SetLocalScaleZ(this Transform t, float value) { var v = t.LocalScale; v.Z = value; t.LocalScale = v; }

    /// <summary>Logs the text at error level; the object is not used.</summary>
    public static void Saylolo(this object _, string text) => Log.Error(text);

    /// <summary>Shuffles in place, every order equally likely; a list of fewer than two draws nothing.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        // An extension method can be called on null, which counts here as nothing to shuffle.
        if (list == null) return;
        var n = list.Count;
        while (n > 1)
        {
            // Drawn before n drops, so an element may stay where it is. With three items k is 0..2
            // and swaps with index 2, then 0..1 and swaps with index 1.
            var k = SeededRandom.Range(0, n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}
