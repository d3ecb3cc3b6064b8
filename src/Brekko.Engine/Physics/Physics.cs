using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Brekko.Engine.Physics;

/// <summary>
/// World queries and settings. Every query takes a layer mask (null: every layer but the one named
/// "NoQuery") and a trigger policy. A cast never reports a collider that contains its start point.
/// Queries see fixed colliders where they were at the last fixed step (or after <see cref="SyncTransforms"/>);
/// bodies and movers where the last step or move left them. Bad input is logged and finds nothing.
/// </summary>
public static class Physics
{
    private static int queryMask;
    private static bool queryTriggers;
    private static readonly DynamicTree.RayCastFilterPre RayPre = static p => p is RigidBodyShape s && Accept(s);
    private static readonly DynamicTree.RayCastFilterPost RayPost = static r => r.Lambda > 0f && r.Normal != JVector.Zero;
    private static readonly DynamicTree.SweepCastFilterPre SweepPre = static p => p is RigidBodyShape s && Accept(s);
    private static readonly DynamicTree.SweepCastFilterPost SweepPost = static r => r.Lambda > 0f;
    private static readonly List<IDynamicTreeProxy> Candidates = new();
    private static readonly List<RayHit> Hits = new();
    private static readonly Dictionary<Collider, int> HitIndex = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Collider> Found = new();
    private static readonly HashSet<Collider> FoundSet = new(ReferenceEqualityComparer.Instance);

    // Registered before the switch can first be written, so no engine copy inherits another's setting.
    static Physics() => EngineLoop.Resetting += () => QueriesHitTriggers = true;

    /// <summary>Gravity of the world (default 0, -9.81, 0); changes apply from the next step.</summary>
    public static Vector3 Gravity
    {
        get => PhysicsWorld.Gravity;
        set { if (PhysicsWorld.Finite(value, "gravity")) PhysicsWorld.Gravity = value; }
    }

    /// <summary>Whether queries with <see cref="QueryTriggers.Default"/> report triggers (true by default).</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>The mask used when a query passes none: every layer except "NoQuery".</summary>
    public static int DefaultMask
    {
        get
        {
            for (var i = 0; i < Layers.Count; i++)
                if (Layers.LayerToName(i) == "NoQuery") return ~(1 << i);
            return Layers.All;
        }
    }

