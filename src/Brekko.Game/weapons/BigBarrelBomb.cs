using System.Numerics;
using Brekko.Engine.Physics;
using Brekko.Net.Client;

namespace Brekko.Game.weapons;

/// <summary>A barrel bomb: upright, with a 3.23 s fuse from its enable; it also sweeps placed objects away.</summary>
public class BigBarrelBomb : ArmGrenade
{
    public const float Fuse = 3.23f;
    public const float ThrowSpeed = 15f;

    // Every enable stands it up; the fuse burns only from a spawn, since the pool enables the copies it makes
    // at its root and an idle barrel would go off there.
    protected override void OnEnable()
    {
        base.OnEnable();
        tr.Rotation = Quaternion.Identity;
        CancelInvoke(ExplodeMethod);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        CancelInvoke(ExplodeMethod);
    }

    public override void OnSpawn()
    {
        base.OnSpawn();
        CancelInvoke(ExplodeMethod);
        Invoke(ExplodeMethod, Fuse);
    }

    public override void Throw(float strength, float torque)
    {
        var body = rb ?? GetComponent<PhysicsBody>();
        if (body != null) body.Velocity = tr.Forward * ThrowSpeed;
    }

    public override void Explode()
    {
        var at = tr.Position;
        if (WeaponsPoolManager.instance is { } pool && pool) pool.ShowBulletHitFX(at, Vector3.UnitY, BulletType.Grenade);
        RaiseExploded(at, BulletType.Grenade);
        DamageInRadius();
        DestroyInRadius();
        OnRecycle();
    }

    /// <summary>
    /// The master's sweep of placed sandbox objects in the radius. Placed objects and vehicles do not exist in a
    /// match yet, so there is nothing for it to remove; the master check stands so that only one client will.
    /// </summary>
    public virtual void DestroyInRadius()
    {
        if (!Online.IsMasterClient) return;
    }
}
