/*
 * Shows the active walkable grid as thin boxes and the agents' paths as lines. OnLateUpdate
 * compares NavMesh.Active with the grid last shown, and only a different one makes Build replace
 * the tiles. Build ranks the areas by size to fill colourOf, gathers runs of spans with SamePlane
 * and passes each run to Tile, which needs both colourOf and tiles set beforehand. DrawPaths
 * refills the lines on each late update while showPaths is on.
 */
using System.Numerics;
using Brekko.Engine.Maths;
using Brekko.Engine.Rendering;

namespace Brekko.Engine.Navigation;

/// <summary>
/// Draws the active walkable grid over the map as thin tiles a little above the ground (runs of cells along
/// x merged into one tile), the biggest walkable area in the first colour and every separate one in another, and the paths of the agents as lines.
/// For looking at a bake, not for play.
/// </summary>
public sealed class NavMeshView : Behaviour
{
    /// <summary>
    /// Lift, thickness and islandColors are read while tiles are built, so a change shows once a
    /// different grid becomes active.
    /// </summary>
    public float lift = 0.04f;
    public float thickness = 0.03f;
    public bool showPaths = true;
    public Color[] islandColors =
    [
        new(0.25f, 0.75f, 0.95f, 1f), new(0.95f, 0.55f, 0.2f, 1f), new(0.7f, 0.35f, 0.9f, 1f),
        new(0.95f, 0.85f, 0.25f, 1f), new(0.9f, 0.3f, 0.4f, 1f),
    ];
    public Color pathColor = new(1f, 1f, 1f, 1f);

    private NavGrid? shown;
    /// <summary>
    /// Maps an area's number to an index in islandColors.
    /// </summary>
    private int[] colourOf = [];
    private SceneObject? tiles;
    private readonly List<LineRenderer> lines = new();

    protected internal override void OnLateUpdate()
    {
        var grid = NavMesh.Active;
        if (grid != shown)
        {
            shown = grid;
            Build(grid);
        }
        if (showPaths) DrawPaths();
    }

    private void Build(NavGrid? grid)
    {
        if (EngineObject.Alive(tiles)) EngineObject.Destroy(tiles);
        tiles = null;
        if (grid == null) return;
        // The biggest area takes the first colour, the others the rest in turn.
        var sizes = new int[grid.IslandCount];
        for (var s = 0; s < grid.SpanCount; s++) sizes[grid.IslandOf(s)]++;
        var order = Enumerable.Range(0, sizes.Length).OrderByDescending(i => sizes[i]).ToArray();
        colourOf = new int[sizes.Length];
        // With five colours, ranks 0 to 4 take colours 0 to 4 and rank 5 returns to 1, so the
        // first stays with the biggest area. Fewer than two colours give index 0, which also
        // avoids a modulo by zero.
        for (var k = 0; k < order.Length; k++) colourOf[order[k]] = k == 0 || islandColors.Length < 2 ? 0 : 1 + (k - 1) % (islandColors.Length - 1);
        tiles = new SceneObject("NavTiles");
        tiles.Transform.SetParent(Transform, false);
        var cs = grid.CellSize;
        for (var iz = 0; iz < grid.Depth; iz++)
        {
            // Runs along x of spans on one plane of one area.
            var used = new HashSet<int>();
            for (var ix = 0; ix < grid.Width; ix++)
            {
                var (first, count) = grid.SpansAt(ix, iz);
                for (var s = first; s < first + count; s++)
                {
                    // Already covered by a run begun further back in this row; runs stay in their
                    // row, so one set per row is enough.
                    if (used.Contains(s)) continue;
                    var run = new List<int> { s };
                    var cur = s;
                    while (true)
                    {
                        var next = grid.Neighbour(cur, 0);
                        // Each candidate is compared with the run's first span, not the previous
                        // one, so small height differences cannot add up along a run.
                        if (next < 0 || !SamePlane(grid, s, next, run.Count)) break;
                        run.Add(next);
                        used.Add(next);
                        cur = next;
                    }
                    Tile(grid, run, cs);
                }
            }
        }
        MeshRenderer.MarkStaticChanged();
    }

