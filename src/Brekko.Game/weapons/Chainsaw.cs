namespace Brekko.Game.weapons;

/// <summary>A chainsaw: no projectile; on the owner each shot event damages what a 2.2-unit line from each pivot touches.</summary>
public class Chainsaw : BaseWeaponScript
{
    public const float Reach = 2.2f;

    public override void PushBullet() => ContactWeapon.Strike(this, Reach);
}
