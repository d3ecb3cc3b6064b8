using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Engine.Physics;

namespace Brekko.Bench;

/// <summary>
/// Generated maps for the navigation tests and benchmarks: rooms with doors (one room sealed), a map on
/// several levels joined by ramps (one platform out of reach), and an open field strewn with obstacles.
/// Each lists points an agent must reach and points it must report as out of reach.
/// </summary>
public static class NavLayouts
{
    public sealed record Layout(string Name, Vector3 Start, List<Vector3> Reachable, List<Vector3> Unreachable);

    private static BoxCollider Block(string name, Vector3 centre, Vector3 size, Quaternion? rotation = null)
    {
        var o = new SceneObject(name);
        o.Transform.SetPositionAndRotation(centre, rotation ?? Quaternion.Identity);
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        return b;
    }

    private static void Ground(float size) => Block("Ground", new Vector3(0, -0.5f, 0), new Vector3(size, 1, size));

    /// <summary>Nine rooms of 10 x 10 with 1.8 wide doors; the room at (+10, +10) has none.</summary>
    public static Layout Rooms()
    {
        Ground(34f);
        const float h = 3f, t = 0.4f, door = 1.8f;
        // Outer walls.
        Block("North", new Vector3(0, h / 2, 15), new Vector3(30 + t, h, t));
        Block("South", new Vector3(0, h / 2, -15), new Vector3(30 + t, h, t));
        Block("East", new Vector3(15, h / 2, 0), new Vector3(t, h, 30 + t));
        Block("West", new Vector3(-15, h / 2, 0), new Vector3(t, h, 30 + t));
        // Inner walls along z (at x = -5 and 5) and along x (at z = -5 and 5), with doors at room middles.
        foreach (var x in new[] { -5f, 5f })
            for (var j = 0; j < 3; j++)
            {
                var zc = -10f + 10f * j;
                var open = !(x > 0 && j == 2);
                Segment($"WallX{x}_{j}", true, x, zc - 5f, zc + 5f, open ? door : 0f, h, t);
            }
        foreach (var z in new[] { -5f, 5f })
            for (var i = 0; i < 3; i++)
            {
                var xc = -10f + 10f * i;
                var open = !(z > 0 && i == 2);
                Segment($"WallZ{z}_{i}", false, z, xc - 5f, xc + 5f, open ? door : 0f, h, t);
            }
        var reachable = new List<Vector3>();
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
            {
                if (i == 2 && j == 2) continue;
                var c = new Vector3(-10f + 10f * i, 0, -10f + 10f * j);
                reachable.Add(c + new Vector3(2.5f, 0, -3f));
                reachable.Add(c + new Vector3(-3.5f, 0, 3.5f));
            }
        var unreachable = new List<Vector3> { new(10, 0, 10), new(12, 0, 8) };
        return new Layout("rooms", new Vector3(-12, 0, -12), reachable, unreachable);
    }

    /// <summary>A wall of boxes along a line with a gap of <paramref name="gap"/> in its middle.</summary>
    private static void Segment(string name, bool alongZ, float at, float from, float to, float gap, float h, float t)
    {
        var mid = (from + to) / 2f;
        var pieces = gap > 0f ? new[] { (from, mid - gap / 2f), (mid + gap / 2f, to) } : new[] { (from, to) };
        var k = 0;
        foreach (var (a, b) in pieces)
        {
            var len = b - a;
            var c = (a + b) / 2f;
            if (alongZ) Block($"{name}_{k++}", new Vector3(at, h / 2, c), new Vector3(t, h, len));
            else Block($"{name}_{k++}", new Vector3(c, h / 2, at), new Vector3(len, h, t));
        }
    }

