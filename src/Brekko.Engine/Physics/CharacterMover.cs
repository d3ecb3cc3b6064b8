using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brekko.Engine.Physics;

/// <summary>
/// An upright capsule moved by displacement rather than by forces: <see cref="Move"/> sweeps it through
/// the world with collide-and-slide, climbs steps up to <see cref="stepOffset"/>, treats slopes steeper than
/// <see cref="slopeLimit"/> as walls and keeps <see cref="skinWidth"/> of air to what it touches. The owner
/// applies gravity itself, or uses <see cref="SimpleMove"/> which does. The capsule also stands in the world
/// while nobody moves it (a copy placed by script blocks other movers and touches triggers); triggers see it
/// where it is at each fixed step. Disabled, it neither collides nor touches triggers. It ignores scale and
/// the object's rotation turns only its centre.
/// </summary>
public sealed class CharacterMover : Collider
{
    public float height = 2f;
    public float radius = 0.5f;
    /// <summary>Highest step climbed without a jump.</summary>
    public float stepOffset = 0.3f;
    /// <summary>Steepest walkable slope in degrees.</summary>
    public float slopeLimit = 45f;
    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float skinWidth = 0.02f;

    private const int MaxSlides = 4;
    private bool grounded;
    private float fallSpeed;
    private Vector3 lastGroundNormal = Vector3.UnitY;

    private static CharacterMover? sweeping;
    private static readonly DynamicTree.SweepCastFilterPre SweepPre = static p => p is RigidBodyShape s && sweeping!.Blocks(s);
    private static readonly DynamicTree.SweepCastFilterPost SweepPost = static r => r.Lambda > 0f;
    private static readonly DynamicTree.RayCastFilterPre RayPre = static p => p is RigidBodyShape s && sweeping!.Blocks(s);
    private static readonly DynamicTree.RayCastFilterPost RayPost = static r => r.Lambda > 0f && r.Normal != JVector.Zero;
    private static readonly List<IDynamicTreeProxy> Nearby = new();

    /// <summary>Whether the last move ended standing on walkable ground.</summary>
    public bool IsGrounded => grounded;

    /// <summary>Displacement of the last move divided by its frame time.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Sides that touched something during the last move.</summary>
    public MoveFlags Flags { get; private set; }

    /// <summary>Normal of the ground under the capsule after the last grounded move.</summary>
    public Vector3 GroundNormal => lastGroundNormal;

    public float Height
    {
        get => height;
        set { if (PhysicsWorld.Finite(value, "mover height")) { height = value; Refresh(); } }
    }

    public float Radius
    {
        get => radius;
        set { if (PhysicsWorld.Finite(value, "mover radius")) { radius = value; Refresh(); } }
    }

    public float StepOffset
    {
        get => stepOffset;
        set { if (PhysicsWorld.Finite(value, "step offset")) stepOffset = MathF.Max(0f, value); }
    }

    public float SlopeLimit
    {
        get => slopeLimit;
        set { if (PhysicsWorld.Finite(value, "slope limit")) slopeLimit = Math.Clamp(value, 0f, 90f); }
    }

    public float SkinWidth
    {
        get => skinWidth;
        set { if (PhysicsWorld.Finite(value, "skin width")) skinWidth = MathF.Max(0f, value); }
    }

    /// <summary>World position of the capsule's middle.</summary>
    public Vector3 WorldCenter => Transform.Position + Vector3.Transform(center, Transform.Rotation);

    private float Radius0 => radius > 0f && float.IsFinite(radius) ? radius : 0.01f;
    private float HalfSegment => MathF.Max(0f, height * 0.5f - Radius0);
    private float Skin => float.IsFinite(skinWidth) ? MathF.Max(0f, skinWidth) : 0f;

    /// <summary>
    /// Moves by a displacement, sliding along what it meets; returns the sides that touched. A disabled
    /// mover (or one on an inactive object) just moves.
    /// </summary>
    public MoveFlags Move(Vector3 motion)
    {
        if (!PhysicsWorld.Finite(motion, "mover displacement")) return MoveFlags.None;
        var dt = Time.Delta;
        var start = Transform.Position;
        if (!InWorld)
        {
            Transform.Position = start + motion;
            Velocity = dt > 0f ? motion / dt : Vector3.Zero;
            grounded = false;
            Flags = MoveFlags.None;
            return MoveFlags.None;
        }
        PhysicsWorld.SyncMovers();
        var offset = WorldCenter - start;
        var c = Depenetrate(start + offset);
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        var step = grounded && motion.Y <= 0f && horizontal.LengthSquared() > 1e-12f ? MathF.Max(0f, stepOffset) : 0f;
        var end = Pass(c, horizontal, motion.Y, step, out var landed, out var normal, out var flags);
        if (step > 0f && !landed)
            end = Pass(c, horizontal, motion.Y, 0f, out landed, out normal, out flags);
        Transform.Position = end - offset;
        SyncBody();
        grounded = landed;
        if (landed) lastGroundNormal = normal;
        Flags = flags;
        Velocity = dt > 0f ? (Transform.Position - start) / dt : Vector3.Zero;
        return flags;
    }

