using Brekko.Engine;
using Brekko.Engine.Physics;
using Brekko.Engine.Pooling;
using Brekko.Game.character;
using Brekko.Game.weapons;

namespace Brekko.Game.modes.monsters;

/// <summary>
/// A ranged monster's shot: it flies like a rocket and bursts with an effect of its own. Only the copy of the
/// client that runs the monster hurts, and each damageable thing in the burst once, however many hit boxes it has.
/// </summary>
public sealed class SpiderProjectile : Missile
{
    public SceneObject? hitFxPrefab;

    private static Collider[] touched = new Collider[64];
    private static readonly HashSet<IDestroyable> Done = new(ReferenceEqualityComparer.Instance);

    public override void ShowBulletBoom()
    {
        if (hitFxPrefab != null)
        {
            ObjectPool.CreatePool(hitFxPrefab, 4);
            var fx = ObjectPool.Spawn(hitFxPrefab, tr.Position, tr.Rotation);
            if (fx != null && WeaponsPoolManager.instance is { } pool && pool) pool.RecycleAfter(fx, 1.9f);
        }
        base.ShowBulletBoom();
    }

    public override void DamageInRadius()
    {
        if (parentView != null && parentView && !parentView.IsMine) return;
        if (parentView == null && !isOriginal) return;
        var n = Physics.OverlapSphere(tr.Position, damageRadius, touched, triggers: QueryTriggers.Include);
        Done.Clear();
        for (var i = 0; i < n; i++)
        {
            var box = touched[i] is { } c && c ? c.SceneObject.GetComponent<DamageReciver2>() : null;
            if (box == null || box.MyTarget is not { } target || box.TargetPhViewId == parentViewID || !Done.Add(target)) continue;
            box.Damage(damage, 0);
        }
        Array.Clear(touched, 0, n);
        Done.Clear();
    }
}