    /// <summary>Stops (or restores) collisions and trigger notices between two colliders for good.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (!EngineObject.Alive(a) || !EngineObject.Alive(b))
        {
            Log.Warning("IgnoreCollision needs two live colliders");
            return;
        }
        PhysicsWorld.SetIgnored(a, b, ignore);
    }

    public static bool IsCollisionIgnored(Collider a, Collider b) =>
        EngineObject.Alive(a) && EngineObject.Alive(b) && a.id != 0 && b.id != 0 && PhysicsWorld.IsIgnored(a, b);

    /// <summary>Moves fixed colliders and movers to their objects' current poses now rather than at the next step.</summary>
    public static void SyncTransforms()
    {
        PhysicsWorld.SyncTransforms();
        PhysicsWorld.SyncMovers();
    }

    /// <summary>The nearest hit along a ray within a distance.</summary>
    public static bool RayCast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int? mask = null, QueryTriggers triggers = QueryTriggers.Default)
    {
        hit = default;
        if (!Ray(origin, direction, maxDistance, out var dir, out var max) || !Begin(mask, triggers)) return false;
        JVector o = origin;
        JVector d = dir;
        if (!PhysicsWorld.World.DynamicTree.RayCast(o, d, max, RayPre, RayPost, out var proxy, out var normal, out var lambda)) return false;
        if (proxy is not RigidBodyShape s || !PhysicsWorld.ShapeOwners.TryGetValue(s.ShapeId, out var c)) return false;
        hit = new RayHit(c, origin + dir * lambda, normal, lambda);
        return true;
    }

    public static bool RayCast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int? mask = null, QueryTriggers triggers = QueryTriggers.Default) =>
        RayCast(origin, direction, out _, maxDistance, mask, triggers);

    /// <summary>The nearest hit on the segment from one point to another.</summary>
    public static bool LineCast(Vector3 from, Vector3 to, out RayHit hit, int? mask = null, QueryTriggers triggers = QueryTriggers.Default)
    {
        hit = default;
        var delta = to - from;
        var len = delta.Length();
        if (!float.IsFinite(len))
        {
            Log.Warning($"line cast from {from} to {to} is not finite; ignored");
            return false;
        }
        return len > 0f && RayCast(from, delta / len, out hit, len, mask, triggers);
    }

    public static bool LineCast(Vector3 from, Vector3 to, int? mask = null, QueryTriggers triggers = QueryTriggers.Default) =>
        LineCast(from, to, out _, mask, triggers);

    /// <summary>Every collider the ray crosses within a distance, one hit each, unordered, into a buffer; returns how many were written.</summary>
    public static int RayCastAll(Vector3 origin, Vector3 direction, RayHit[] results, float maxDistance = float.PositiveInfinity, int? mask = null, QueryTriggers triggers = QueryTriggers.Default)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectRay(origin, direction, maxDistance, mask, triggers);
        var n = Math.Min(results.Length, Hits.Count);
        for (var i = 0; i < n; i++) results[i] = Hits[i];
        return n;
    }

    /// <summary>Every collider the ray crosses within a distance, one hit each, unordered.</summary>
    public static RayHit[] RayCastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int? mask = null, QueryTriggers triggers = QueryTriggers.Default)
    {
        CollectRay(origin, direction, maxDistance, mask, triggers);
        return Hits.ToArray();
    }

    private static void CollectRay(Vector3 origin, Vector3 direction, float maxDistance, int? mask, QueryTriggers triggers)
    {
        Hits.Clear();
        HitIndex.Clear();
        if (!Ray(origin, direction, maxDistance, out var dir, out var max) || !Begin(mask, triggers)) return;
        JVector o = origin;
        JVector d = dir;
        Candidates.Clear();
        PhysicsWorld.World.DynamicTree.Query(Candidates, in o, in d);
        foreach (var p in Candidates)
        {
            if (p is not RigidBodyShape s || !Accept(s)) continue;
            if (!s.RayCast(in o, in d, out var normal, out var lambda) || !(lambda > 0f) || lambda > max || normal == JVector.Zero) continue;
            var c = PhysicsWorld.ShapeOwners[s.ShapeId];
            var hit = new RayHit(c, origin + dir * lambda, normal, lambda);
            if (HitIndex.TryGetValue(c, out var at))
            {
                if (lambda < Hits[at].Distance) Hits[at] = hit;
            }
            else
            {
                HitIndex[c] = Hits.Count;
                Hits.Add(hit);
            }
        }
    }

    /// <summary>Colliders touching a sphere, into a buffer; returns how many were written.</summary>
    public static int OverlapSphere(Vector3 center, float radius, Collider[] results, int? mask = null, QueryTriggers triggers = QueryTriggers.Default)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectSphere(center, radius, mask, triggers);
        var n = Math.Min(results.Length, Found.Count);
        for (var i = 0; i < n; i++) results[i] = Found[i];
        return n;
    }

    /// <summary>Every collider touching a sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int? mask = null, QueryTriggers triggers = QueryTriggers.Default)
    {
        CollectSphere(center, radius, mask, triggers);
        return Found.ToArray();
    }

    /// <summary>Whether anything touches a sphere.</summary>
    public static bool CheckSphere(Vector3 center, float radius, int? mask = null, QueryTriggers triggers = QueryTriggers.Default)
    {
        CollectSphere(center, radius, mask, triggers);
        return Found.Count > 0;
    }

    private static void CollectSphere(Vector3 center, float radius, int? mask, QueryTriggers triggers)
    {
        Found.Clear();
        FoundSet.Clear();
        if (!PhysicsWorld.Finite(center, "sphere centre") || !PhysicsWorld.Finite(radius, "sphere radius")) return;
        if (radius < 0f)
        {
            Log.Warning($"sphere radius {radius} is negative; ignored");
            return;
        }
        if (!Begin(mask, triggers)) return;
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        Candidates.Clear();
        PhysicsWorld.World.DynamicTree.Query(Candidates, in box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var identity = JQuaternion.Identity;
        JVector at = center;
        foreach (var p in Candidates)
        {
            if (p is not RigidBodyShape s || !Accept(s)) continue;
            var c = PhysicsWorld.ShapeOwners[s.ShapeId];
            if (FoundSet.Contains(c)) continue;
            var q = s.RigidBody.Orientation;
            var pos = s.RigidBody.Position;
            var shape = s;
            if (!NarrowPhase.Overlap(in sphere, in shape, in identity, in q, in at, in pos)) continue;
            FoundSet.Add(c);
            Found.Add(c);
        }
    }

    /// <summary>The first collider a sphere meets when swept along a direction; colliders it starts in are skipped.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int? mask = null, QueryTriggers triggers = QueryTriggers.Default)
    {
        hit = default;
        if (!Ray(origin, direction, maxDistance, out var dir, out var max)) return false;
        if (!PhysicsWorld.Finite(radius, "sphere cast radius") || !(radius > 0f))
        {
            Log.Warning($"sphere cast radius {radius} must be positive; ignored");
            return false;
        }
        if (!Begin(mask, triggers)) return false;
        JVector o = origin;
        JVector d = dir;
        if (!PhysicsWorld.World.DynamicTree.SweepCastSphere(radius, in o, in d, max, SweepPre, SweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda)) return false;
        if (lambda > max || proxy is not RigidBodyShape s || !PhysicsWorld.ShapeOwners.TryGetValue(s.ShapeId, out var c)) return false;
        Vector3 n = normal;
        n = n.LengthSquared() > 1e-12f ? -Vector3.Normalize(n) : -dir;
        hit = new RayHit(c, pointB, n, lambda);
        return true;
    }

    private static bool Ray(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir, out float max)
    {
        dir = default;
        max = 0f;
        if (!PhysicsWorld.Finite(origin, "cast origin") || !PhysicsWorld.Finite(direction, "cast direction")) return false;
        var len = direction.Length();
        if (!(len > 1e-12f))
        {
            Log.Warning("cast direction is zero; ignored");
            return false;
        }
        if (float.IsNaN(maxDistance) || maxDistance < 0f)
        {
            Log.Warning($"cast distance {maxDistance} is invalid; ignored");
            return false;
        }
        dir = direction / len;
        max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        return true;
    }

    private static bool Begin(int? mask, QueryTriggers triggers)
    {
        if (!PhysicsWorld.HasWorld) return false;
        queryMask = mask ?? DefaultMask;
        queryTriggers = triggers == QueryTriggers.Include || (triggers == QueryTriggers.Default && QueriesHitTriggers);
        return true;
    }

    private static bool Accept(RigidBodyShape s) =>
        PhysicsWorld.ShapeOwners.TryGetValue(s.ShapeId, out var c)
        && !c.destroyed
        && ((queryMask >> c.owner!.Layer) & 1) != 0
        && (queryTriggers || !c.isTrigger);
}
