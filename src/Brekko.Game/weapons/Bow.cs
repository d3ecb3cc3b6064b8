namespace Brekko.Game.weapons;

/// <summary>The bow: its arrow shows while it is drawn, as the shoot animation says.</summary>
public class Bow : BaseWeaponScript
{
    /// <summary>The arrow on the string.</summary>
    public Brekko.Engine.Core.SceneObject? arrow;

    public void ShowArrow() => arrow?.SetActive(true);

    public void HideArrow() => arrow?.SetActive(false);
}
