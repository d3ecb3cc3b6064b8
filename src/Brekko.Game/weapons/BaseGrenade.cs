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

    /// <summary>
    /// The thrower whose owner's client decides where this copy goes off: each client's physics bounces its own
    /// copy differently, so elsewhere the copy waits for the owner's blast point (or explodes by itself once
    /// <see cref="BlastWait"/> seconds past its fuse, should the word never come).
    /// </summary>
    [NonSerialized] public IGrenadeThrower? thrower;
    /// <summary>The thrower's count of throws when this one left the hand, the same on every client.</summary>
    [NonSerialized] public int throwSerial;
    /// <summary>Seconds past the fuse that a copy waits for its owner's blast point.</summary>
    public const float BlastWait = 2f;
    private bool blastArrived;
    [NonSerialized] public Collider[] hitColliders = new Collider[HitLimit];

    /// <summary>An explosive went off on this client, at a point, with its effect's kind (for shakes, sounds, the HUD).</summary>
    public static event Action<System.Numerics.Vector3, BulletType>? Exploded;

    static BaseGrenade() => EngineLoop.Resetting += () => Exploded = null;

    protected static void RaiseExploded(System.Numerics.Vector3 at, BulletType kind) => Exploded?.Invoke(at, kind);

    /// <summary>The template's own contact setting: the grenade gun sets the flag on the copies it fires.</summary>
    private bool templateExplodesOnContact;

    protected override void OnCreate()
    {
        rb ??= GetComponent<PhysicsBody>();
        templateExplodesOnContact = explodeOnContact;
    }

    // A pooled copy starts every life clean: no owner, no velocity, no fuse of its last throw, and its own contact
    // setting (a hand grenade once fired by the grenade gun would otherwise go off at its first bounce).
    public override void OnSpawn()
    {
        base.OnSpawn();
        explodeOnContact = templateExplodesOnContact;
        CancelInvoke(ExplodeMethod);
        CancelInvoke(nameof(ExplodeUnheard));
        thrower = null;
        throwSerial = 0;
        blastArrived = false;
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

    /// <summary>Whether this copy waits for its owner's blast point instead of going off by itself.</summary>
    protected bool WaitsForOwner => thrower != null && !blastArrived && parentView != null && parentView && !parentView.IsMine;

    /// <summary>On the thrower's owner: tells the other clients where this one went off.</summary>
    protected void TellBlast()
    {
        if (thrower != null && parentView != null && parentView && parentView.IsMine) thrower.SendGrenadeBlast(throwSerial, tr.Position);
    }

    /// <summary>The owner's blast point arrived: this copy goes off there.</summary>
    public void ExplodeAt(System.Numerics.Vector3 at)
    {
        if (!SceneObject.ActiveInHierarchy) return;
        blastArrived = true;
        CancelInvoke(ExplodeMethod);
        CancelInvoke(nameof(ExplodeUnheard));
        if (rb != null) { rb.Velocity = System.Numerics.Vector3.Zero; rb.Position = at; }
        tr.Position = at;
        Explode();
    }

    /// <summary>Arms the wait for the owner's word on a copy that follows it.</summary>
    public void FollowOwner(float fuse)
    {
        if (parentView == null || !parentView || parentView.IsMine) return;
        Invoke(nameof(ExplodeUnheard), fuse + BlastWait);
    }

    private void ExplodeUnheard()
    {
        blastArrived = true;
        Explode();
    }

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
        if (WaitsForOwner) return;
        CancelInvoke(ExplodeMethod);
        Explode();
    }
}
