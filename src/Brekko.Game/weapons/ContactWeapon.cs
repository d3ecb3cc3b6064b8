using Brekko.Engine.Physics;
using Brekko.Game.character;

namespace Brekko.Game.weapons;

/// <summary>The strike of the weapons that fire nothing: a line from each pivot, damage dealt by the owner's client.</summary>
public static class ContactWeapon
{
    public static void Strike(BaseWeaponScript weapon, float reach)
    {
        if (!weapon.IsOwnerCopy) return;
        foreach (var pivot in weapon.bulletPivots)
        {
            if (pivot == null) continue;
            var from = pivot.Position;
            if (!Physics.LineCast(from, from + reach * pivot.Forward, out var hit)) continue;
            hit.Collider.SceneObject.GetComponent<DamageReciver2>()?.Damage(weapon.gunInfo.damage, weapon.parentViewID);
        }
    }
}
