using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brekko.Engine.Physics;

/// <summary>
/// Makes an object move under physics: dynamic (gravity, contacts, impulses) or kinematic (moved by script,
/// pushes dynamic bodies, is not pushed back). The colliders on the object and its children move with it.
/// Writing the object's transform teleports the body at the next fixed step. With <see cref="interpolate"/>
/// on, <see cref="RenderPosition"/> and <see cref="RenderRotation"/> blend between the last two steps for drawing.
/// </summary>
public sealed class PhysicsBody : Behaviour
{
    public float mass = 1f;
    public bool isKinematic;
    public bool useGravity = true;
    public bool interpolate;
    public BodyConstraints constraints;
    /// <summary>Share of linear velocity lost per fixed step, 0..1.</summary>
    public float linearDamping = 0.002f;
    /// <summary>Share of angular velocity lost per fixed step, 0..1.</summary>
    public float angularDamping = 0.005f;
    public float friction = 0.2f;
    /// <summary>Restitution 0..1 (1 bounces back at full speed).</summary>
    public float bounciness;
    /// <summary>Sweeps fast motion so thin walls are not skipped; costs extra work.</summary>
    public bool continuousCollision;

    internal RigidBody? jbody;
    internal int index = -1;
    internal readonly List<Collider> colliders = new();
    internal Vector3 writtenPosition;
    internal Quaternion writtenRotation;
    private Vector3 previousPosition, currentPosition;
    private Quaternion previousRotation = Quaternion.Identity, currentRotation = Quaternion.Identity;
    private Vector3 pendingVelocity, pendingAngular;
    private Vector3? kinematicTarget;
    private Quaternion? kinematicTargetRotation;
    private bool movedByStep;

