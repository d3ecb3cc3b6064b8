using Brekko.Game.character;

namespace Brekko.Game.modes.monsters;

/// <summary>A monster's hit box that weighs what it takes: a head can take double, a limb less.</summary>
public sealed class BotBodyPartDmgReceiver : DamageReciver2
{
    public float damageMultiplier = 1f;

    public override void Damage(float dmg, int fromWhom) => base.Damage(dmg * damageMultiplier, fromWhom);
}
