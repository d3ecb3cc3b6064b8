namespace Brekko.Game.weapons;

/// <summary>The bow: its arrow shows while it is drawn, as the shoot animation says.</summary>
public class Bow : BaseMeleeWeapon
{
    /// <summary>The arrow on the string.</summary>
    public Brekko.Engine.Core.SceneObject? arrow;
    /// <summary>The lines drawn from the string; nothing moves them.</summary>
    public Brekko.Engine.Core.SceneObject? arrowLines;

    // Each time it comes to hand the bow is nocked again.
    protected override void OnEnable()
    {
        base.OnEnable();
        ShowArrow();
    }

    public void ShowArrow() => arrow?.SetActive(true);

    public void HideArrow() => arrow?.SetActive(false);
}
