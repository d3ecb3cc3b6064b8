using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Brekko.Engine.Physics;

/// <summary>
/// Base of every collider. A collider lives on the nearest enabled <see cref="PhysicsBody"/> up its
/// object's tree and moves with it; without one it is a fixed collider that still follows script moves of
/// its transform (and the object's scale) at each fixed step. Disabled colliders leave queries, contacts
/// and triggers at once. Stored settings are public fields; the properties also reach the running world.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>Offset of the shape from the object's origin, in the object's own axes.</summary>
    public Vector3 center;
    /// <summary>A trigger reports overlaps and never blocks.</summary>
    public bool isTrigger;

    internal int id;
    internal bool attached;
    internal RigidBody? jbody;
    internal bool ownsBody;
    internal int ownIndex = -1;
    internal PhysicsBody? body;
    internal readonly List<RigidBodyShape> shapes = new();
    internal Vector3 syncedPosition;
    internal Quaternion syncedRotation;
    internal Vector3 syncedScale;

    public Vector3 Center
    {
        get => center;
        set
        {
            if (!PhysicsWorld.Finite(value, "collider centre")) return;
            center = value;
            Refresh();
        }
    }

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            Refresh();
        }
    }

    /// <summary>The body this collider moves with, or null for a fixed collider.</summary>
    public PhysicsBody? AttachedBody => body;

    /// <summary>Whether the collider currently takes part in the world (enabled, on an active object, with a valid shape).</summary>
    public bool InWorld => attached && shapes.Count > 0;

    /// <summary>Rebuilds the collider's shape from its fields and pose; call after editing fields directly at run time.</summary>
    public void Refresh() => PhysicsWorld.Rebuild(this);

    protected internal override void OnEnable() => PhysicsWorld.Attach(this);

    protected internal override void OnDisable()
    {
        PhysicsWorld.Leave(this);
        PhysicsWorld.Detach(this);
    }

    /// <summary>Kind of the collider's own world body when it has no <see cref="PhysicsBody"/>.</summary>
    internal virtual MotionType OwnMotionType => MotionType.Static;

    /// <summary>Whether the collider may join a <see cref="PhysicsBody"/> (fixed-only shapes say no).</summary>
    internal virtual bool CanJoinBody => true;

    /// <summary>Pose of the collider's own world body.</summary>
    internal virtual void OwnBodyPose(out Vector3 position, out Quaternion rotation)
    {
        position = Transform.Position;
        rotation = Transform.Rotation;
    }

    /// <summary>Scale that sizes the shape.</summary>
    internal virtual Vector3 ShapeScale => Transform.LossyScale;

    /// <summary>Adds the collider's shapes, in its object's frame with <see cref="center"/> applied and scaled; false for bad settings.</summary>
    internal abstract bool BuildShapes(List<RigidBodyShape> into, Vector3 scale);

    internal static bool Positive(float v) => float.IsFinite(v) && v > 0f;

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    internal static RigidBodyShape Offset(RigidBodyShape shape, Vector3 offset) =>
        offset == Vector3.Zero ? shape : new TransformedShape(shape, offset);
}
