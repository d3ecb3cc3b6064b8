namespace Brekko.Game.weapons;

/// <summary>Descriptive template data of a gun; nothing depends on it.</summary>
public enum WeaponMenuCategory
{
    Cat1 = 0,
    Cat2 = 1,
}
