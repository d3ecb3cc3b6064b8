namespace Brekko.Game.weapons;

/// <summary>The sniper rifle: an ordinary gun whose template turns on the sniper zoom.</summary>
public class SniperRifle : BaseWeaponScript
{
}
