namespace Brekko.Engine.UI;

/// <summary>
/// Something drawn in a UI rectangle. Graphics with <see cref="raycastTarget"/> catch pointers for their
/// object and its parents; a fully transparent one still does (an invisible touch area).
/// </summary>
public abstract class UiGraphic : Behaviour
{
    public Color color = Color.White;
    public bool raycastTarget = true;

    /// <summary>Multiplied into the colour by a control that uses this graphic for its state tint.</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>The rectangle of this graphic's object (absent when the object has none).</summary>
    public UiRect? Rect => GetComponent<UiRect>();

    /// <summary>The colour drawn: own colour, control tint and the alpha of the groups above.</summary>
    public Color DrawColor
    {
        get
        {
            var c = color * Tint;
            var (alpha, _, _) = UiGroup.Effective(SceneObject);
            return c.WithAlpha(c.A * alpha);
        }
    }

    /// <summary>Whether a screen point hits this graphic: active, a target, not in a non-blocking group, inside its rectangle and its clips.</summary>
    public bool HitTest(System.Numerics.Vector2 screen)
    {
        if (!raycastTarget || !IsActiveAndEnabled) return false;
        var rect = Rect;
        if (rect == null || !rect.ContainsScreenPoint(screen)) return false;
        if (!UiGroup.Effective(SceneObject).Blocks) return false;
        return UiClip.ClipOf(SceneObject) is not { } clip || clip.Contains(screen);
    }
}
