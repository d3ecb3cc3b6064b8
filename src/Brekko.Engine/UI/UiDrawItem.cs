using System.Numerics;

namespace Brekko.Engine.UI;

/// <summary>
/// One graphic to draw, in order. For a screen canvas the corners are screen pixels (origin bottom-left,
/// y up); for a world canvas they are canvas units, placed in the world by <see cref="UiCanvas.CanvasToWorld"/>.
/// <see cref="Graphic"/> says what to draw: a <see cref="UiImage"/> (sprite, fill) or a <see cref="UiLabel"/>
/// (runs, alignment; font size in pixels is the label's size times <see cref="PixelsPerUnit"/>).
/// </summary>
public readonly record struct UiDrawItem(
    UiGraphic Graphic,
    UiCanvas Canvas,
    Vector2 BottomLeft,
    Vector2 TopLeft,
    Vector2 TopRight,
    Vector2 BottomRight,
    Color Color,
    RectF? Clip,
    float PixelsPerUnit)
{
    /// <summary>Rotation of the graphic in degrees, anticlockwise.</summary>
    public float RotationDegrees => MathF.Atan2(BottomRight.Y - BottomLeft.Y, BottomRight.X - BottomLeft.X) * (180f / MathF.PI);
}
