namespace Brekko.Engine.UI;

/// <summary>
/// A sprite (named by path or name; the backend resolves it, an empty name is a plain rectangle) tinted by
/// the colour, optionally filled only partly. The rotation comes from the object's transform.
/// </summary>
public sealed class UiImage : UiGraphic
{
    public string sprite = "";
    public FillMethod fillMethod = FillMethod.None;

    /// <summary>0..1 of the image shown when a fill method is set.</summary>
    public float fillAmount = 1f;

    /// <summary>Fill from the right, the top, or anticlockwise instead.</summary>
    public bool fillReversed;

    /// <summary>The fill amount clamped into 0..1 (a broken value shows nothing).</summary>
    public float Fill => float.IsFinite(fillAmount) ? Math.Clamp(fillAmount, 0f, 1f) : 0f;

    /// <summary>
    /// For horizontal and vertical fills, the shown part of the image as fractions of its rectangle
    /// (and of the sprite's texture); the whole rectangle otherwise.
    /// </summary>
    public RectF FilledFraction
    {
        get
        {
            var f = Fill;
            return fillMethod switch
            {
                FillMethod.Horizontal => fillReversed ? new RectF(1f - f, 0f, f, 1f) : new RectF(0f, 0f, f, 1f),
                FillMethod.Vertical => fillReversed ? new RectF(0f, 1f - f, 1f, f) : new RectF(0f, 0f, 1f, f),
                _ => new RectF(0f, 0f, 1f, 1f),
            };
        }
    }

    /// <summary>For a radial fill, the swept angle in degrees (0..360) from the top, clockwise unless reversed.</summary>
    public float RadialDegrees => fillMethod == FillMethod.Radial ? Fill * 360f : 360f;
}
