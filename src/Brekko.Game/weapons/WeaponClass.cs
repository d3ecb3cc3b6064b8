namespace Brekko.Game.weapons;

/// <summary>Descriptive template data of a weapon; nothing depends on it.</summary>
public enum WeaponClass
{
    Gun = 0,
    Melee = 1,
}
