/*
 * Scales a point set into a Jitter point cloud shape, and adds nothing when there are too few
 * points, a point is not finite or Jitter rejects the set.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Brekko.Engine.Physics;

/// <summary>The convex hull of a set of points in the object's frame (props); may move with a body.</summary>
public sealed class ConvexMeshCollider : Collider
{
    public Vector3[] points = [];

    /// <summary>Replaces the hull's points and rebuilds the shape.</summary>
    public void SetPoints(Vector3[] newPoints)
    {
        // Keeps the caller's array itself, so later edits to it show only after a rebuild; null
        // becomes an empty set, which BuildShapes refuses.
        points = newPoints ?? [];
        Refresh();
    }

    internal override bool BuildShapes(List<RigidBodyShape> into, Vector3 scale)
    {
        if (points.Length < 4)
        {
            Log.Warning($"convex mesh collider on '{Name}' needs at least four points; ignored");
            return false;
        }
        var scaled = new Vector3[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            if (!PhysicsWorld.Finite(points[i], "convex mesh point")) return false;
            scaled[i] = points[i] * scale;
        }
        try
        {
            // The cast reads the Vector3 memory as JVector without converting, so both types must
            // share one layout.
            into.Add(Offset(new PointCloudShape(MemoryMarshal.Cast<Vector3, JVector>(scaled.AsSpan())), center * scale));
            return true;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Warning($"convex mesh collider on '{Name}' has no volume: {e.Message}");
            return false;
        }
    }
}
