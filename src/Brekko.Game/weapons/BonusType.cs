namespace Brekko.Game.weapons;

/// <summary>The kinds of pick-ups (one byte on the network).</summary>
public enum BonusType : byte
{
    Ammo = 0,
    HP = 1,
    Smoke = 2,
    Molotov = 3,
    JetPack = 4,
    LootGun = 5,
    Grenades = 6,
    Armor = 7,
    Random = 8,
}
