using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Engine.Physics;

namespace Brekko.Game.weapons;

/// <summary>A launched grenade: thrown nose-up by physics, it explodes like a rocket on its first collision.</summary>
public class GrenadeBullet : Missile
{
    public bool explodeOnContact;

    private PhysicsBody? body;

    // Launched on every shot, once the spread is in its pose: set up only on the first enable, a pooled copy
    // used again would keep its last flight's end (resting, or falling) instead of leaving the muzzle.
    public override void SetDamage(float val)
    {
        base.SetDamage(val);
        body ??= GetComponent<PhysicsBody>();
        tr.Rotation = tr.Rotation * Quat.AngleAxis(-6.15f, Vector3.UnitX);
        if (body == null) return;
        body.Velocity = tr.Forward * speed;
        body.AngularVelocity = Vector3.Zero;
        body.AddTorqueImpulse(new Vector3(9.5f, 0f, 0f), Space.Self);
    }

    public override void UpdatePosition() { }

    protected override void OnTriggerEnter(Collider other) { }

    protected override void OnContactEnter(Contact contact) => ShowBulletBoom();
}