    private static bool SamePlane(NavGrid grid, int a, int b, int offset)
    {
        var ca = grid.SpanCentre(a);
        var cb = grid.SpanCentre(b);
        if (grid.IslandOf(a) != grid.IslandOf(b)) return false;
        // Each surface is extended to the other's centre, because one direction can miss a bend.
        // With centres 0.2 apart, a flat span at 0 and one at 0.02 with slope 0.5 differ by 0.02
        // one way but 0.08 the other, so they stay apart. The offset test ends a run at 400 spans.
        return MathF.Abs(grid.SurfaceY(a, cb.X, cb.Z) - cb.Y) < 0.03f && MathF.Abs(grid.SurfaceY(b, ca.X, ca.Z) - ca.Y) < 0.03f && offset < 400;
    }

    private void Tile(NavGrid grid, List<int> run, float cs)
    {
        var a = grid.SpanCentre(run[0]);
        var b = grid.SpanCentre(run[^1]);
        var first = run[0];
        // The rise over one unit along X and Z gives the two slopes, and the normal is (-slopeX,
        // 1, -slopeZ) normalised. A rise of 1 along X gives about (-0.71, 0.71, 0).
        var normal = Vector3.Normalize(new Vector3(-(grid.SurfaceY(first, a.X + 1f, a.Z) - a.Y), 1f, -(grid.SurfaceY(first, a.X, a.Z + 1f) - a.Y)));
        var o = new SceneObject("Tile");
        o.Transform.SetParent(tiles!.Transform, false);
        var mid = (a + b) / 2f;
        var rotation = Quat.FromToRotation(Vector3.UnitY, normal);
        // Half the thickness is added so that the box's underside, not its middle, floats at lift:
        // 0.04 + 0.015 = 0.055 by default.
        o.Transform.SetPositionAndRotation(mid + normal * (lift + thickness / 2f), rotation);
        // Centres are measured level but the box is tilted, so its sides are stretched by the
        // slope; at 45 degrees the factor is about 1.41.
        var along = MathF.Sqrt(1f + Sq(normal.X / normal.Y));
        var across = MathF.Sqrt(1f + Sq(normal.Z / normal.Y));
        // The 0.9 leaves a gap between tiles: three cells of 0.2 give 0.4 + 0.18 = 0.58 before
        // stretching. A single-span run has a equal to b and still gets 0.9 of a cell.
        o.Transform.LocalScale = new Vector3((b.X - a.X + cs * 0.9f) * along, thickness, cs * 0.9f * across);
        var r = o.AddComponent<MeshRenderer>();
        r.shape = PrimitiveShape.Box;
        r.castShadows = false;
        r.isStatic = true;
        r.color = islandColors.Length > 0 ? islandColors[colourOf[grid.IslandOf(first)]] : Color.White;
    }

    private static float Sq(float v) => v * v;

    private void DrawPaths()
    {
        var agents = SceneObject.FindAll<NavAgent>();
        // Lines are kept for reuse and only added when agents outnumber them; pathColor is applied
        // at creation.
        while (lines.Count < agents.Length)
        {
            var o = new SceneObject("NavPath");
            o.Transform.SetParent(Transform, false);
            var l = o.AddComponent<LineRenderer>();
            l.startWidth = l.endWidth = 0.08f;
            l.startColor = l.endColor = pathColor;
            lines.Add(l);
        }
        // Goes over the lines, not the agents, so that lines left over from a larger number of
        // agents are emptied too.
        for (var i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            l.positions.Clear();
            if (i >= agents.Length || !agents[i].HasPath) continue;
            var path = agents[i].Path;
            l.positions.Add(agents[i].Transform.Position + Vector3.UnitY * 0.15f);
            // The agent's own position replaces the corners behind it, and path[0] is skipped even
            // when corner is 0.
            for (var k = Math.Max(1, agents[i].corner); k < path.Count; k++) l.positions.Add(path[k] + Vector3.UnitY * 0.15f);
        }
    }
}
