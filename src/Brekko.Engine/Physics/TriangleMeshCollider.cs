using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brekko.Engine.Physics;

/// <summary>
/// A fixed mesh of triangles in the object's frame, for merged map geometry. It never moves with a body.
/// A triangle's front is the side its (b - a) × (c - a) points to; casts from behind pass through.
/// </summary>
public sealed class TriangleMeshCollider : Collider
{
    public Vector3[] vertices = [];
    /// <summary>Three vertex indices per triangle.</summary>
    public int[] triangles = [];

    /// <summary>Replaces the mesh and rebuilds it.</summary>
    public void SetMesh(Vector3[] newVertices, int[] newTriangles)
    {
        vertices = newVertices ?? [];
        triangles = newTriangles ?? [];
        Refresh();
    }

    internal override bool CanJoinBody => false;

    internal override bool BuildShapes(List<RigidBodyShape> into, Vector3 scale)
    {
        if (triangles.Length == 0 || triangles.Length % 3 != 0)
        {
            Log.Warning($"triangle mesh collider on '{Name}' needs a multiple of three indices; ignored");
            return false;
        }
        var scaled = new Vector3[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            if (!PhysicsWorld.Finite(vertices[i], "mesh vertex")) return false;
            scaled[i] = vertices[i] * scale + center * scale;
        }
        foreach (var index in triangles)
            if (index < 0 || index >= scaled.Length)
            {
                Log.Warning($"triangle mesh collider on '{Name}' has index {index} outside its {scaled.Length} vertices; ignored");
                return false;
            }
        TriangleMesh mesh;
        try { mesh = new TriangleMesh(MemoryMarshal.Cast<Vector3, JVector>(scaled.AsSpan()), triangles, ignoreDegenerated: true); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Warning($"triangle mesh collider on '{Name}' is unusable: {e.Message}");
            return false;
        }
        var count = mesh.Indices.Length;
        for (var i = 0; i < count; i++) into.Add(new TriangleShape(mesh, i));
        return count > 0;
    }

    internal override MotionType OwnMotionType => MotionType.Static;
}
