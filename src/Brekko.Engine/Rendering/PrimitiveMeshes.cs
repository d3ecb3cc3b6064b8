/*
 * Generates vertex positions, normals, UVs and triangle indices for the built-in shapes and keeps
 * the finished meshes for reuse. A request goes through Get or GetLow, which look in a cache
 * indexed by the shape's enum value and call Build on a miss. Build gives a fresh Builder the
 * segment and ring counts, and one shape method fills it, using Quad, Grid and Disc for common
 * surfaces, then turns it into a MeshData. Shape methods need not care about winding, because
 * Triangle orients each face by an outward direction.
 */
using System.Numerics;

namespace Brekko.Engine.Rendering;

/// <summary>Builds each primitive mesh once and hands out the shared copy.</summary>
public static class PrimitiveMeshes
{
    /// <summary>
    /// Indexing by enum value relies on PrimitiveShape running from 0 without gaps, as the array is
    /// only as long as the number of shapes.
    /// </summary>
    private static readonly MeshData?[] Cache = new MeshData?[Enum.GetValues<PrimitiveShape>().Length];
    /// <summary>
    /// Entries for Box, Wedge and Plane stay null, since GetLow takes those from the full cache.
    /// </summary>
    private static readonly MeshData?[] LowCache = new MeshData?[Enum.GetValues<PrimitiveShape>().Length];
    /// <summary>
    /// Ring counts must be even: Capsule splits its rings at Rings / 2 and needs that ring to be
    /// the equator.
    /// </summary>
    private const int FullSegments = 24, FullRings = 12;
    private const int LowSegments = 8, LowRings = 4;

    /// <summary>The shared mesh of a shape (do not modify it).</summary>
    public static MeshData Get(PrimitiveShape shape)
    {
        var i = (int)shape;
        // As a uint a negative value becomes huge, so one comparison catches both ends; an
        // undefined shape falls back to the box instead of failing.
        if ((uint)i >= (uint)Cache.Length) shape = PrimitiveShape.Box;
        return Cache[(int)shape] ??= Build(shape, FullSegments, FullRings);
    }

    /// <summary>
    /// A coarse copy of a shape for geometry seen from afar: round shapes with a third of the segments and
    /// rings (about a tenth of the triangles of a sphere); boxes, wedges and planes as they are.
    /// </summary>
    public static MeshData GetLow(PrimitiveShape shape)
    {
        var i = (int)shape;
        if ((uint)i >= (uint)LowCache.Length) shape = PrimitiveShape.Box;
        // Flat shapes ignore segments and rings, so both detail levels share one mesh instance.
        if (shape is PrimitiveShape.Box or PrimitiveShape.Wedge or PrimitiveShape.Plane) return Get(shape);
        return LowCache[(int)shape] ??= Build(shape, LowSegments, LowRings);
    }

    private static MeshData Build(PrimitiveShape shape, int segments, int rings)
    {
        // Each mesh starts from an empty builder, which is why Sphere and Capsule can pass 0 to
        // Grid as their first vertex.
        var b = new Builder { Segments = segments, Rings = rings };
        return shape switch
        {
            PrimitiveShape.Sphere => Sphere(b),
            PrimitiveShape.Cylinder => Cylinder(b),
            PrimitiveShape.Capsule => Capsule(b),
            PrimitiveShape.Cone => Cone(b),
            PrimitiveShape.Wedge => Wedge(b),
            PrimitiveShape.Plane => Plane(b),
            _ => Box(b),
        };
    }

    private sealed class Builder
    {
        public int Segments = FullSegments;
        public int Rings = FullRings;
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> U = new();
        public readonly List<int> I = new();

        /// <summary>
        /// Adds to all three lists together so that they stay aligned, and returns the new vertex's
        /// index for use in Triangle.
        /// </summary>
        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            P.Add(p);
            N.Add(n);
            U.Add(uv);
            return P.Count - 1;
        }

        /// <summary>Adds a triangle, ordering it so that its front faces along the given outward direction.</summary>
        public void Triangle(int a, int b, int c, Vector3 outward)
        {
            var cross = Vector3.Cross(P[b] - P[a], P[c] - P[a]);
            // The cross product gives the side the current order faces; if it points against
            // outward, swapping two corners flips it. Only the sign counts, so outward need not
            // have unit length.
            if (Vector3.Dot(cross, outward) < 0f) (b, c) = (c, b);
            I.Add(a);
            I.Add(b);
            I.Add(c);
        }

        /// <summary>A flat quad from four corners in order around its edge.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
        {
            var i0 = Vertex(a, normal, new Vector2(0, 0));
            var i1 = Vertex(b, normal, new Vector2(1, 0));
            var i2 = Vertex(c, normal, new Vector2(1, 1));
            var i3 = Vertex(d, normal, new Vector2(0, 1));
            // Both triangles share the a-c diagonal, so the corners must follow the edge; either
            // direction round works, as Triangle fixes the winding.
            Triangle(i0, i1, i2, normal);
            Triangle(i0, i2, i3, normal);
        }

