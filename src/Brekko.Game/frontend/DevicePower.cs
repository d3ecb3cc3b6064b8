namespace Brekko.Game.frontend;

/// <summary>The device tier, weakest first; <see cref="NaN"/> marks a tier not computed yet and is never returned.</summary>
public enum DevicePower
{
    Weak = 0,
    Standart = 1,
    Strong = 2,
    Top = 3,
    NaN = 4,
}
