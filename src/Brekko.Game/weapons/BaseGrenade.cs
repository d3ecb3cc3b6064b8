using Brekko.Engine;
using Brekko.Engine.Physics;
using Brekko.Game.character;
using Brekko.Net.Views;

namespace Brekko.Game.weapons;

/// <summary>
/// A physics-driven explosive. Every client throws its own copy from the same throw and shows its explosion;
/// the radius damage is dealt only where the thrower's view is owned (everywhere without a thrower view).
/// </summary>
public class BaseGrenade : BaseBulletScript
{
    /// <summary>Most hit boxes one explosion reaches.</summary>
    public const int HitLimit = 15;
    public const string ExplodeMethod = nameof(Explode);

    /// <summary>Explodes on its first collision with anything; otherwise only on touching a "Player".</summary>
    public bool explodeOnContact;
    public float damageRadius = 5f;
    public PhysicsBody? rb;
    [NonSerialized] public Collider[] hitColliders = new Collider[HitLimit];

    protected override void OnCreate() => rb ??= GetComponent<PhysicsBody>();

    // A pooled copy starts every life clean: no owner, no velocity, no fuse of its last throw.
    public override void OnSpawn()
    {
        base.OnSpawn();
        CancelInvoke(ExplodeMethod);
        parentView = null;
        parentViewID = 0;
        isOriginal = false;
        if (rb != null)
        {
            rb.Velocity = System.Numerics.Vector3.Zero;
            rb.AngularVelocity = System.Numerics.Vector3.Zero;
        }
    }

    // A grenade does not move by script and has no life check: it ends by exploding.
    protected override void OnUpdate() { }

    protected override void OnTriggerEnter(Collider other) { }

    public virtual void Throw(float strength, float torque)
    {
        if (rb == null) return;
        rb.Velocity = tr.Forward * strength;
        rb.AngularVelocity = System.Numerics.Vector3.Zero;
        rb.AddTorqueImpulse(new System.Numerics.Vector3(0f, 0f, torque), Space.World);
    }

    public virtual void Explode() => OnRecycle();

    public override void OnRecycle()
    {
        CancelInvoke(ExplodeMethod);
        if (Brekko.Engine.Pooling.ObjectPool.IsPooled(SceneObject)) base.OnRecycle();
        else SceneObject.Destroy(SceneObject);
    }

    /// <summary>Damage to the first 15 hit boxes in the radius, the thrower included, on the thrower's client.</summary>
    public virtual void DamageInRadius()
    {
        if (damage < 0f) return;
        var hasThrower = parentView != null && parentView;
        var source = hasThrower ? parentView!.ViewId : 0;
        if (hasThrower && !parentView!.IsMine) return;
        var n = Physics.OverlapSphere(tr.Position, damageRadius, hitColliders, triggers: QueryTriggers.Include);
        for (var i = 0; i < n; i++)
        {
            var c = hitColliders[i];
            hitColliders[i] = null!;
            if (c == null || !c) continue;
            c.SceneObject.GetComponent<IDamageReciver>()?.Damage(damage, source);
        }
    }

    protected override void OnContactEnter(Contact contact) => OnCollision(contact.Other);

    /// <summary>A touch explodes it at once when it counts: any touch with <see cref="explodeOnContact"/>, else a "Player" other than the thrower.</summary>
    public virtual void OnCollision(Collider other)
    {
        if (!explodeOnContact && !other.CompareTag("Player")) return;
        var view = other.SceneObject.GetComponent<NetworkView>();
        if (view != null && parentView != null && parentView && view.ViewId == parentView.ViewId) return;
        CancelInvoke(ExplodeMethod);
        Explode();
    }
}
