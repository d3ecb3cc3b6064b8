/*
 * Bakes walkable grids from prepared layouts and walks agents over them, covering routes, crowds,
 * agent controls and saved grids. The geometry must exist before NavMesh.Bake, and the bake must
 * come before destinations are set; agents are never handed the grid, they use the one baked last.
 * A frame is run between creating agents and directing them. The walking tests then advance frame
 * by frame and judge the agents by their transforms.
 */
using System.Numerics;
using Brekko.Bench;
using Brekko.Engine.Navigation;
using Brekko.Engine.Tests.Physics;
using PhysicsApi = Brekko.Engine.Physics.Physics;

namespace Brekko.Engine.Tests.Navigation;

public class NavigationTests : PhysicsTestBase
{
    private static NavBuildSettings Settings() => new() { agentRadius = 0.4f, agentHeight = 2f, stepHeight = 0.35f, maxSlope = 40f, cellSize = 0.25f };

    /// <summary>
    /// Horizontal length only, so a difference in height between an agent and its goal does not
    /// count as distance.
    /// </summary>
    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    private static NavLayouts.Layout Build(string name) => name switch
    {
        "rooms" => NavLayouts.Rooms(),
        "levels" => NavLayouts.Levels(),
        _ => NavLayouts.Field(60f, 150),
    };

    private static NavAgent Agent(string name, Vector3 at, float speed = 6f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var a = o.AddComponent<NavAgent>();
        a.speed = speed;
        a.acceleration = 20f;
        return a;
    }

    /// <summary>Fails when an agent's body (a little slimmer than its radius, for the grid's half cell) is inside geometry or it passed through some.</summary>
    private static void AssertClear(NavAgent a, Vector3 previous, NavBuildSettings s)
    {
        // With the test settings this is 0.4 - 0.25 * 0.72 = 0.22; the slack of 0.18 is about half
        // a cell's diagonal, the most a grid position can be off.
        var r = s.agentRadius - s.cellSize * 0.72f;
        var pos = a.Transform.Position;
        // Lifts the lower sphere to 0.35 + 0.22 = 0.57, so its underside is at step height and
        // steps the agent may climb are not reported as hits.
        var feet = new Vector3(0, s.stepHeight + r, 0);
        Assert.False(PhysicsApi.CheckSphere(pos + feet, r), $"{a.Name} stands in geometry at {pos}");
        Assert.False(PhysicsApi.CheckSphere(pos + new Vector3(0, s.agentHeight - r - 0.05f, 0), r), $"{a.Name}'s head is in geometry at {pos}");
        // The line cast catches a thin wall crossed between two frames, which the spheres at the
        // end position would miss. It is skipped for an agent that moved less than 0.0001, where
        // the line has practically no length.
        if (Vector3.DistanceSquared(previous, pos) > 1e-8f)
            Assert.False(PhysicsApi.LineCast(previous + feet, pos + feet, out var hit), $"{a.Name} walked through {hit.Collider?.Name} from {previous} to {pos}");
    }

