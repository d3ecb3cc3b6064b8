using Brekko.Engine;
using Brekko.Engine.Physics;
using Brekko.Game.character;
using Brekko.Game.weapons;

namespace Brekko.Game.modes.monsters;

/// <summary>A monster that blows up 1.2 s after its death, hurting every hit box within one and a half times its reach.</summary>
public class BombMonster : InvZombie
{
    public SceneObject? explosion;
    public SceneObject? body;
    public float explodeDelay = 1.2f;

    private bool exploded;
    private static readonly Collider[] Hits = new Collider[64];
    private static readonly HashSet<IDestroyable> Done = new(ReferenceEqualityComparer.Instance);

    public override void DieR()
    {
        var was = IsDead;
        base.DieR();
        if (!was) Invoke(nameof(Explode), explodeDelay);
    }

    public void Explode()
    {
        if (exploded) return;
        exploded = true;
        body?.SetActive(false);
        if (explosion == null) return;
        explosion.Transform.SetParent(null, true);
        explosion.Transform.Position = Transform.Position;
        explosion.SetActive(true);
        if (WeaponsPoolManager.instance is { } pool && pool) pool.RecycleAfter(explosion, 2f);
        else Destroy(explosion, 2f);
        DamageInRadius();
    }

    /// <summary>The controller's copy hurts each damageable thing in reach once, whatever number of hit boxes it has there.</summary>
    public void DamageInRadius()
    {
        if (!IsMine) return;
        var n = Physics.OverlapSphere(Transform.Position, attackDist * 1.5f, Hits, triggers: QueryTriggers.Include);
        var from = View?.ViewId ?? 0;
        var done = Done;
        done.Clear();
        for (var i = 0; i < n; i++)
        {
            var hit = Hits[i].SceneObject.GetComponent<DamageReciver2>();
            if (hit == null || hit.MyTarget is not { } target || ReferenceEquals(target, this) || !done.Add(target)) continue;
            hit.Damage(damagePerAttack * 3.2f, from);
        }
        Array.Clear(Hits);
        done.Clear();
    }
}
