namespace Brekko.Game.weapons;

/// <summary>The drawings a gun skin's texture can be made of.</summary>
public enum GunSkinPattern
{
    Plain,
    Camo,
    Stripes,
    Dots,
    Metal,
    Checker,
}
