namespace Brekko.Game.weapons;

/// <summary>A plain gun whose projectile is a grenade, thrown on every client and exploding on its first contact.</summary>
public class GrenadeGun : BaseWeaponScript
{
    public const float ThrowStrength = 20f;

    public override void CreateBullet(int bulletPivotIndex)
    {
        base.CreateBullet(bulletPivotIndex);
        if (currentBullet is not BaseGrenade grenade) return;
        grenade.Throw(ThrowStrength, 0f);
        grenade.explodeOnContact = true;
    }
}
