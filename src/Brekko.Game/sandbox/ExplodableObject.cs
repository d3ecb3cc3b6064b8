/*
 * Adds a one-time explosion to a placeable's destruction. DestroySelfR calls Explode before the
 * base removal; Explode shows the effect at the object's position, then DamageInRadius applies
 * damage only where the object is owned.
 */
using Brekko.Engine;
using Brekko.Engine.Pooling;
using Brekko.Game.weapons;
using System.Numerics;

namespace Brekko.Game.sandbox;

/// <summary>A placed object that blows up when it is destroyed: every client shows the blast, its owner alone deals the damage.</summary>
public class ExplodableObject : InventoryObject
{
    public const float ExplosionLifeTime = 2f;

    public float damage = 151f;
    public float damageRadius = 2f;
    public SceneObject? explosionFX;

    [NonSerialized] private bool exploded;

    public override void DestroySelfR()
    {
        Explode();
        base.DestroySelfR();
    }

    public void Explode()
    {
        if (exploded) return;
        // Set before the pool is checked, so a call made without a pool still uses up the single
        // explosion.
        exploded = true;
        var at = Transform.Position;
        if (WeaponsPoolManager.instance is { } pool && pool)
        {
            if (explosionFX != null)
            {
                // Makes a one-instance pool when no idle copy is left, before spawning from it.
                if (ObjectPool.CountIdle(explosionFX) == 0) ObjectPool.CreatePool(explosionFX, 1);
                var fx = ObjectPool.Spawn(explosionFX, at, Quaternion.Identity);
                if (fx != null) pool.RecycleAfter(fx, ExplosionLifeTime);
            }
            else pool.ShowBulletHitFX(at, Vector3.UnitY, BulletType.Grenade);
        }
        DamageInRadius();
    }

    public void DamageInRadius()
    {
        if (!IsMine || WeaponsPoolManager.instance is not { } pool || !pool) return;
        pool.DamageInRadius(damage, Transform.Position, damageRadius, null);
    }
}
