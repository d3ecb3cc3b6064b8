using System.Numerics;

namespace Brekko.Engine.Navigation;

/// <summary>
/// The walkable area agents use: the grid a <see cref="NavMeshSurface"/> loaded or baked (one per engine
/// copy, cleared on reset), and queries on it.
/// </summary>
public static class NavMesh
{
    private static NavGrid? active;

    static NavMesh() => EngineLoop.Resetting += () => active = null;

    /// <summary>The grid in use, or null.</summary>
    public static NavGrid? Active
    {
        get => active;
        set => active = value;
    }

    /// <summary>Bakes a grid from the current fixed colliders and makes it the active one.</summary>
    public static NavGrid? Bake(NavBuildSettings settings)
    {
        var grid = NavMeshBaker.Bake(settings);
        if (grid != null) active = grid;
        return grid;
    }

    /// <summary>The nearest walkable point within a distance.</summary>
    public static bool SamplePosition(Vector3 point, float maxDistance, out Vector3 onMesh)
    {
        onMesh = point;
        return active != null && active.SamplePosition(point, maxDistance, out onMesh, out _);
    }

    /// <summary>Plans a path on the active grid into <paramref name="corners"/>.</summary>
    public static NavPathStatus CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (active == null)
        {
            corners.Clear();
            return NavPathStatus.Invalid;
        }
        return active.FindPath(from, to, corners);
    }
}
