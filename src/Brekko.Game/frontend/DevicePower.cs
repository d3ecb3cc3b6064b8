namespace Brekko.Game.frontend;

/// <summary>The device tier, computed once from system and graphics memory.</summary>
public enum DevicePower
{
    Weak = 0,
    Standart = 1,
    Strong = 2,
    Top = 3,
    NaN = 4,
}
