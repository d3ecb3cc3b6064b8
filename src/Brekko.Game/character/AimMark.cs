using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.UI;

namespace Brekko.Game.character;

/// <summary>
/// The HUD's aim mark: the screen point the on-foot cameras aim through, drawn in the enemy colour while
/// an enemy is under it.
/// </summary>
public sealed class AimMark : Behaviour
{
    public static AimMark? instance;

    public UiImage? image;
    public Color normalColor = Color.White;
    public Color enemyColor = new(1f, 0.2f, 0.15f);

    [NonSerialized] public bool highlighted;

    static AimMark() => EngineLoop.Resetting += () => instance = null;

    protected override void OnCreate()
    {
        instance = this;
        image ??= GetComponent<UiImage>();
        if (image != null) image.color = normalColor;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The mark's centre in screen pixels; the screen's centre when there is no mark.</summary>
    public static Vector2 ScreenPosition
    {
        get
        {
            var rect = instance != null && instance ? instance.GetComponent<UiRect>() : null;
            return rect != null ? rect.ScreenRect.Center : new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
        }
    }

    public static void HighlightAim() => instance?.Paint(true);

    public static void DeHighlightAim() => instance?.Paint(false);

    private void Paint(bool enemy)
    {
        highlighted = enemy;
        if (image != null) image.color = enemy ? enemyColor : normalColor;
    }
}