    /// <summary>
    /// Walks at a horizontal speed (units per second; Y is ignored) with gravity applied by the mover; returns
    /// whether it stands on ground afterwards.
    /// </summary>
    public bool SimpleMove(Vector3 speed)
    {
        if (!PhysicsWorld.Finite(speed, "mover speed")) return grounded;
        var dt = Time.Delta;
        if (grounded) fallSpeed = 0f;
        fallSpeed += Physics.Gravity.Y * dt;
        Move(new Vector3(speed.X * dt, fallSpeed * dt, speed.Z * dt));
        if (grounded) fallSpeed = 0f;
        return grounded;
    }

    private Vector3 Pass(Vector3 c, Vector3 horizontal, float vertical, float step, out bool landed, out Vector3 groundNormal, out MoveFlags flags)
    {
        flags = MoveFlags.None;
        landed = false;
        groundNormal = Vector3.UnitY;
        var skin = Skin;
        var climbed = 0f;
        var up = step + MathF.Max(vertical, 0f);
        if (up > 0f)
        {
            var travel = up;
            if (Sweep(c, Vector3.UnitY, up + skin, out var d, out _, out _))
            {
                travel = Math.Clamp(d - skin, 0f, up);
                if (travel < up) flags |= MoveFlags.Above;
            }
            c.Y += travel;
            climbed = MathF.Min(travel, step);
        }
        c = Slide(c, horizontal, down: false, ref flags, ref landed, ref groundNormal);
        // A grounded walk may also drop by the step offset, so it stays on stairs and slopes going down;
        // when that finds no ground the caller repeats the move without the step.
        var downward = climbed + step + MathF.Max(-vertical, 0f);
        if (downward > 0f) c = Slide(c, new Vector3(0f, -downward, 0f), down: true, ref flags, ref landed, ref groundNormal);
        if (!landed && vertical <= 0f && Sweep(c, -Vector3.UnitY, 2f * skin + 1e-4f, out _, out var n, out var p) && (Walkable(n) || LedgeBelow(p, c, out n)))
        {
            landed = true;
            groundNormal = n;
            flags |= MoveFlags.Below;
        }
        return c;
    }

    private float CosLimit => MathF.Cos(Math.Clamp(float.IsFinite(slopeLimit) ? slopeLimit : 45f, 0f, 90f) * MathF.PI / 180f) - 1e-4f;

    private bool Walkable(Vector3 normal) => normal.Y >= CosLimit;

    // Horizontal passes climb walkable slopes and treat steep ones as upright walls; the downward pass
    // lands on walkable ground and slides down steep ground.
    private Vector3 Slide(Vector3 c, Vector3 motion, bool down, ref MoveFlags flags, ref bool landed, ref Vector3 groundNormal)
    {
        var skin = Skin;
        var intended = motion;
        for (var i = 0; i < MaxSlides; i++)
        {
            var len = motion.Length();
            if (len < 1e-6f) break;
            var dir = motion / len;
            if (!Sweep(c, dir, len + skin, out var dist, out var n, out var point))
            {
                c += motion;
                break;
            }
            var travel = Math.Clamp(dist - skin, 0f, len);
            c += dir * travel;
            flags |= n.Y > 0.7f ? MoveFlags.Below : n.Y < -0.7f ? MoveFlags.Above : MoveFlags.Sides;
            var rest = dir * (len - travel);
            var walkable = Walkable(n);
            if (down)
            {
                if (walkable || LedgeBelow(point, c, out n))
                {
                    landed = true;
                    groundNormal = n;
                    break;
                }
                rest -= n * Vector3.Dot(rest, n);
            }
            else if (walkable)
            {
                rest -= n * Vector3.Dot(rest, n);
            }
            else
            {
                var flat = new Vector3(n.X, 0f, n.Z);
                if (flat.LengthSquared() < 1e-8f) break;
                flat = Vector3.Normalize(flat);
                rest -= flat * Vector3.Dot(rest, flat);
                rest.Y = 0f;
            }
            if (Vector3.Dot(rest, intended) <= 1e-7f) break;
            motion = rest;
        }
        return c;
    }