    /// <summary>
    /// Ground; platform A (top 3) on pillars with room to walk under it, reached by a 20 degree ramp; platform
    /// B (top 6) reached from A by a ramp bridge; block C (top 3) with no way up.
    /// </summary>
    public static Layout Levels()
    {
        Ground(42f);
        Platform("A", new Vector3(10, 3, 10), 14f);
        Platform("B", new Vector3(-10, 6, 10), 14f);
        Block("C", new Vector3(-13, 1.5f, -13), new Vector3(8, 3, 8));
        // Ramp up to A's south edge (z = 3), rising along +z.
        Ramp("RampA", new Vector3(10, 0, 3f - 3f / MathF.Tan(20f * MathF.PI / 180f)), new Vector3(10, 3, 3), 3f);
        // Bridge from A's west edge (x = 3, top 3) to B's east edge (x = -3, top 6).
        Ramp("RampB", new Vector3(3, 3, 10), new Vector3(-3, 6, 10), 3f);
        var reachable = new List<Vector3>
        {
            new(-15, 0, -3), new(15, 0, -15), new(10, 0, 10), new(6, 0, 14), // ground, also under A
            new(14, 3, 14), new(6, 3, 6), // on A
            new(-10, 6, 12), new(-14, 6, 15), // on B
            new(-10, 0, 10), // under B
        };
        var unreachable = new List<Vector3> { new(-13, 3, -13), new(-11, 3, -15), new(-13, 1, -13) };
        return new Layout("levels", new Vector3(0, 0, -15), reachable, unreachable);
    }

    private static void Platform(string name, Vector3 topCentre, float size)
    {
        const float slab = 0.5f, pillar = 0.6f;
        Block($"{name}Slab", topCentre - new Vector3(0, slab / 2, 0), new Vector3(size, slab, size));
        var legHeight = topCentre.Y - slab;
        var off = size / 2f - pillar;
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            Block($"{name}Pillar", new Vector3(topCentre.X + sx * off, legHeight / 2f, topCentre.Z + sz * off), new Vector3(pillar, legHeight, pillar));
    }

    /// <summary>A plank whose top runs from one point to another.</summary>
    private static void Ramp(string name, Vector3 bottom, Vector3 top, float width)
    {
        const float thick = 0.3f;
        var along = top - bottom;
        var length = along.Length();
        var rotation = Quat.LookRotation(along / length, Vector3.UnitY);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        // A little longer at both ends, so the plank meets the ground and the platform without a seam.
        Block(name, (bottom + top) / 2f - up * (thick / 2f), new Vector3(width, thick, length + 0.6f), rotation);
    }

    /// <summary>A square field with obstacles of random size and heading, the middle kept clear.</summary>
    public static Layout Field(float size = 120f, int obstacles = 420, int seed = 11)
    {
        Ground(size + 2f);
        var rng = new Random(seed);
        var half = size / 2f;
        for (var i = 0; i < obstacles; i++)
        {
            var s = new Vector3(0.6f + (float)rng.NextDouble() * 3f, 1f + (float)rng.NextDouble() * 2.5f, 0.6f + (float)rng.NextDouble() * 3f);
            var p = new Vector3(((float)rng.NextDouble() * 2 - 1) * (half - 3), s.Y / 2f, ((float)rng.NextDouble() * 2 - 1) * (half - 3));
            if (p.X * p.X + p.Z * p.Z < 36f) continue;
            Block($"Rock{i}", p, s, Quat.Euler(0, (float)rng.NextDouble() * 90f, 0));
        }
        // A walled pen nobody can enter.
        Segment("PenN", false, half - 4f, half - 12f, half - 4f, 0f, 3f, 0.4f);
        Segment("PenS", false, half - 12f, half - 12f, half - 4f, 0f, 3f, 0.4f);
        Segment("PenE", true, half - 4f, half - 12f, half - 4f, 0f, 3f, 0.4f);
        Segment("PenW", true, half - 12f, half - 12f, half - 4f, 0f, 3f, 0.4f);
        return new Layout("field", Vector3.Zero, new List<Vector3>(), new List<Vector3> { new(half - 8f, 0, half - 8f), new(half - 6f, 0, half - 10f) });
    }
}
