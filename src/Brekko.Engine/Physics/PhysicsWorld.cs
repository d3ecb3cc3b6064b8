/*
 * Runs the rigid-body simulation once per fixed step and turns its results into contact and
 * trigger callbacks. The world is built on first use, which also hooks Step into the fixed-step
 * phase and Reset into engine resets. Attach gives a collider's shapes to the nearest enabled
 * PhysicsBody up its parents, or to a body of its own; Detach undoes that, and ShapeOwners leads
 * from a shape back to its collider. Step copies transforms in, solves, writes poses back, looks
 * for trigger overlaps and only then calls handlers. Contacts are queued by an event during the
 * solve, while triggers come from a query after it. The shared lists have no locks, so everything
 * relies on running on one thread.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brekko.Engine.Physics;

/// <summary>
/// The engine's one Jitter world (one per engine copy, so each headless player has its own) and the
/// bookkeeping around it: which shape belongs to which collider, script moves turned into teleports,
/// trigger overlaps and contact notices, dispatched after each step in the fixed-step phase.
/// </summary>
internal static class PhysicsWorld
{
    private static World? world;
    /// <summary>
    /// Not cleared by Reset, so Step and Reset are hooked up once even though the world itself is
    /// built anew after a reset.
    /// </summary>
    private static bool registered;
    /// <summary>
    /// Starts at 1 because an id of 0 means "none given yet" in EnsureId. Reset leaves it running,
    /// so colliders from before and after a reset do not share ids.
    /// </summary>
    private static int nextId = 1;
    private static Vector3 gravity = new(0f, -9.81f, 0f);

    /// <summary>
    /// Filled in Attach and emptied in Detach. Shapes missing here are let through by the pair
    /// filter but raise no contact or trigger notices.
    /// </summary>
    internal static readonly Dictionary<ulong, Collider> ShapeOwners = new();
    /// <summary>
    /// Colliders that have a rigid body to themselves. Each one's ownIndex is its slot here and
    /// must follow when entries move, because Detach removes by that index.
    /// </summary>
    private static readonly List<Collider> OwnBodies = new();
    // Attached but without a shape (bad size or zero scale); watched for a scale change that lets them build again.
    private static readonly List<Collider> Shapeless = new();
    private static readonly List<PhysicsBody> Bodies = new();
    internal static readonly List<CharacterMover> Movers = new();
    private static readonly List<Collider> Triggers = new();
    private static readonly HashSet<long> IgnoredPairs = new();
    /// <summary>
    /// Overlaps known from the last step. FindTriggerPairs fills nextTouching, compares the two and
    /// swaps them, so both dictionaries are reused.
    /// </summary>
    private static Dictionary<long, (Collider A, Collider B)> touching = new();
    private static Dictionary<long, (Collider A, Collider B)> nextTouching = new();
    /// <summary>
    /// Pairs cut short by Leave between steps, held until FindTriggerPairs reports them as exits.
    /// </summary>
    private static readonly Dictionary<long, (Collider A, Collider B)> LeftTouching = new();
    private static readonly List<(Collider A, Collider B)> Entered = new(), Stayed = new(), Exited = new();
    private static readonly List<IDynamicTreeProxy> Candidates = new();
    private static readonly List<PendingContact> PendingContacts = new();
    // What the handlers walk while they run: they may touch colliders, which must not change the lists being read.
    private static readonly List<PendingContact> DispatchedContacts = new();
    private static readonly List<(Collider A, Collider B)> DispatchedEntered = new(), DispatchedStayed = new(), DispatchedExited = new();
    /// <summary>
    /// Shape pairs already queued in this step, so one pair gives one contact notice.
    /// </summary>
    private static readonly HashSet<(ulong, ulong)> ContactKeys = new();
    private static readonly PairFilterImpl PairFilter = new();
    private static readonly TriangleEdgeCollisionFilter EdgeFilter = new();
    /// <summary>
    /// One shared delegate for all subscriptions, so attaching a body does not allocate a new one.
    /// </summary>
    private static readonly Action<Arbiter> BeginCollide = OnBeginCollide;

    /// <summary>
    /// Normal points from A toward B, and RelativeVelocity is A's velocity at the point minus B's.
    /// </summary>
    private readonly record struct PendingContact(Collider A, Collider B, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);

    internal static World World => world ??= CreateWorld();

    /// <summary>
    /// Lets callers ask without creating the world, which reading World would do.
    /// </summary>
    internal static bool HasWorld => world != null;

    internal static Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            if (world == null) return;
            world.Gravity = value;
            // Sleeping bodies are not integrated, so without the wake-up they would hang where
            // they rest despite the new gravity.
            foreach (var b in Bodies) b.jbody?.SetActivationState(true);
        }
    }

    private static World CreateWorld()
    {
        EnsureRegistered();
        var w = new World
        {
            Gravity = gravity,
            BroadPhaseFilter = PairFilter,
            NarrowPhaseFilter = PairFilter,
        };
        return w;
    }

    private static void EnsureRegistered()
    {
        if (registered) return;
        registered = true;
        EngineLoop.AddSystem(FramePhase.FixedStep, Step);
        EngineLoop.Resetting += Reset;
    }

    private static void Reset()
    {
        world?.Dispose();
        world = null;
        ShapeOwners.Clear();
        OwnBodies.Clear();
        Shapeless.Clear();
        Bodies.Clear();
        Movers.Clear();
        Triggers.Clear();
        IgnoredPairs.Clear();
        touching.Clear();
        nextTouching.Clear();
        LeftTouching.Clear();
        PendingContacts.Clear();
        ContactKeys.Clear();
        gravity = new Vector3(0f, -9.81f, 0f);
    }

    internal static bool Finite(Vector3 v, string what)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)) return true;
        Log.Warning($"{what} {v} is not finite; ignored");
        return false;
    }

    internal static bool Finite(float v, string what)
    {
        if (float.IsFinite(v)) return true;
        Log.Warning($"{what} {v} is not finite; ignored");
        return false;
    }

    internal static bool Finite(Quaternion q, string what)
    {
        // A quaternion shorter than about 1e-6 (squared length 1e-12) has no usable direction and
        // would blow up when normalized, so it is refused along with NaN and infinity.
        if (float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-12f) return true;
        Log.Warning($"{what} {q} is not a valid rotation; ignored");
        return false;
    }

    // Runs for every moving thing each step: the warning text is built only when there is something to warn about.
    private static bool FinitePose(Vector3 pos, Quaternion rot, string name)
    {
        if (IsFinite(pos) && IsFinite(rot)) return true;
        // Reached only after the quiet check failed; the repeated test through Finite is what
        // writes the warning. A bad position hides a bad rotation, since && stops at the first
        // failure.
        return Finite(pos, $"position of '{name}'") && Finite(rot, $"rotation of '{name}'");
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-12f;

    /// <summary>
    /// The smaller id goes in the high 32 bits and the larger in the low ones, so the order of the
    /// arguments does not matter: ids 3 and 7, or 7 and 3, both give 3 * 2^32 + 7 = 12884901895.
    /// </summary>
    internal static long PairKey(Collider a, Collider b)
    {
        var lo = Math.Min(a.id, b.id);
        var hi = Math.Max(a.id, b.id);
        return ((long)lo << 32) | (uint)hi;
    }

    private static void EnsureId(Collider c)
    {
        if (c.id == 0) c.id = nextId++;
    }

    // ---- colliders and bodies ----

    private static PhysicsBody? FindBody(Collider c)
    {
        if (!c.CanJoinBody) return null;
        // Starts at the collider's own object and climbs, so the nearest body wins. A body without
        // a live jbody is passed over, which AddBody and RemoveBody count on when they move
        // colliders between bodies.
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var b = t.SceneObject.GetComponent<PhysicsBody>();
            if (b != null && b.jbody != null && b.IsActiveAndEnabled) return b;
        }
        return null;
    }

    internal static void Attach(Collider c)
    {
        if (c.attached || c.destroyed) return;
        var w = World;
        EnsureId(c);
        // Set before the shapes are built, so a collider whose build fails still counts as
        // attached and Rebuild can try it again.
        c.attached = true;
        if (c.isTrigger) Triggers.Add(c);
        var scale = c.ShapeScale;
        if (!c.BuildShapes(c.shapes, scale))
        {
            c.shapes.Clear();
            // Remembers the scale that failed; SyncTransforms retries only once the scale differs
            // from it.
            c.syncedScale = scale;
            Shapeless.Add(c);
            return;
        }
        var pb = FindBody(c);
        if (pb != null)
        {
            var bodyRot = pb.Transform.Rotation;
            var inv = Quaternion.Inverse(bodyRot);
            // Expresses the collider's pose in the body's own frame. With the body at (10, 0, 0)
            // turned 90 degrees about Z and the collider at (10, 2, 0), the world offset (0, 2, 0)
            // turns back into (2, 0, 0).
            var relPos = Vector3.Transform(c.Transform.Position - pb.Transform.Position, inv);
            var relRot = Quaternion.Normalize(inv * c.Transform.Rotation);
            // The absolute value is needed because q and -q are the same rotation, so W near -1
            // also means "not turned". Shapes that sit on the body's pose within these limits are
            // used without a wrapper.
            var offset = relPos.LengthSquared() > 1e-12f || MathF.Abs(relRot.W) < 1f - 1e-6f;
            if (offset)
            {
                var m = JMatrix.CreateFromQuaternion(relRot);
                for (var i = 0; i < c.shapes.Count; i++)
                {
                    var t = (JVector)relPos;
                    c.shapes[i] = new TransformedShape(c.shapes[i], t, m);
                }
            }
            foreach (var s in c.shapes)
            {
                // Preserve leaves the mass alone while shapes are added one by one; UpdateMass
                // below computes it once for the full set.
                pb.jbody!.AddShape(s, MassInertiaUpdateMode.Preserve);
                ShapeOwners[s.ShapeId] = c;
            }
            c.body = pb;
            c.jbody = pb.jbody;
            c.ownsBody = false;
            pb.colliders.Add(c);
            pb.UpdateMass();
            return;
        }
        var jb = w.CreateRigidBody();
        jb.MotionType = c.OwnMotionType;
        jb.Tag = c;
        c.OwnBodyPose(out var pos, out var rot);
        jb.Position = pos;
        jb.Orientation = rot;
        if (jb.MotionType == MotionType.Kinematic)
        {
            jb.AffectedByGravity = false;
            // Static bodies are not subscribed here; a dynamic body touching one reports the
            // contact through the subscription made in AddBody.
            jb.BeginCollide += BeginCollide;
        }
        foreach (var s in c.shapes)
        {
            jb.AddShape(s, MassInertiaUpdateMode.Preserve);
            ShapeOwners[s.ShapeId] = c;
        }
        c.jbody = jb;
        c.ownsBody = true;
        c.syncedPosition = pos;
        c.syncedRotation = rot;
        c.syncedScale = scale;
        c.ownIndex = OwnBodies.Count;
        OwnBodies.Add(c);
    }

    internal static void Detach(Collider c)
    {
        if (!c.attached) return;
        c.attached = false;
        // The list is searched as well as the flag, because isTrigger may have been switched off
        // since the collider was added.
        if (c.isTrigger || Triggers.Contains(c)) Triggers.Remove(c);
        if (c.shapes.Count == 0) Shapeless.Remove(c);
        foreach (var s in c.shapes) ShapeOwners.Remove(s.ShapeId);
        if (world != null && c.jbody != null)
        {
            if (c.ownsBody)
            {
                world.Remove(c.jbody);
                // Swap-remove: the last entry takes the freed slot and its ownIndex is corrected,
                // so no other entry shifts. If c is itself last, it is written over itself and
                // then dropped.
                var last = OwnBodies[^1];
                OwnBodies[c.ownIndex] = last;
                last.ownIndex = c.ownIndex;
                OwnBodies.RemoveAt(OwnBodies.Count - 1);
            }
            else if (c.body != null && c.body.jbody == c.jbody)
            {
                c.jbody.RemoveShapes(c.shapes, MassInertiaUpdateMode.Preserve);
                // The shapes are already off the body at this point, so the mass update that
                // follows counts only the remaining ones.
                c.body.colliders.Remove(c);
                c.body.UpdateMass();
            }
        }
        c.ownIndex = -1;
        c.ownsBody = false;
        c.shapes.Clear();
        c.jbody = null;
        c.body = null;
    }

    /// <summary>
    /// Ends the collider's trigger overlaps now (reported as exits at the next step), so turning it back on
    /// before that step starts new overlaps instead of carrying the old ones on. Rebuilds do not call this.
    /// </summary>
    internal static void Leave(Collider c)
    {
        if (touching.Count == 0) return;
        // Ended pairs are collected first and removed from touching afterwards. Taking them out
        // matters: if the overlap is found again next step, it counts as an enter on top of the
        // exit.
        foreach (var (key, pair) in touching)
            if (ReferenceEquals(pair.A, c) || ReferenceEquals(pair.B, c)) LeftTouching[key] = pair;
        foreach (var key in LeftTouching.Keys) touching.Remove(key);
    }

    /// <summary>
    /// Keeps the collider's id and its entries in touching, so an overlap that survives a change of
    /// shape or scale goes on as a stay, not as an exit and a new enter.
    /// </summary>
    internal static void Rebuild(Collider c)
    {
        if (!c.attached) return;
        Detach(c);
        Attach(c);
    }

    internal static void AddBody(PhysicsBody b)
    {
        if (b.jbody != null || b.destroyed) return;
        // Must come before the collider loop below, since FindBody ignores a body that has no
        // jbody.
        b.CreateBody(World);
        b.jbody!.BeginCollide += BeginCollide;
        b.index = Bodies.Count;
        Bodies.Add(b);
        // Colliders that were fixed (or on a farther body) now move with this one.
        foreach (var c in b.SceneObject.GetComponentsInChildren<Collider>())
            if (c.attached && c.body != b && FindBody(c) == b)
            {
                Detach(c);
                Attach(c);
            }
    }

    internal static void RemoveBody(PhysicsBody b)
    {
        if (b.jbody == null) return;
        // A copy, because Detach removes each collider from b.colliders during the loop.
        var moved = b.colliders.ToArray();
        foreach (var c in moved) Detach(c);
        var jb = b.jbody;
        // Clears b.jbody, hence the local kept above. It has to follow the detaching, which
        // compares c.body.jbody with c.jbody, and come before the re-attaching, so that FindBody
        // passes this body by and picks one farther up or none.
        b.ForgetBody();
        world?.Remove(jb);
        var last = Bodies[^1];
        Bodies[b.index] = last;
        last.index = b.index;
        Bodies.RemoveAt(Bodies.Count - 1);
        b.index = -1;
        foreach (var c in moved)
            if (c.IsActiveAndEnabled) Attach(c);
    }

    internal static void SetIgnored(Collider a, Collider b, bool ignore)
    {
        // Ids are given here too, since a collider may be ignored before it was ever attached, and
        // pairs still at id 0 would share keys.
        EnsureId(a);
        EnsureId(b);
        var key = PairKey(a, b);
        if (ignore) IgnoredPairs.Add(key);
        else IgnoredPairs.Remove(key);
        // A resting pair would not react to the changed rule until something else woke it. Static
        // bodies are left out because they do not take part in sleeping.
        if (a.jbody is { MotionType: not MotionType.Static }) a.jbody.SetActivationState(true);
        if (b.jbody is { MotionType: not MotionType.Static }) b.jbody.SetActivationState(true);
    }

    internal static bool IsIgnored(Collider a, Collider b) => IgnoredPairs.Count > 0 && IgnoredPairs.Contains(PairKey(a, b));

    /// <summary>Whether two solid colliders may block each other: layers, ignored pairs, triggers.</summary>
    internal static bool SolidPair(Collider a, Collider b) =>
        !a.destroyed && !b.destroyed && !a.isTrigger && !b.isTrigger && Layers.Collide(a.SceneObject.Layer, b.SceneObject.Layer) && !IsIgnored(a, b);

    private sealed class PairFilterImpl : IBroadPhaseFilter, INarrowPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // Proxies that are not rigid-body shapes have no collider to judge by, so they pass.
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
            return Allowed(sa, sb);
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            // Checked again after the broad phase, and before the edge filter, which may alter the
            // contact through its ref arguments and matters only where a triangle is involved.
            if (!Allowed(shapeA, shapeB)) return false;
            if (shapeA is TriangleShape || shapeB is TriangleShape)
                return EdgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            return true;
        }

        private static bool Allowed(RigidBodyShape sa, RigidBodyShape sb)
        {
            if (!ShapeOwners.TryGetValue(sa.ShapeId, out var a) || !ShapeOwners.TryGetValue(sb.ShapeId, out var b)) return true;
            // SolidPair is false when either side is a trigger, so the solver makes no contacts
            // for triggers; FindTriggerPairs looks for their overlaps instead.
            return SolidPair(a, b);
        }
    }

    // ---- the fixed step ----

    /// <summary>Moves fixed colliders and movers' capsules to where scripts put their objects.</summary>
    internal static void SyncTransforms()
    {
        if (world == null) return;
        // Backwards: a rebuild removes the entry and may append it again.
        for (var i = Shapeless.Count - 1; i >= 0; i--)
        {
            var c = Shapeless[i];
            if (c.ShapeScale != c.syncedScale) Rebuild(c);
        }
        for (var i = 0; i < OwnBodies.Count; i++)
        {
            var c = OwnBodies[i];
            var scale = c.ShapeScale;
            if (scale != c.syncedScale)
            {
                // The rebuild moves the last entry into this slot and appends the collider; visit the slot again.
                Rebuild(c);
                i--;
                continue;
            }
            c.OwnBodyPose(out var pos, out var rot);
            // Comparing with the last pose taken from the script side leaves untouched colliders
            // alone. An exact comparison is enough, as an unmoved object yields the same values.
            if (pos == c.syncedPosition && rot == c.syncedRotation) continue;
            // A bad pose is not recorded as synced, so the collider stays where it was and the
            // warning returns at each sync until the pose is valid.
            if (!FinitePose(pos, rot, c.Name)) continue;
            c.jbody!.Position = pos;
            c.jbody.Orientation = rot;
            c.syncedPosition = pos;
            c.syncedRotation = rot;
        }
    }

    internal static void SyncMovers()
    {
        foreach (var m in Movers) m.SyncBody();
    }

    private static void Step(float dt)
    {
        // Written as a negation so that NaN is turned away along with zero and negative steps;
        // PreStep divides by dt.
        if (world == null || !(dt > 0f)) return;
        for (var i = 0; i < Bodies.Count; i++)
        {
            var b = Bodies[i];
            var pos = b.Transform.Position;
            if (!FinitePose(pos, b.Transform.Rotation, b.Name)) continue;
            b.PreStep(dt);
        }
        // Runs after PreStep and before the solve, so the solver sees script moves of both kinds
        // of collider in the same step.
        SyncTransforms();
        // Emptied right before the solve, because OnBeginCollide fills both while world.Step runs.
        PendingContacts.Clear();
        ContactKeys.Clear();
        // The false turns off multithreading, so OnBeginCollide runs on this thread and may write
        // to plain collections.
        world.Step(dt, false);
        // Poses go back to the transforms before any handler runs, so handlers read positions from
        // after the step.
        for (var i = 0; i < Bodies.Count; i++) Bodies[i].PostStep();
        FindTriggerPairs();
        DispatchContacts();
        DispatchTriggers();
    }

    private static void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = (data.Key.Key1, data.Key.Key2);
        // Both bodies may be subscribed and raise the event for the same arbiter; the second call
        // ends here.
        if (!ContactKeys.Add(key)) return;
        if (!ShapeOwners.TryGetValue(key.Key1, out var a) || !ShapeOwners.TryGetValue(key.Key2, out var b)) return;
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        Vector3 p1 = b1.Position;
        Vector3 p2 = b2.Position;
        Vector3 rel1 = data.Contact0.RelativePosition1;
        Vector3 rel2 = data.Contact0.RelativePosition2;
        Vector3 normal = data.Contact0.Normal;
        Vector3 point = p1 + rel1;
        // Without a usable normal, the midpoint and the line between the body centres stand in.
        // Bodies at (0, 0, 0) and (4, 0, 0) give point (2, 0, 0) and normal (1, 0, 0); centres
        // that coincide have no line, so the normal becomes up.
        if (normal == Vector3.Zero)
        {
            point = (p1 + p2) * 0.5f;
            normal = p2 - p1 == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(p2 - p1);
            rel1 = point - p1;
            rel2 = point - p2;
        }
        // Velocity of the body at the contact point: its linear part plus spin crossed with the
        // arm from the centre. A body turning on the spot therefore still reports a speed at its
        // rim.
        Vector3 v1 = (Vector3)b1.Velocity + Vector3.Cross(b1.AngularVelocity, rel1);
        Vector3 v2 = (Vector3)b2.Velocity + Vector3.Cross(b2.AngularVelocity, rel2);
        // The shape keys follow the body order, so A sits on Body1 and B on Body2.
        if (a.jbody != b1) (a, b) = (b, a);
        PendingContacts.Add(new PendingContact(a, b, point, normal, v1 - v2));
    }

    private static void DispatchContacts()
    {
        if (PendingContacts.Count == 0) return;
        var list = DispatchedContacts;
        list.Clear();
        list.AddRange(PendingContacts);
        PendingContacts.Clear();
        foreach (var c in list)
        {
            // The solver normal points from the first body toward the second.
            Send(c.B, new Contact(c.B, c.A, c.Point, c.Normal, -c.RelativeVelocity));
            // Each side receives the contact from its own view, with the normal pointing toward
            // the receiver and the velocity being its own minus the other's. That is why both
            // signs flip between the two calls.
            Send(c.A, new Contact(c.A, c.B, c.Point, -c.Normal, c.RelativeVelocity));
        }
        list.Clear();
    }

    /// <summary>
    /// At least one side of a trigger pair must pass this, so two fixed colliders that overlap
    /// raise no events.
    /// </summary>
    private static bool Moving(Collider c) => c.body != null || c is CharacterMover;

    private static void FindTriggerPairs()
    {
        nextTouching.Clear();
        var tree = world!.DynamicTree;
        foreach (var t in Triggers)
        {
            if (t.jbody == null || t.destroyed) continue;
            foreach (var s in t.shapes)
            {
                var box = s.WorldBoundingBox;
                Candidates.Clear();
                tree.Query(Candidates, in box);
                foreach (var p in Candidates)
                {
                    // Skips shapes on the same rigid body, so a trigger does not react to the
                    // solid colliders it is carried with.
                    if (p is not RigidBodyShape o || ReferenceEquals(o, s) || o.RigidBody == s.RigidBody) continue;
                    if (!ShapeOwners.TryGetValue(o.ShapeId, out var other) || ReferenceEquals(other, t) || other.destroyed) continue;
                    var key = PairKey(t, other);
                    // A pair can turn up several times, through several shapes or because both
                    // colliders are triggers. The first overlap settles it and spares the costlier
                    // tests below.
                    if (nextTouching.ContainsKey(key)) continue;
                    if (!Moving(t) && !Moving(other)) continue;
                    if (!Layers.Collide(t.SceneObject.Layer, other.SceneObject.Layer) || IsIgnored(t, other)) continue;
                    if (!Overlap(s, o)) continue;
                    // Lower id first, matching PairKey, so the pair looks the same whichever
                    // trigger found it.
                    nextTouching[key] = t.id < other.id ? (t, other) : (other, t);
                }
            }
        }
        Entered.Clear();
        Stayed.Clear();
        Exited.Clear();
        // A pair already known from the last step stays; any other has just entered.
        foreach (var (key, pair) in nextTouching)
            (touching.ContainsKey(key) ? Stayed : Entered).Add(pair);
        Exited.AddRange(LeftTouching.Values);
        LeftTouching.Clear();
        foreach (var (key, pair) in touching)
            if (!nextTouching.ContainsKey(key)) Exited.Add(pair);
        (touching, nextTouching) = (nextTouching, touching);
    }

    /// <summary>
    /// Exact test after the bounding boxes met. Body poses are enough, since a collider's offset
    /// from its body is already inside its TransformedShape.
    /// </summary>
    internal static bool Overlap(RigidBodyShape a, RigidBodyShape b)
    {
        var qa = a.RigidBody.Orientation;
        var qb = b.RigidBody.Orientation;
        var pa = a.RigidBody.Position;
        var pb = b.RigidBody.Position;
        return NarrowPhase.Overlap(in a, in b, in qa, in qb, in pa, in pb);
    }

    private static void DispatchTriggers()
    {
        if (Entered.Count == 0 && Stayed.Count == 0 && Exited.Count == 0) return;
        var entered = Copy(Entered, DispatchedEntered);
        var stayed = Copy(Stayed, DispatchedStayed);
        var exited = Copy(Exited, DispatchedExited);
        // Exits first, so a collider moving from one zone to the next leaves before it arrives.
        foreach (var (a, b) in exited) { SendTrigger(a, b, 2); SendTrigger(b, a, 2); }
        foreach (var (a, b) in entered) { SendTrigger(a, b, 0); SendTrigger(b, a, 0); }
        foreach (var (a, b) in stayed) { SendTrigger(a, b, 1); SendTrigger(b, a, 1); }
        entered.Clear();
        stayed.Clear();
        exited.Clear();
    }

    private static List<(Collider A, Collider B)> Copy(List<(Collider A, Collider B)> from, List<(Collider A, Collider B)> into)
    {
        into.Clear();
        into.AddRange(from);
        return into;
    }

    private static void SendTrigger(Collider self, Collider other, int kind)
    {
        // Tested at each send rather than once per list, because an earlier handler in the same
        // round may have destroyed the collider.
        if (self.destroyed || self.owner == null) return;
        switch (kind)
        {
            case 0: ForReceivers(self, other, static (b, o) => b.OnTriggerEnter(o), "OnTriggerEnter"); break;
            case 1: ForReceivers(self, other, static (b, o) => b.OnTriggerStay(o), "OnTriggerStay"); break;
            default: ForReceivers(self, other, static (b, o) => b.OnTriggerExit(o), "OnTriggerExit"); break;
        }
    }

    private static void Send(Collider self, Contact contact)
    {
        if (self.destroyed || self.owner == null) return;
        ForReceivers(self, contact, static (b, c) => b.OnContactEnter(c), "OnContactEnter");
    }

    /// <summary>Every enabled behaviour on the collider's object, then on its body's object when that is another one.</summary>
    private static void ForReceivers<T>(Collider self, T arg, Action<Behaviour, T> hook, string what)
    {
        var owner = self.owner!;
        Call(owner, arg, hook, what);
        // Lets a script next to the PhysicsBody hear events of colliders on child objects. When
        // both sit on one object the second call is skipped, so hooks do not run twice.
        var bodyOwner = self.body?.owner;
        if (bodyOwner != null && bodyOwner != owner) Call(bodyOwner, arg, hook, what);
    }

    private static void Call<T>(SceneObject o, T arg, Action<Behaviour, T> hook, string what)
    {
        var list = o.components;
        // Goes by index and reads Count each round, since a hook may add components while the loop
        // runs.
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            // A hook that throws is logged and the loop goes on, so one broken script does not
            // keep the others from their events or stop the step.
            try { hook(b, arg); }
            catch (Exception e) { Log.Error($"{what} of {b.GetType().Name} on '{o.Name}' failed: {e}"); }
        }
    }
}
