using System.Numerics;
using Brekko.Engine.Maths;

namespace Brekko.Engine.Navigation;

/// <summary>
/// Walks its object along paths on the active <see cref="NavMesh"/>: set a destination and it plans a path,
/// follows it at <see cref="speed"/>, slows down to stop <see cref="stoppingDistance"/> short, turns towards
/// where it goes (when <see cref="updateRotation"/> is on) and keeps out of other agents' way. It never
/// leaves the walkable area. Paths are planned when asked (<see cref="SetDestination"/>), not on their own.
/// The object's position is the agent's feet; moving it by script puts the agent there.
/// </summary>
public sealed class NavAgent : Behaviour
{
    public float speed = 3.5f;
    /// <summary>Turn rate in degrees per second.</summary>
    public float angularSpeed = 360f;
    public float acceleration = 10f;
    public float stoppingDistance;
    /// <summary>Radius other agents keep clear of.</summary>
    public float radius = 0.4f;
    public bool updateRotation = true;
    /// <summary>Whether the agent steers around other agents and pushes them apart.</summary>
    public bool avoidOthers = true;
    /// <summary>Set in a document: the agent heads for it when it starts.</summary>
    public Transform? goal;

    internal readonly List<Vector3> corners = new();
    internal readonly List<int> cornerSpans = new();
    internal int corner;
    internal int span = -1;
    internal Vector3 velocity;
    internal Vector3 written;
    internal NavGrid? grid;
    private bool stopped;
    private bool hasPath;
    private Vector3 destination;

    /// <summary>Where the agent is going; setting it plans a path.</summary>
    public Vector3 Destination
    {
        get => destination;
        set => SetDestination(value);
    }

    /// <summary>While true the agent stands still and keeps its path.</summary>
    public bool IsStopped
    {
        get => stopped;
        set
        {
            stopped = value;
            if (value) velocity = Vector3.Zero;
        }
    }

    public NavPathStatus PathStatus { get; private set; } = NavPathStatus.Invalid;

    /// <summary>Whether the agent has a path to follow (it may already have arrived).</summary>
    public bool HasPath => hasPath;

    /// <summary>The current path's corners, the agent's start first.</summary>
    public IReadOnlyList<Vector3> Path => corners;

    public Vector3 Velocity => velocity;

    /// <summary>Whether the agent stands on the walkable area of the active grid.</summary>
    public bool IsOnNavMesh
    {
        get
        {
            var g = NavMesh.Active;
            if (!IsActiveAndEnabled || g == null) return false;
            if (g == grid && span >= 0 && Transform.Position == written) return true;
            return g.FindNearest(Transform.Position, MathF.Max(radius, g.CellSize)) >= 0;
        }
    }

    /// <summary>Distance left along the path (0 without one).</summary>
    public float RemainingDistance
    {
        get
        {
            if (!hasPath || corners.Count == 0) return 0f;
            var at = Transform.Position;
            var total = 0f;
            for (var i = Math.Min(corner, corners.Count - 1); i < corners.Count; i++)
            {
                total += Flat(corners[i] - at);
                at = corners[i];
            }
            return total;
        }
    }

    /// <summary>True once the agent is within its stopping distance of the end of a path.</summary>
    public bool Arrived => hasPath && RemainingDistance <= MathF.Max(stoppingDistance, 0.05f);

    /// <summary>Plans a path to a point; false when there is none (not on the walkable area, or no grid). An unreachable point gets a path to the nearest reachable one, with <see cref="PathStatus"/> Partial.</summary>
    public bool SetDestination(Vector3 target)
    {
        destination = target;
        if (!IsActiveAndEnabled || !PhysicsFinite(target))
        {
            PathStatus = NavPathStatus.Invalid;
            return false;
        }
        Sync();
        if (grid == null || span < 0)
        {
            corners.Clear();
            cornerSpans.Clear();
            hasPath = false;
            PathStatus = NavPathStatus.Invalid;
            return false;
        }
        PathStatus = grid.FindPath(Transform.Position, target, corners, cornerSpans);
        hasPath = PathStatus != NavPathStatus.Invalid && corners.Count > 0;
        corner = Math.Min(1, corners.Count - 1);
        return hasPath;
    }

    /// <summary>Stops where it is (the path is kept; <see cref="Resume"/> goes on).</summary>
    public void Stop() => IsStopped = true;

    public void Resume() => IsStopped = false;

    /// <summary>Forgets the path.</summary>
    public void ResetPath()
    {
        corners.Clear();
        cornerSpans.Clear();
        hasPath = false;
        velocity = Vector3.Zero;
    }

    /// <summary>Puts the agent at a point of the walkable area at once; false when the point is not near it.</summary>
    public bool Warp(Vector3 position)
    {
        Transform.Position = position;
        span = -1;
        Sync();
        ResetPath();
        return span >= 0;
    }

    protected internal override void OnStart()
    {
        if (EngineObject.Alive(goal)) SetDestination(goal.Position);
    }

    protected internal override void OnEnable()
    {
        NavCrowd.Add(this);
        span = -1;
    }

    protected internal override void OnDisable()
    {
        NavCrowd.Remove(this);
        velocity = Vector3.Zero;
    }

    private static bool PhysicsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    /// <summary>Finds the agent's span again when the grid changed or a script moved the object.</summary>
    internal void Sync()
    {
        var g = NavMesh.Active;
        var pos = Transform.Position;
        if (g != grid)
        {
            grid = g;
            span = -1;
            hasPath = false;
            corners.Clear();
            cornerSpans.Clear();
        }
        if (g == null) return;
        if (span >= 0 && pos == written) return;
        span = g.FindNearest(pos, MathF.Max(radius, g.CellSize));
        if (span >= 0)
        {
            var snapped = g.ClampToSpan(span, pos);
            if (Vector3.DistanceSquared(snapped, pos) > 1e-8f) Transform.Position = snapped;
        }
        written = Transform.Position;
    }

    /// <summary>The velocity the path asks for, before other agents are taken into account.</summary>
    internal Vector3 Wanted()
    {
        if (!hasPath || stopped || corners.Count == 0) return Vector3.Zero;
        var pos = Transform.Position;
        var reach = MathF.Max(0.1f, grid?.CellSize * 0.5f ?? 0.1f);
        while (corner < corners.Count - 1 && Flat(corners[corner] - pos) < reach) corner++;
        // Pushed past a corner (in a crowd, round a door post): go on to the next one once it is in sight.
        if (grid != null && span >= 0 && corner < corners.Count - 1 && corner < cornerSpans.Count - 1
            && grid.StraightWalkable(span, pos, cornerSpans[corner + 1], corners[corner + 1])) corner++;
        var remaining = RemainingDistance;
        var stop = MathF.Max(stoppingDistance, 0.05f);
        if (remaining <= stop) return Vector3.Zero;
        var to = corners[corner] - pos;
        to.Y = 0f;
        var len = to.Length();
        if (len < 1e-5f) return Vector3.Zero;
        // Slow down so the agent comes to rest at the stopping distance.
        var limit = MathF.Sqrt(2f * MathF.Max(0.1f, acceleration) * (remaining - stop));
        return to / len * MathF.Min(MathF.Max(0f, speed), limit);
    }

    internal void Turn(float dt)
    {
        if (!updateRotation) return;
        var flat = new Vector3(velocity.X, 0f, velocity.Z);
        if (flat.LengthSquared() < 0.01f) return;
        var target = Quat.LookRotation(Vector3.Normalize(flat));
        Transform.Rotation = Quat.RotateTowards(Transform.Rotation, target, MathF.Max(0f, angularSpeed) * dt);
    }
}