    [Theory]
    [InlineData("rooms")]
    [InlineData("levels")]
    [InlineData("field")]
    public void AnAgentReachesEveryReachablePointWithoutCrossingGeometryAndReportsTheRest(string name)
    {
        var layout = Build(name);
        var settings = Settings();
        var grid = NavMesh.Bake(settings)!;
        Assert.NotNull(grid);
        var startSpan = grid.FindNearest(layout.Start);
        Assert.True(startSpan >= 0);
        var targets = layout.Reachable.ToList();
        if (targets.Count == 0)
        {
            // The field: spans picked at random from the start's area.
            var rng = new Random(5);
            // Spans on other islands have no route from the start and are passed over. The start's
            // own span qualifies, so there is always something to pick, and the fixed seed repeats
            // the same targets on each run.
            while (targets.Count < 12)
            {
                var s = rng.Next(grid.SpanCount);
                if (grid.IslandOf(s) == grid.IslandOf(startSpan)) targets.Add(grid.SpanCentre(s));
            }
        }
        var agents = targets.Select((t, i) => Agent($"Walker{i}", layout.Start)).ToList();
        // All walkers start on the same spot, where avoidance would make them push each other
        // about and blur the route check.
        foreach (var a in agents) a.avoidOthers = false;
        Frames(1);
        for (var i = 0; i < agents.Count; i++)
        {
            Assert.True(agents[i].SetDestination(targets[i]), $"no path to {targets[i]}");
            Assert.Equal(NavPathStatus.Complete, agents[i].PathStatus);
        }
        var previous = agents.Select(a => a.Transform.Position).ToArray();
        // The frame limit keeps a stuck agent from hanging the test; the loop after this one then
        // names whoever stopped short.
        for (var frame = 0; frame < 2500 && !agents.All(a => a.Arrived); frame++)
        {
            Frames(1);
            for (var i = 0; i < agents.Count; i++)
            {
                AssertClear(agents[i], previous[i], settings);
                previous[i] = agents[i].Transform.Position;
            }
        }
        for (var i = 0; i < agents.Count; i++)
        {
            var p = agents[i].Transform.Position;
            // Height is checked separately, since on stacked floors an agent could be right below
            // its target and still be at horizontal distance 0.
            Assert.True(Flat(p - targets[i]) < 0.3f && MathF.Abs(p.Y - targets[i].Y) < 0.5f, $"{agents[i].Name} stopped at {p}, short of {targets[i]}");
        }

        var prober = Agent("Prober", layout.Start);
        Frames(1);
        foreach (var u in layout.Unreachable)
        {
            // The result may be no path or a partial one, but a partial path has to end on the
            // start's island, where the agent can really walk.
            prober.SetDestination(u);
            Assert.NotEqual(NavPathStatus.Complete, prober.PathStatus);
            if (prober.PathStatus == NavPathStatus.Partial)
            {
                var end = grid.FindNearest(prober.Path[^1]);
                Assert.Equal(grid.IslandOf(startSpan), grid.IslandOf(end));
            }
        }
    }

    [Fact]
    public void ThirtyAgentsReachACommonGoalWithoutStandingInsideEachOther()
    {
        NavLayouts.Rooms();
        Assert.NotNull(NavMesh.Bake(Settings()));
        var goal = new Vector3(0, 0, 0);
        var agents = new List<NavAgent>();
        // Ten columns by three rows: agent 0 stands at x -13, z -13, and agent 29 at x = -13 + 9 *
        // 2.9 = 13.1, z = -13 + 2 * 1.5 = -10.
        for (var i = 0; i < 30; i++)
        {
            // Spread over the three rooms of the south row, so they meet in the doors.
            var at = new Vector3(-13f + i % 10 * 2.9f, 0, -13f + i / 10 * 1.5f);
            var a = Agent($"Crowd{i}", at, 3.5f);
            a.stoppingDistance = 0.3f;
            agents.Add(a);
        }
        Frames(1);
        foreach (var a in agents) Assert.True(a.SetDestination(goal));
        var worst = float.MaxValue;
        for (var frame = 0; frame < 1500; frame++)
        {
            Frames(1);
            // Only the last 99 frames are measured, when the crowd should have settled; brief
            // squeezes in the doors on the way are not counted.
            if (frame > 1400)
                for (var i = 0; i < agents.Count; i++)
                    for (var j = i + 1; j < agents.Count; j++)
                        worst = MathF.Min(worst, Flat(agents[i].Transform.Position - agents[j].Transform.Position));
        }
        // Two radii of 0.4 make 0.8 between centres, less 5 percent tolerance: 0.76.
        Assert.True(worst >= 0.8f * 0.95f, $"two agents stand {worst} apart");
        // Thirty bodies cannot share one point, so anywhere within 4 units of the goal counts as
        // having reached it.
        var far = agents.Where(a => Flat(a.Transform.Position - goal) >= 4f).Select(a => $"{a.Name} at {a.Transform.Position}").ToList();
        Assert.True(far.Count == 0, string.Join("; ", far));
        Assert.All(agents, a => Assert.True(a.IsOnNavMesh));
    }

