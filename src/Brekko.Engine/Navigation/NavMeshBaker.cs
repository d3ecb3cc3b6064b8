using System.Numerics;
using Brekko.Engine.Physics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using PhysicsApi = Brekko.Engine.Physics.Physics;

namespace Brekko.Engine.Navigation;

/// <summary>
/// Bakes a <see cref="NavGrid"/> from the fixed colliders of the current world (moving bodies, triggers and
/// character capsules are not geometry): every column is probed top-down for surfaces; a surface is walkable
/// when it is no steeper than the slope limit and the agent's capsule, lifted by the step height, fits on it.
/// </summary>
public static class NavMeshBaker
{
    private const int MaxSurfacesPerColumn = 24;

    private static int mask;
    private static readonly DynamicTree.RayCastFilterPre RayPre = static p => p is RigidBodyShape s && Geometry(s);
    private static readonly DynamicTree.RayCastFilterPost RayPost = static r => r.Lambda > 0f && r.Normal != JVector.Zero;

    /// <summary>Bakes the grid; null (logged) when the settings are unusable or there is no fixed geometry.</summary>
    public static NavGrid? Bake(NavBuildSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var cfg = settings.Copy();
        if (!(cfg.cellSize >= 0.05f) || !(cfg.agentRadius > 0f) || !(cfg.agentHeight > cfg.agentRadius) || !(cfg.stepHeight >= 0f) || !(cfg.maxSlope is >= 0f and < 90f))
        {
            Log.Warning("navigation bake: the agent or cell figures are out of range; nothing baked");
            return null;
        }
        PhysicsApi.SyncTransforms();
        if (!PhysicsWorld.HasWorld)
        {
            Log.Warning("navigation bake: there is no fixed geometry; nothing baked");
            return null;
        }
        mask = cfg.layerMask == -1 ? PhysicsApi.DefaultMask : cfg.layerMask;
        if (cfg.boundsMax == cfg.boundsMin && !GeometryBounds(out cfg.boundsMin, out cfg.boundsMax))
        {
            Log.Warning("navigation bake: there is no fixed geometry; nothing baked");
            return null;
        }
        var cs = cfg.cellSize;
        var width = Math.Max(1, (int)MathF.Ceiling((cfg.boundsMax.X - cfg.boundsMin.X) / cs));
        var depth = Math.Max(1, (int)MathF.Ceiling((cfg.boundsMax.Z - cfg.boundsMin.Z) / cs));
        if ((long)width * depth > 16_000_000)
        {
            Log.Warning($"navigation bake: {width} x {depth} cells is too many; use bigger cells or a smaller box");
            return null;
        }
        var top = cfg.boundsMax.Y + cfg.agentHeight + 1f;
        var bottom = cfg.boundsMin.Y - 1f;
        var minNormalY = MathF.Cos(cfg.maxSlope * MathF.PI / 180f);
        var columnStart = new int[width * depth + 1];
        var heights = new List<float>();
        var sx = new List<float>();
        var sz = new List<float>();
        var surfaces = new List<(float Y, Vector3 N)>(MaxSurfacesPerColumn);
        var capsule = Capsule(cfg, out var lift);
        var candidates = new List<IDynamicTreeProxy>();
        var world = PhysicsWorld.World;
        for (var iz = 0; iz < depth; iz++)
        {
            for (var ix = 0; ix < width; ix++)
            {
                columnStart[iz * width + ix] = heights.Count;
                var x = cfg.boundsMin.X + (ix + 0.5f) * cs;
                var z = cfg.boundsMin.Z + (iz + 0.5f) * cs;
                Probe(world, x, z, top, bottom, surfaces);
                // Lowest first, so spans in a column are ordered by height.
                for (var k = surfaces.Count - 1; k >= 0; k--)
                {
                    var (y, n) = surfaces[k];
                    if (n.Y < minNormalY) continue;
                    if (y < cfg.boundsMin.Y - cfg.stepHeight || y > cfg.boundsMax.Y + cfg.stepHeight) continue;
                    // A surface just under another is the hidden end of something lying on it.
                    if (k > 0 && surfaces[k - 1].Y - y < cfg.stepHeight + 0.05f) continue;
                    if (Blocked(capsule, new Vector3(x, y + lift, z), candidates)) continue;
                    if (!Supported(world, x, y, z, cfg)) continue;
                    heights.Add(y);
                    sx.Add(-n.X / n.Y);
                    sz.Add(-n.Z / n.Y);
                }
            }
        }
        columnStart[width * depth] = heights.Count;
        var h = heights.ToArray();
        var slopeX = sx.ToArray();
        var slopeZ = sz.ToArray();
        var links = Link(cfg, width, depth, columnStart, h, slopeX, slopeZ);
        var grid = new NavGrid(cfg, cfg.boundsMin.X, cfg.boundsMin.Z, width, depth, columnStart, h, slopeX, slopeZ, links);
        return Prune(grid, cfg);
    }

