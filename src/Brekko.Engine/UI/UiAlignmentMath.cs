using System.Numerics;

namespace Brekko.Engine.UI;

internal static class UiAlignmentMath
{
    /// <summary>The alignment as a fraction of the free space: x 0 left .. 1 right, y 0 bottom .. 1 top.</summary>
    public static Vector2 Fraction(UiAlignment a)
    {
        var i = (int)a;
        if (i < 0 || i > 8) i = 4;
        return new Vector2((i % 3) * 0.5f, 1f - (i / 3) * 0.5f);
    }
}
