/*
 * Checks the geometry of the built-in primitive meshes: their bounds, unit-length normals, closed
 * surfaces and winding. PrimitiveMeshes.Get supplies the mesh in each test, and the two theory
 * tables choose the shapes. The plane is missing from the table of solids because a flat sheet has
 * open edges, so it has its own facing test.
 */
using System.Numerics;
using Brekko.Engine.Rendering;

namespace Brekko.Engine.Tests.Rendering;

public class PrimitiveMeshTests
{
    public static TheoryData<PrimitiveShape, Vector3> Sizes => new()
    {
        { PrimitiveShape.Box, new Vector3(1, 1, 1) },
        { PrimitiveShape.Sphere, new Vector3(1, 1, 1) },
        { PrimitiveShape.Cylinder, new Vector3(1, 2, 1) },
        { PrimitiveShape.Capsule, new Vector3(1, 2, 1) },
        { PrimitiveShape.Cone, new Vector3(1, 1, 1) },
        { PrimitiveShape.Wedge, new Vector3(1, 1, 1) },
        { PrimitiveShape.Plane, new Vector3(10, 0, 10) },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void EachShapeHasItsDocumentedSizeCentredOnTheOrigin(PrimitiveShape shape, Vector3 size)
    {
        var mesh = PrimitiveMeshes.Get(shape);
        Assert.True(Vector3.Distance(size, mesh.Bounds.Size) < 0.02f, $"{shape}: {mesh.Bounds.Size}");
        Assert.True(mesh.Bounds.Center.Length() < 0.02f, $"{shape}: {mesh.Bounds.Center}");
        // A second request must return the same instance, so the meshes are shared and a caller
        // that altered one would alter it for others.
        Assert.Same(mesh, PrimitiveMeshes.Get(shape));
        foreach (var n in mesh.Normals) Assert.Equal(1f, n.Length(), 1e-3f);
    }

    public static TheoryData<PrimitiveShape> Solids => new()
    {
        PrimitiveShape.Box, PrimitiveShape.Sphere, PrimitiveShape.Cylinder, PrimitiveShape.Capsule, PrimitiveShape.Cone, PrimitiveShape.Wedge,
    };

    /// <summary>
    /// Every solid is convex, so each triangle's front (Cross(b - a, c - a) in the left-handed convention)
    /// must point away from the centre, and the surface must be closed: every edge met once in each direction.
    /// </summary>
    [Theory]
    [MemberData(nameof(Solids))]
    public void SolidsAreClosedAndFaceOutwards(PrimitiveShape shape)
    {
        var mesh = PrimitiveMeshes.Get(shape);
        var edges = new Dictionary<(Vector3, Vector3), int>();
        // Faces may repeat a corner with another normal, so edges are matched by rounded position
        // and not by index. Adding 0f turns -0 into 0, giving such corners one form.
        static Vector3 Key(Vector3 p) => new(MathF.Round(p.X, 4) + 0f, MathF.Round(p.Y, 4) + 0f, MathF.Round(p.Z, 4) + 0f);
        // The mean of the vertices lies inside a convex solid even when repeated corners pull it
        // to one side.
        var centre = mesh.Positions.Aggregate(Vector3.Zero, (sum, p) => sum + p) / mesh.VertexCount;
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Positions[mesh.Indices[t]];
            var b = mesh.Positions[mesh.Indices[t + 1]];
            var c = mesh.Positions[mesh.Indices[t + 2]];
            var cross = Vector3.Cross(b - a, c - a);
            // A triangle without area also fails here, since its cross product is zero.
            Assert.True(Vector3.Dot(cross, (a + b + c) / 3f - centre) > 0f, $"{shape}: triangle {t / 3} faces inwards");
            var n = mesh.Normals[mesh.Indices[t]];
            // Smooth normals may lean away from the flat face; 0.2 allows about 78 degrees.
            Assert.True(Vector3.Dot(Vector3.Normalize(cross), n) > 0.2f, $"{shape}: triangle {t / 3} disagrees with its normal");
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
            {
                var key = (Key(p), Key(q));
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        // A missing neighbour leaves the reverse edge at 0, and a repeated triangle raises the
        // count to 2.
        foreach (var ((p, q), count) in edges)
            Assert.True(count == 1 && edges.GetValueOrDefault((q, p)) == 1, $"{shape}: edge {p}-{q} is open or doubled");
    }

    [Fact]
    public void PlaneFacesUp()
    {
        var mesh = PrimitiveMeshes.Get(PrimitiveShape.Plane);
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Positions[mesh.Indices[t]];
            // For example, edges (0,0,1) and (1,0,0) give a cross product of (0,1,0), which is up.
            var cross = Vector3.Cross(mesh.Positions[mesh.Indices[t + 1]] - a, mesh.Positions[mesh.Indices[t + 2]] - a);
            Assert.True(cross.Y > 0f);
        }
    }
}