    /// <summary>Drops walkable areas too small to stand in (the tops of wall crossings and the like).</summary>
    private static NavGrid Prune(NavGrid grid, NavBuildSettings cfg)
    {
        var minCells = Math.Max(1, cfg.minAreaCells);
        var sizes = new int[grid.IslandCount];
        for (var s = 0; s < grid.SpanCount; s++) sizes[grid.IslandOf(s)]++;
        if (sizes.All(n => n >= minCells)) return grid;
        var columnStart = new int[grid.Width * grid.Depth + 1];
        var h = new List<float>();
        var sx = new List<float>();
        var sz = new List<float>();
        for (var c = 0; c < grid.Width * grid.Depth; c++)
        {
            columnStart[c] = h.Count;
            for (var s = grid.columnStart[c]; s < grid.columnStart[c + 1]; s++)
            {
                if (sizes[grid.IslandOf(s)] < minCells) continue;
                h.Add(grid.height[s]);
                sx.Add(grid.slopeX[s]);
                sz.Add(grid.slopeZ[s]);
            }
        }
        columnStart[^1] = h.Count;
        var ha = h.ToArray();
        var sxa = sx.ToArray();
        var sza = sz.ToArray();
        var links = Link(cfg, grid.Width, grid.Depth, columnStart, ha, sxa, sza);
        return new NavGrid(cfg, grid.OriginX, grid.OriginZ, grid.Width, grid.Depth, columnStart, ha, sxa, sza, links);
    }

    private static bool Geometry(RigidBodyShape s)
    {
        if (s.RigidBody.MotionType != MotionType.Static || !PhysicsWorld.ShapeOwners.TryGetValue(s.ShapeId, out var c)) return false;
        return !c.destroyed && !c.isTrigger && c is not CharacterMover && ((mask >> c.owner!.Layer) & 1) != 0;
    }

    private static bool GeometryBounds(out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        var any = false;
        foreach (var proxy in PhysicsWorld.World.DynamicTree.Proxies)
        {
            if (proxy is not RigidBodyShape s || !Geometry(s)) continue;
            var box = s.WorldBoundingBox;
            min = Vector3.Min(min, box.Min);
            max = Vector3.Max(max, box.Max);
            any = true;
        }
        return any;
    }

    /// <summary>Every surface under a column from the top down: a ray restarted just under each hit passes out of the solid it hit.</summary>
    private static void Probe(Jitter2.World world, float x, float z, float top, float bottom, List<(float, Vector3)> into)
    {
        into.Clear();
        var y = top;
        JVector down = -JVector.UnitY;
        while (into.Count < MaxSurfacesPerColumn && y > bottom)
        {
            JVector origin = new Vector3(x, y, z);
            if (!world.DynamicTree.RayCast(origin, down, y - bottom, RayPre, RayPost, out _, out var normal, out var lambda)) break;
            var hitY = y - lambda;
            Vector3 n = normal;
            n = Vector3.Normalize(n);
            if (n.Y > 0f) into.Add((hitY, n));
            y = hitY - 0.02f;
        }
    }

    /// <summary>
    /// Ground under the whole foot: four points around the centre (at 0.7 of the radius) must each have a
    /// surface within a step of this one, so wall tops, narrow rails and the rims of drops are left out.
    /// </summary>
    private static bool Supported(Jitter2.World world, float x, float y, float z, NavBuildSettings cfg)
    {
        var off = cfg.agentRadius * 0.7f;
        var reach = cfg.stepHeight + cfg.agentRadius * MathF.Tan(cfg.maxSlope * MathF.PI / 180f);
        JVector down = -JVector.UnitY;
        for (var k = 0; k < 4; k++)
        {
            var px = x + (k == 0 ? off : k == 1 ? -off : 0f);
            var pz = z + (k == 2 ? off : k == 3 ? -off : 0f);
            JVector origin = new Vector3(px, y + reach, pz);
            if (!world.DynamicTree.RayCast(origin, down, 2f * reach, RayPre, RayPost, out _, out _, out _)) return false;
        }
        return true;
    }