    /// <summary>
    /// The capsule's round bottom meets the edge of a step with a steep normal; the surface on either side
    /// of the touching point tells a walkable ledge from a steep slope.
    /// </summary>
    private bool LedgeBelow(Vector3 point, Vector3 capsuleCenter, out Vector3 normal)
    {
        normal = Vector3.UnitY;
        var side = new Vector3(point.X - capsuleCenter.X, 0f, point.Z - capsuleCenter.Z);
        if (side.LengthSquared() < 1e-10f) return false;
        side = Vector3.Normalize(side) * 0.02f;
        var tree = PhysicsWorld.World.DynamicTree;
        sweeping = this;
        try
        {
            foreach (var nudge in (ReadOnlySpan<Vector3>)[side, -side])
            {
                JVector origin = point + nudge + new Vector3(0f, 0.05f, 0f);
                if (!tree.RayCast(origin, -JVector.UnitY, 0.1f, RayPre, RayPost, out _, out var n, out _)) continue;
                Vector3 nn = n;
                if (!Walkable(nn)) continue;
                normal = nn;
                return true;
            }
        }
        finally { sweeping = null; }
        return false;
    }

    /// <summary>Sweeps the capsule; the normal points from what was hit back toward the capsule.</summary>
    private bool Sweep(Vector3 from, Vector3 dir, float distance, out float hitDistance, out Vector3 normal, out Vector3 point)
    {
        var tree = PhysicsWorld.World.DynamicTree;
        var q = JQuaternion.Identity;
        JVector p = from;
        JVector d = dir;
        sweeping = this;
        bool hit;
        JVector n;
        float lambda;
        JVector onTarget;
        try { hit = tree.SweepCastCapsule(Radius0, HalfSegment, in q, in p, in d, distance, SweepPre, SweepPost, out _, out _, out onTarget, out n, out lambda); }
        finally { sweeping = null; }
        hitDistance = lambda;
        point = onTarget;
        Vector3 nn = n;
        normal = nn.LengthSquared() > 1e-12f ? -Vector3.Normalize(nn) : -dir;
        return hit && lambda <= distance;
    }

    private bool Blocks(RigidBodyShape s) =>
        PhysicsWorld.ShapeOwners.TryGetValue(s.ShapeId, out var other) && !ReferenceEquals(other, this) && PhysicsWorld.SolidPair(this, other);

    /// <summary>Pushes the capsule out of anything it overlaps (after a teleport, or a body moving into it).</summary>
    private Vector3 Depenetrate(Vector3 c)
    {
        var tree = PhysicsWorld.World.DynamicTree;
        var r = Radius0;
        var half = HalfSegment;
        var capsule = SupportPrimitives.CreateCapsule(r, half);
        var identity = JQuaternion.Identity;
        for (var iteration = 0; iteration < 3; iteration++)
        {
            var extent = new Vector3(r, half + r, r);
            var box = new JBoundingBox(c - extent, c + extent);
            Nearby.Clear();
            tree.Query(Nearby, in box);
            var pushed = false;
            foreach (var p in Nearby)
            {
                if (p is not RigidBodyShape s || !Blocks(s)) continue;
                var body = s.RigidBody;
                var q = body.Orientation;
                var pos = body.Position;
                JVector jc = c;
                if (!NarrowPhase.Collision(in capsule, in s, in identity, in q, in jc, in pos, out var pa, out var pb, out _, out var penetration)) continue;
                if (!(penetration > 0f)) continue;
                Vector3 push = pb - pa;
                var len = push.Length();
                if (len < 1e-6f) continue;
                c += push / len * (len + Skin * 0.5f);
                pushed = true;
            }
            if (!pushed) break;
        }
        return c;
    }

    internal void SyncBody()
    {
        if (!attached || !ownsBody || jbody == null) return;
        OwnBodyPose(out var pos, out var rot);
        if (pos == syncedPosition) return;
        jbody.Position = pos;
        syncedPosition = pos;
        syncedRotation = rot;
    }

    internal override MotionType OwnMotionType => MotionType.Kinematic;

    internal override bool CanJoinBody => false;

    internal override Vector3 ShapeScale => Vector3.One;

    internal override void OwnBodyPose(out Vector3 position, out Quaternion rotation)
    {
        position = WorldCenter;
        rotation = Quaternion.Identity;
    }

    internal override bool BuildShapes(List<RigidBodyShape> into, Vector3 scale)
    {
        if (!Positive(radius) || !Positive(height))
        {
            Log.Warning($"character mover on '{Name}' has radius {radius}, height {height}; it does not collide");
            return false;
        }
        into.Add(new CapsuleShape(radius, MathF.Max(0f, height - 2f * radius)));
        return true;
    }

    protected internal override void OnEnable()
    {
        if (isTrigger)
        {
            Log.Warning($"character mover on '{Name}' cannot be a trigger; made solid");
            isTrigger = false;
        }
        PhysicsWorld.Attach(this);
        if (!PhysicsWorld.Movers.Contains(this)) PhysicsWorld.Movers.Add(this);
    }

    protected internal override void OnDisable()
    {
        PhysicsWorld.Movers.Remove(this);
        PhysicsWorld.Leave(this);
        PhysicsWorld.Detach(this);
        grounded = false;
    }
}
