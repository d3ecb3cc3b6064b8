namespace Brekko.Game.weapons;

/// <summary>The kind of a pooled projectile; 2, 4 and 5 are also the byte of a hand grenade's kind on the network.</summary>
public enum BulletType
{
    GunBullet = 0,
    Missile_1 = 1,
    Grenade = 2,
    Arrow = 3,
    SmokeGrenade = 4,
    MolotovGrenade = 5,
    BlasterBullet = 6,
    GrenadeGunBullet = 7,
    FireGunBullet = 8,
    BlasterBullet2 = 9,
    JavelineMissile = 10,
    SmawMissile = 11,
    UfoMissile = 12,
    InvisGunBullet = 13,
}