    private static CapsuleShape Capsule(NavBuildSettings cfg, out float lift)
    {
        var r = cfg.agentRadius;
        var length = MathF.Max(0.01f, cfg.agentHeight - cfg.stepHeight - 2f * r);
        lift = cfg.stepHeight + r + length * 0.5f;
        return new CapsuleShape(r, length);
    }

    private static bool Blocked(CapsuleShape capsule, Vector3 centre, List<IDynamicTreeProxy> candidates)
    {
        var reach = capsule.Radius + capsule.Length * 0.5f;
        var box = new JBoundingBox(centre - new Vector3(capsule.Radius, reach, capsule.Radius), centre + new Vector3(capsule.Radius, reach, capsule.Radius));
        candidates.Clear();
        PhysicsWorld.World.DynamicTree.Query(candidates, in box);
        var identity = JQuaternion.Identity;
        JVector at = centre;
        foreach (var p in candidates)
        {
            if (p is not RigidBodyShape s || !Geometry(s)) continue;
            var q = s.RigidBody.Orientation;
            var pos = s.RigidBody.Position;
            var shape = s;
            if (NarrowPhase.Overlap(in capsule, in shape, in identity, in q, in at, in pos)) return true;
        }
        return false;
    }

    /// <summary>
    /// Links each span to the span of each neighbouring column it can step to: within the step height, or
    /// within what the slope of either span explains over the distance. Diagonals need both sides open, and
    /// only links both ends agree on are kept, so a path found is a path back.
    /// </summary>
    internal static int[] Link(NavBuildSettings cfg, int width, int depth, int[] columnStart, float[] h, float[] sx, float[] sz)
    {
        var links = new int[h.Length * 8];
        Array.Fill(links, -1);
        var maxTan = MathF.Tan(cfg.maxSlope * MathF.PI / 180f);
        for (var pass = 0; pass < 2; pass++)
        {
            for (var c = 0; c < width * depth; c++)
            {
                int ix = c % width, iz = c / width;
                for (var a = columnStart[c]; a < columnStart[c + 1]; a++)
                {
                    var tanA = MathF.Min(maxTan, MathF.Sqrt(sx[a] * sx[a] + sz[a] * sz[a]));
                    for (var d = pass * 4; d < pass * 4 + 4; d++)
                    {
                        int nx = ix + NavGrid.Dx[d], nz = iz + NavGrid.Dz[d];
                        if (nx < 0 || nz < 0 || nx >= width || nz >= depth) continue;
                        if (d >= 4)
                        {
                            // Diagonal: the span reached both ways round the corner.
                            var p = links[a * 8 + NavGrid.Direction(NavGrid.Dx[d], 0)];
                            var q = links[a * 8 + NavGrid.Direction(0, NavGrid.Dz[d])];
                            if (p < 0 || q < 0) continue;
                            var viaP = links[p * 8 + NavGrid.Direction(0, NavGrid.Dz[d])];
                            var viaQ = links[q * 8 + NavGrid.Direction(NavGrid.Dx[d], 0)];
                            if (viaP >= 0 && viaP == viaQ) links[a * 8 + d] = viaP;
                            continue;
                        }
                        var n = nz * width + nx;
                        var best = -1;
                        var bestDy = float.MaxValue;
                        for (var b = columnStart[n]; b < columnStart[n + 1]; b++)
                        {
                            var tanB = MathF.Min(maxTan, MathF.Sqrt(sx[b] * sx[b] + sz[b] * sz[b]));
                            var dy = MathF.Abs(h[b] - h[a]);
                            if (dy > cfg.stepHeight + cfg.cellSize * MathF.Max(tanA, tanB) + 1e-3f || dy >= bestDy) continue;
                            best = b;
                            bestDy = dy;
                        }
                        links[a * 8 + d] = best;
                    }
                }
            }
            // Keep only links that both ends agree on.
            var agreed = (int[])links.Clone();
            for (var a = 0; a < h.Length; a++)
                for (var d = pass * 4; d < pass * 4 + 4; d++)
                {
                    var b = links[a * 8 + d];
                    if (b >= 0 && links[b * 8 + Opposite(d)] != a) agreed[a * 8 + d] = -1;
                }
            links = agreed;
        }
        return links;
    }

    private static int Opposite(int d) => d < 4 ? (d + 2) % 4 : 4 + (d - 4 + 2) % 4;
}
