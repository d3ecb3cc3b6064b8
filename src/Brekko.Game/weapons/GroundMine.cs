using System.Numerics;
using Brekko.Engine.Physics;
using Brekko.Game.character;
using Brekko.Game.match;
using Brekko.Net.Client;
using Brekko.Net.Views;

namespace Brekko.Game.weapons;

/// <summary>
/// A land mine: any hit box entering it sets it off on the client that sees the touch; only the mine's owner
/// deals the damage (no kill credit) and removes it over the network.
/// </summary>
public class GroundMine : ArmGrenade
{
    private NetworkView? ownView;
    // A body and a head entering in one step, or a touch before the owner's removal arrives, must not set it off
    // again: on the owner that would deal its damage twice.
    private bool exploded;

    protected override void OnEnable()
    {
        base.OnEnable();
        exploded = false;
        ownView ??= GetComponent<NetworkView>();
        if (ownView != null && ownView.IsMine && GameController.instance is { } hub && hub && hub.OurPlayer is { } me && me)
            parentView = me.View;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.GetComponent<DamageReciver2>() != null) Explode();
    }

    public override void Explode()
    {
        if (exploded || !SceneObject.ActiveInHierarchy) return;
        exploded = true;
        if (WeaponsPoolManager.instance is { } pool && pool) pool.ShowBulletHitFX(tr.Position, Vector3.UnitY, BulletType.Grenade);
        RaiseExploded(tr.Position, BulletType.Grenade);
        ownView ??= GetComponent<NetworkView>();
        if (ownView == null || !ownView.IsMine) return;
        DamageInRadius();
        Online.Destroy(ownView);
    }

    /// <summary>Every hit box in the radius, without limit, with source id 0.</summary>
    public override void DamageInRadius()
    {
        foreach (var c in Physics.OverlapSphere(tr.Position, damageRadius, triggers: QueryTriggers.Include))
            if (c != null && c) c.SceneObject.GetComponent<IDamageReciver>()?.Damage(damage, 0);
    }
}
