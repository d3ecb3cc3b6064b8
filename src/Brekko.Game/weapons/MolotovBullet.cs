/*
 * Launches the bottle at a fixed speed, then turns a contact into effect, event, explosion and
 * radius damage, in that order.
 */
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Physics;

namespace Brekko.Game.weapons;

/// <summary>A thrown bottle: it bursts on any collision.</summary>
public class MolotovBullet : BaseGrenade
{
    public const float ThrowSpeed = 25f;

    public override void Throw(float strength, float torque)
    {
        if (rb == null) return;
        // Neither argument is used: the speed is 25 along the forward axis for any strength.
        rb.Velocity = tr.Forward * ThrowSpeed;
        rb.AddTorqueImpulse(new Vector3(199f, 114f, 298f), Space.World);
    }

    protected override void OnContactEnter(Contact contact)
    {
        if (!SceneObject.ActiveInHierarchy) return;
        // Read once, so the effect and the event share one point.
        var at = tr.Position;
        if (WeaponsPoolManager.instance is { } pool && pool) pool.ShowBulletHitFX(at, Vector3.UnitY, BulletType.Grenade);
        RaiseExploded(at, BulletType.Grenade);
        Explode();
        DamageInRadius();
    }
}
