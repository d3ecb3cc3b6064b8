using Brekko.Engine;
using Brekko.Engine.Physics;
using Brekko.Game.character;
using Brekko.Net.Views;

namespace Brekko.Game.weapons;

/// <summary>A blade's trigger: what it touches takes the weapon's damage, dealt by the weapon owner's client only, never its holder.</summary>
public sealed class MeleeAttackCollider : Behaviour
{
    [NonSerialized] public BaseMeleeWeapon? melee;

    protected override void OnCreate() => melee = GetComponentInParent<BaseMeleeWeapon>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (melee == null || !melee || !melee.IsOwnerCopy) return;
        var box = other.SceneObject.GetComponent<DamageReciver2>();
        if (box == null || box.TargetNetworkView is not { } view || !view) return;
        if (view.ViewId == melee.parentViewID) return;
        box.Damage(melee.gunInfo.damage, melee.parentViewID);
    }
}