    public float Mass
    {
        get => mass;
        set
        {
            if (!Collider.Positive(value))
            {
                Log.Warning($"body mass {value} on '{Name}' must be positive; ignored");
                return;
            }
            mass = value;
            UpdateMass();
        }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            isKinematic = value;
            if (jbody != null) jbody.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            ApplySettings();
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (jbody != null) jbody.AffectedByGravity = value; }
    }

    /// <summary>Axes (world) the body may not move along or turn about.</summary>
    public BodyConstraints Constraints
    {
        get => constraints;
        set { constraints = value; ApplySettings(); }
    }

    public float LinearDamping
    {
        get => linearDamping;
        set { linearDamping = value; ApplySettings(); }
    }

    public float AngularDamping
    {
        get => angularDamping;
        set { angularDamping = value; ApplySettings(); }
    }

    public float Friction
    {
        get => friction;
        set { friction = value; ApplySettings(); }
    }

    public float Bounciness
    {
        get => bounciness;
        set { bounciness = value; ApplySettings(); }
    }

    public bool ContinuousCollision
    {
        get => continuousCollision;
        set { continuousCollision = value; ApplySettings(); }
    }

    /// <summary>Whether drawing should use the blended <see cref="RenderPosition"/>/<see cref="RenderRotation"/>.</summary>
    public bool Interpolate
    {
        get => interpolate;
        set => interpolate = value;
    }

    /// <summary>Linear velocity in world space.</summary>
    public Vector3 Velocity
    {
        get => jbody != null ? (Vector3)jbody.Velocity : pendingVelocity;
        set
        {
            if (!PhysicsWorld.Finite(value, "body velocity")) return;
            if (jbody == null) pendingVelocity = value;
            else if (jbody.MotionType != MotionType.Static) { jbody.Velocity = value; jbody.SetActivationState(true); }
        }
    }

    /// <summary>Linear velocity in the object's own axes.</summary>
    public Vector3 LocalVelocity
    {
        get => Transform.InverseTransformDirection(Velocity);
        set => Velocity = Transform.TransformDirection(value);
    }

    /// <summary>Angular velocity in world space, radians per second about each axis.</summary>
    public Vector3 AngularVelocity
    {
        get => jbody != null ? (Vector3)jbody.AngularVelocity : pendingAngular;
        set
        {
            if (!PhysicsWorld.Finite(value, "body angular velocity")) return;
            if (jbody == null) pendingAngular = value;
            else if (jbody.MotionType != MotionType.Static) { jbody.AngularVelocity = value; jbody.SetActivationState(true); }
        }
    }

    /// <summary>Angular velocity about the object's own axes.</summary>
    public Vector3 LocalAngularVelocity
    {
        get => Transform.InverseTransformDirection(AngularVelocity);
        set => AngularVelocity = Transform.TransformDirection(value);
    }

    /// <summary>The body's position in the world (its object's position).</summary>
    public Vector3 Position
    {
        get => jbody != null ? jbody.Position : Transform.Position;
        set { if (PhysicsWorld.Finite(value, "body position")) Transform.Position = value; }
    }

    public Quaternion Rotation
    {
        get => jbody != null ? jbody.Orientation : Transform.Rotation;
        set { if (PhysicsWorld.Finite(value, "body rotation")) Transform.Rotation = value; }
    }

    /// <summary>True while the simulation has put the body to rest.</summary>
    public bool IsSleeping => jbody != null && !jbody.IsActive;

    /// <summary>Position to draw at: blended between the last two fixed steps when interpolating.</summary>
    public Vector3 RenderPosition => interpolate && jbody != null
        ? Vector3.Lerp(previousPosition, currentPosition, EngineLoop.FixedStepFraction)
        : Transform.Position;

    /// <summary>Rotation to draw with: blended between the last two fixed steps when interpolating.</summary>
    public Quaternion RenderRotation => interpolate && jbody != null
        ? Quaternion.Slerp(previousRotation, currentRotation, EngineLoop.FixedStepFraction)
        : Transform.Rotation;

    public void WakeUp() => jbody?.SetActivationState(true);

    public void Sleep() => jbody?.SetActivationState(false);

    /// <summary>Adds a force (world or own axes) that acts over the next fixed step.</summary>
    public void AddForce(Vector3 force, Space space = Space.World)
    {
        if (!Dynamic(force, "force")) return;
        var f = (JVector)World(force, space);
        jbody!.AddForce(f, true);
    }

    /// <summary>Changes the velocity at once by impulse / mass (world or own axes).</summary>
    public void AddImpulse(Vector3 impulse, Space space = Space.World)
    {
        if (!Dynamic(impulse, "impulse")) return;
        var i = (JVector)World(impulse, space);
        jbody!.ApplyImpulse(i, true);
    }

    /// <summary>An impulse at a world point: changes linear and angular velocity.</summary>
    public void AddImpulseAtPoint(Vector3 impulse, Vector3 point)
    {
        if (!Dynamic(impulse, "impulse") || !PhysicsWorld.Finite(point, "impulse point")) return;
        var i = (JVector)impulse;
        var p = (JVector)point;
        jbody!.ApplyImpulse(i, p, true);
    }

    /// <summary>Adds a torque (world or own axes) that acts over the next fixed step.</summary>
    public void AddTorque(Vector3 torque, Space space = Space.World)
    {
        if (!Dynamic(torque, "torque")) return;
        jbody!.Torque += (JVector)World(torque, space);
        jbody.SetActivationState(true);
    }

    /// <summary>Changes the angular velocity at once by the inverse inertia times the impulse (world or own axes).</summary>
    public void AddTorqueImpulse(Vector3 torqueImpulse, Space space = Space.World)
    {
        if (!Dynamic(torqueImpulse, "torque impulse")) return;
        var t = (JVector)World(torqueImpulse, space);
        var change = JVector.Transform(t, jbody!.Data.InverseInertiaWorld);
        jbody.AngularVelocity += change;
        jbody.SetActivationState(true);
    }

    /// <summary>
    /// Kinematic bodies: arrive at a position by the end of the next fixed step, pushing dynamic bodies on the
    /// way. Dynamic bodies are teleported.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!PhysicsWorld.Finite(position, "body target")) return;
        if (jbody == null || !isKinematic) { Transform.Position = position; return; }
        kinematicTarget = position;
    }

    /// <summary>Kinematic bodies: turn to a rotation by the end of the next fixed step. Dynamic bodies are turned at once.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!PhysicsWorld.Finite(rotation, "body target rotation")) return;
        if (jbody == null || !isKinematic) { Transform.Rotation = rotation; return; }
        kinematicTargetRotation = Quaternion.Normalize(rotation);
    }

    protected internal override void OnEnable() => PhysicsWorld.AddBody(this);

    protected internal override void OnDisable() => PhysicsWorld.RemoveBody(this);

    private Vector3 World(Vector3 v, Space space) => space == Space.Self ? Transform.TransformDirection(v) : v;

    private bool Dynamic(Vector3 v, string what)
    {
        if (!PhysicsWorld.Finite(v, what)) return false;
        return jbody != null && jbody.MotionType == MotionType.Dynamic;
    }

    internal void CreateBody(Jitter2.World world)
    {
        var b = world.CreateRigidBody();
        jbody = b;
        b.Tag = this;
        b.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        b.Position = pos;
        b.Orientation = rot;
        ApplySettings();
        UpdateMass();
        if (!isKinematic)
        {
            b.Velocity = pendingVelocity;
            b.AngularVelocity = pendingAngular;
        }
        pendingVelocity = pendingAngular = Vector3.Zero;
        writtenPosition = previousPosition = currentPosition = pos;
        writtenRotation = previousRotation = currentRotation = rot;
    }

    internal void ForgetBody()
    {
        if (jbody != null)
        {
            pendingVelocity = jbody.Velocity;
            pendingAngular = jbody.AngularVelocity;
        }
        jbody = null;
        kinematicTarget = null;
        kinematicTargetRotation = null;
    }

    internal void ApplySettings()
    {
        if (jbody == null) return;
        jbody.AffectedByGravity = useGravity;
        jbody.Damping = (Math.Clamp(Fin(linearDamping), 0f, 1f), Math.Clamp(Fin(angularDamping), 0f, 1f));
        jbody.Friction = MathF.Max(0f, Fin(friction));
        jbody.Restitution = Math.Clamp(Fin(bounciness), 0f, 1f);
        jbody.EnableCcd = continuousCollision;
        var allowed = MotionAxes.All;
        if ((constraints & BodyConstraints.FreezePositionX) != 0) allowed &= ~MotionAxes.LinearX;
        if ((constraints & BodyConstraints.FreezePositionY) != 0) allowed &= ~MotionAxes.LinearY;
        if ((constraints & BodyConstraints.FreezePositionZ) != 0) allowed &= ~MotionAxes.LinearZ;
        if ((constraints & BodyConstraints.FreezeRotationX) != 0) allowed &= ~MotionAxes.AngularX;
        if ((constraints & BodyConstraints.FreezeRotationY) != 0) allowed &= ~MotionAxes.AngularY;
        if ((constraints & BodyConstraints.FreezeRotationZ) != 0) allowed &= ~MotionAxes.AngularZ;
        if (jbody.AllowedMotion != allowed) jbody.AllowedMotion = allowed;
    }

    private static float Fin(float v) => float.IsFinite(v) ? v : 0f;

    internal void UpdateMass()
    {
        if (jbody == null) return;
        var m = Collider.Positive(mass) ? mass : 1f;
        var hasShapes = jbody.Shapes.Count > 0;
        try { jbody.SetMassInertia(m); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            Log.Warning($"body '{Name}' has shapes without mass properties ({e.Message}); using a unit inertia");
            var inertia = JSymmetricMatrix.Identity;
            jbody.SetMassInertia(inertia, m, false);
        }
        if (!hasShapes) return;
        jbody.SetActivationState(true);
    }

    /// <summary>Before a step: teleport after script moves, or aim a kinematic body at its target.</summary>
    internal void PreStep(float dt)
    {
        var b = jbody!;
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        if (pos != writtenPosition || rot != writtenRotation)
        {
            b.Position = pos;
            b.Orientation = rot;
            b.SetActivationState(true);
            writtenPosition = previousPosition = currentPosition = pos;
            writtenRotation = previousRotation = currentRotation = rot;
        }
        movedByStep = false;
        if (kinematicTarget.HasValue || kinematicTargetRotation.HasValue)
        {
            b.Velocity = kinematicTarget.HasValue ? (kinematicTarget.Value - pos) / dt : Vector3.Zero;
            b.AngularVelocity = kinematicTargetRotation.HasValue ? AngularStep(rot, kinematicTargetRotation.Value, dt) : Vector3.Zero;
            b.SetActivationState(true);
            kinematicTarget = null;
            kinematicTargetRotation = null;
            movedByStep = true;
        }
    }

    private static Vector3 AngularStep(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (delta.W < 0f) delta = -delta;
        var sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-7f) return Vector3.Zero;
        var angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
    }

    /// <summary>After a step: write the simulated pose back to the object and keep the poses for blending.</summary>
    internal void PostStep()
    {
        var b = jbody!;
        previousPosition = currentPosition;
        previousRotation = currentRotation;
        if (b.MotionType == MotionType.Dynamic || movedByStep || b.Velocity != JVector.Zero || b.AngularVelocity != JVector.Zero)
        {
            Vector3 pos = b.Position;
            Quaternion rot = b.Orientation;
            if (pos != writtenPosition || rot != writtenRotation)
            {
                Transform.SetPositionAndRotation(pos, rot);
                // Read back: a parent's float round trip must not look like a script move next step.
                writtenPosition = Transform.Position;
                writtenRotation = Transform.Rotation;
            }
        }
        if (movedByStep && b.MotionType == MotionType.Kinematic)
        {
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
        }
        currentPosition = writtenPosition;
        currentRotation = writtenRotation;
    }
}