    [Fact]
    public void StopResumeTurningAndEnableDoWhatTheySay()
    {
        NavLayouts.Rooms();
        NavMesh.Bake(Settings());
        var a = Agent("Walker", new Vector3(-12, 0, -12), 3f);
        Frames(1);
        Assert.True(a.IsOnNavMesh);
        Assert.True(a.SetDestination(new Vector3(-12, 0, -7)));
        Frames(30);
        // The goal lies straight along +Z from the start; a dot product of 0.95 allows about 18
        // degrees of error.
        Assert.True(Vector3.Dot(a.Transform.Forward, Vector3.UnitZ) > 0.95f, "the agent should face where it walks");
        a.Stop();
        // Taken right after Stop and compared exactly, so the agent may not coast to a halt.
        var at = a.Transform.Position;
        Frames(20);
        Assert.Equal(at, a.Transform.Position);
        a.Resume();
        // Disabled with no frame since Resume, so the agent has had no chance to move and the old
        // position still holds.
        a.Enabled = false;
        Frames(20);
        Assert.Equal(at, a.Transform.Position);
        Assert.False(a.IsOnNavMesh);
        a.Enabled = true;
        // The next goal lies in another direction, so the rotation would change if the agent were
        // still allowed to turn itself.
        a.updateRotation = false;
        var facing = a.Transform.Rotation;
        a.SetDestination(new Vector3(-7, 0, -12));
        Frames(150);
        Assert.True(a.Arrived);
        Assert.Equal(facing, a.Transform.Rotation);
        // A refused warp also takes the agent off the mesh, as the next check shows.
        Assert.False(a.Warp(new Vector3(5, 0, -12)), "a wall is not on the walkable area");
        Assert.False(a.IsOnNavMesh);
    }

    [Fact]
    public void ABakedGridSurvivesItsDocumentAndADamagedOneIsRefused()
    {
        NavLayouts.Levels();
        var grid = NavMesh.Bake(Settings())!;
        var text = NavGridDocument.Write(grid);
        var copy = NavGridDocument.Read(text, "test")!;
        Assert.Equal(grid.SpanCount, copy.SpanCount);
        Assert.Equal(grid.IslandCount, copy.IslandCount);
        var a = new List<Vector3>();
        var b = new List<Vector3>();
        // Equal counts could hide shifted cells, so the same climbing route is searched in both
        // grids and must match in result and in its points.
        Assert.Equal(grid.FindPath(new Vector3(0, 0, -15), new Vector3(-10, 6, 12), a), copy.FindPath(new Vector3(0, 0, -15), new Vector3(-10, 6, 12), b));
        Assert.Equal(a, b);

        using var log = new LogCapture();
        var node = System.Text.Json.Nodes.JsonNode.Parse(text)!;
        // Still valid JSON and valid base64, but the heights no longer fit the grid, so the reader
        // has to check the content as well as the syntax.
        node["height"] = Convert.ToBase64String(new byte[32]);
        // From no text at all to a plausible header without data. The last case puts a 1 before
        // the width's digits, so 120 would become 1120 and disagree with the stored cells.
        foreach (var bad in new[] { "", "{", "[]", "{\"document\":\"navigation\",\"version\":1}", node.ToJsonString(), text.Replace("\"width\": ", "\"width\": 1") })
            Assert.Null(NavGridDocument.Read(bad, "bad.nav.json"));
        Assert.True(log.Has(LogLevel.Warning, "navigation document bad.nav.json is damaged; ignored"));
    }
}