        public MeshData Done() => new(P.ToArray(), N.ToArray(), U.ToArray(), I.ToArray());
    }

    private static MeshData Box(Builder b)
    {
        const float h = 0.5f;
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            foreach (var sign in new[] { 1f, -1f })
            {
                // u and v span the face whose normal is n. For n = +X, u is +Y and v is +Z, so the
                // first corner is (0.5, -0.5, -0.5). Each face has its own four vertices, 24 in
                // all, which keeps the edges sharp.
                var n = axis * sign;
                var u = axis == Vector3.UnitY ? Vector3.UnitX : Vector3.UnitY;
                var v = Vector3.Cross(n, u);
                var c = n * h;
                b.Quad(c - u * h - v * h, c + u * h - v * h, c + u * h + v * h, c - u * h + v * h, n);
            }
        return b.Done();
    }

    /// <summary>Unit direction of a sphere grid point; poles and the seam are exact so that the surface closes.</summary>
    private static Vector3 SphereNormal(Builder b, int ring, int segment)
    {
        var phi = MathF.PI * ring / b.Rings;
        var theta = segment == b.Segments ? 0f : 2f * MathF.PI * segment / b.Segments;
        // MathF.Sin(MathF.PI) is not exactly 0, so a computed pole would spread into a tiny ring
        // and Grid could not rely on its points coinciding.
        var sin = ring == 0 || ring == b.Rings ? 0f : MathF.Sin(phi);
        var cos = ring == 0 ? 1f : ring == b.Rings ? -1f : MathF.Cos(phi);
        return new Vector3(sin * MathF.Cos(theta), cos, sin * MathF.Sin(theta));
    }

    private static MeshData Sphere(Builder b)
    {
        const float r = 0.5f;
        for (var ring = 0; ring <= b.Rings; ring++)
        {
            // The last column repeats the first one's positions but has u = 1 instead of 0, so the
            // texture does not run backwards across the final segment.
            for (var s = 0; s <= b.Segments; s++)
            {
                var n = SphereNormal(b, ring, s);
                b.Vertex(n * r, n, new Vector2((float)s / b.Segments, (float)ring / b.Rings));
            }
        }
        Grid(b, b.Rings, b.Segments, 0);
        return b.Done();
    }

    /// <summary>Stitches a (rows+1) x (cols+1) vertex grid into triangles facing along the vertex normals.</summary>
    private static void Grid(Builder b, int rows, int cols, int start)
    {
        // Vertices must have been added row by row, cols + 1 to a row, beginning at index start.
        var stride = cols + 1;
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < cols; c++)
            {
                var i0 = start + r * stride + c;
                var i1 = i0 + 1;
                var i2 = i0 + stride;
                var i3 = i2 + 1;
                var n = b.N[i0] + b.N[i1] + b.N[i2] + b.N[i3];
                // In a pole row two corners of each cell coincide, so one of its two triangles has
                // no area and is dropped. The full sphere thus has 2 x 24 x 12 - 48 = 528
                // triangles, the coarse one 48.
                if (TriangleArea(b, i0, i2, i3) > 1e-9f) b.Triangle(i0, i2, i3, n);
                if (TriangleArea(b, i0, i3, i1) > 1e-9f) b.Triangle(i0, i3, i1, n);
            }
    }

    /// <summary>
    /// The cross product's length is twice the triangle's area, which is enough for Grid's
    /// near-zero test.
    /// </summary>
    private static float TriangleArea(Builder b, int x, int y, int z) => Vector3.Cross(b.P[y] - b.P[x], b.P[z] - b.P[x]).Length();

    /// <summary>
    /// Builds a fan round a centre vertex. The rim gets its own vertices, as the cap's flat normal
    /// differs from the side's, and uses the same angles as Cylinder and Cone so that the edges
    /// meet.
    /// </summary>
    private static void Disc(Builder b, float y, float radius, Vector3 normal)
    {
        var centre = b.Vertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        var first = b.P.Count;
        for (var s = 0; s <= b.Segments; s++)
        {
            var t = 2f * MathF.PI * s / b.Segments;
            var x = MathF.Cos(t);
            var z = MathF.Sin(t);
            b.Vertex(new Vector3(x * radius, y, z * radius), normal, new Vector2(0.5f + x * 0.5f, 0.5f + z * 0.5f));
        }
        for (var s = 0; s < b.Segments; s++) b.Triangle(centre, first + s, first + s + 1, normal);
    }

    private static MeshData Cylinder(Builder b)
    {
        // h is half the height here, so the side runs from -1 to 1.
        const float r = 0.5f, h = 1f;
        var start = b.P.Count;
        for (var row = 0; row <= 1; row++)
            for (var s = 0; s <= b.Segments; s++)
            {
                var t = 2f * MathF.PI * s / b.Segments;
                var n = new Vector3(MathF.Cos(t), 0, MathF.Sin(t));
                b.Vertex(new Vector3(n.X * r, row == 0 ? -h : h, n.Z * r), n, new Vector2((float)s / b.Segments, row));
            }
        Grid(b, 1, b.Segments, start);
        Disc(b, h, r, Vector3.UnitY);
        Disc(b, -h, r, -Vector3.UnitY);
        return b.Done();
    }

    private static MeshData Capsule(Builder b)
    {
        const float r = 0.5f, half = 0.5f;
        var rows = b.Rings + 1;
        for (var ring = 0; ring <= rows; ring++)
        {
            // b.Rings 0..Rings/2 make the top hemisphere, the rest the bottom one; the extra ring spans the straight side.
            var k = ring <= b.Rings / 2 ? ring : ring - 1;
            // With 12 rings, rows 0 to 6 use sphere rings 0 to 6 raised by 0.5, and rows 7 to 13
            // use rings 6 to 12 lowered by 0.5. The equator appears twice, and the cells between
            // the copies form the straight side.
            var offset = ring <= b.Rings / 2 ? half : -half;
            for (var s = 0; s <= b.Segments; s++)
            {
                var n = SphereNormal(b, k, s);
                b.Vertex(n * r + new Vector3(0, offset, 0), n, new Vector2((float)s / b.Segments, (float)ring / rows));
            }
        }
        Grid(b, rows, b.Segments, 0);
        return b.Done();
    }

    private static MeshData Cone(Builder b)
    {
        const float r = 0.5f, h = 0.5f;
        // Upward part of the side normal, radius over height: 0.5 / 1 = 0.5. The normal (1, 0.5)
        // is then perpendicular to the side's edge (-0.5, 1).
        var slope = r / (2f * h);
        for (var s = 0; s < b.Segments; s++)
        {
            var t0 = 2f * MathF.PI * s / b.Segments;
            var t1 = 2f * MathF.PI * (s + 1) / b.Segments;
            var tm = (t0 + t1) * 0.5f;
            Vector3 N(float t) => Vector3.Normalize(new Vector3(MathF.Cos(t), slope, MathF.Sin(t)));
            var a = b.Vertex(new Vector3(MathF.Cos(t0) * r, -h, MathF.Sin(t0) * r), N(t0), new Vector2((float)s / b.Segments, 0));
            var c = b.Vertex(new Vector3(MathF.Cos(t1) * r, -h, MathF.Sin(t1) * r), N(t1), new Vector2((float)(s + 1) / b.Segments, 0));
            // The tip has no single normal, so each segment adds its own apex vertex with the
            // normal of its middle angle.
            var apex = b.Vertex(new Vector3(0, h, 0), N(tm), new Vector2((s + 0.5f) / b.Segments, 1));
            b.Triangle(a, c, apex, N(tm));
        }
        Disc(b, -h, r, -Vector3.UnitY);
        return b.Done();
    }

    private static MeshData Wedge(Builder b)
    {
        const float h = 0.5f;
        var lbb = new Vector3(-h, -h, -h); var rbb = new Vector3(h, -h, -h);
        var lbf = new Vector3(-h, -h, h); var rbf = new Vector3(h, -h, h);
        var ltb = new Vector3(-h, h, -h); var rtb = new Vector3(h, h, -h);
        b.Quad(lbb, rbb, rbf, lbf, -Vector3.UnitY);
        b.Quad(lbb, rbb, rtb, ltb, -Vector3.UnitZ);
        // The ramp falls 1 in Y over 1 in +Z, so its normal leans equally towards +Y and +Z.
        b.Quad(ltb, rtb, rbf, lbf, Vector3.Normalize(new Vector3(0, 1, 1)));
        // The two triangular ends have their right angle at the bottom edge on the -Z side.
        foreach (var (x, n) in new[] { (-h, -Vector3.UnitX), (h, Vector3.UnitX) })
        {
            var i0 = b.Vertex(new Vector3(x, -h, -h), n, new Vector2(0, 0));
            var i1 = b.Vertex(new Vector3(x, -h, h), n, new Vector2(1, 0));
            var i2 = b.Vertex(new Vector3(x, h, -h), n, new Vector2(0, 1));
            b.Triangle(i0, i1, i2, n);
        }
        return b.Done();
    }

    private static MeshData Plane(Builder b)
    {
        const float h = 5f;
        // A single quad facing up, with no underside; its UVs run from 0 to 1 once across all 10
        // units.
        b.Quad(new Vector3(-h, 0, -h), new Vector3(h, 0, -h), new Vector3(h, 0, h), new Vector3(-h, 0, h), Vector3.UnitY);
        return b.Done();
    }
}
