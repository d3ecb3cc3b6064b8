using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brekko.Engine;
using Brekko.Engine.Navigation;

namespace Brekko.Bench;

/// <summary>
/// 1,000 path queries between random points of the largest generated map (a 120 x 120 field with 420
/// obstacles, at two cell sizes), against walking the grid along the same 1,000 straight lines (no search).
/// </summary>
[MemoryDiagnoser]
public class NavPathBench
{
    public const int Queries = 1000;
    private NavGrid grid = null!;
    private readonly Vector3[] from = new Vector3[Queries];
    private readonly Vector3[] to = new Vector3[Queries];
    private readonly int[] fromSpan = new int[Queries];
    private readonly int[] toSpan = new int[Queries];
    private readonly List<Vector3> corners = new();

    /// <summary>The grid's cell: the tests' 0.25, and 0.5 for a coarser bake of the same map.</summary>
    [Params(0.25f, 0.5f)]
    public float CellSize;

    /// <summary>The settings the tests and this benchmark bake with.</summary>
    public static NavBuildSettings Settings() => new() { agentRadius = 0.4f, agentHeight = 2f, stepHeight = 0.35f, maxSlope = 40f, cellSize = 0.25f };

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        EngineLoop.Reset();
        NavLayouts.Field();
        EngineLoop.Step(0.02f);
        var settings = Settings();
        settings.cellSize = CellSize;
        grid = NavMeshBaker.Bake(settings)!;
        var start = grid.FindNearest(Vector3.Zero);
        var rng = new Random(17);
        for (var i = 0; i < Queries; i++)
        {
            fromSpan[i] = Pick(rng, start);
            toSpan[i] = Pick(rng, start);
            from[i] = grid.SpanCentre(fromSpan[i]);
            to[i] = grid.SpanCentre(toSpan[i]);
        }
    }

    private int Pick(Random rng, int start)
    {
        while (true)
        {
            var s = rng.Next(grid.SpanCount);
            if (grid.IslandOf(s) == grid.IslandOf(start)) return s;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    [Benchmark(Baseline = true)]
    public int StraightLines()
    {
        var open = 0;
        for (var i = 0; i < Queries; i++)
            if (grid.StraightWalkable(fromSpan[i], from[i], toSpan[i], to[i])) open++;
        return open;
    }

    [Benchmark]
    public int PathQueries()
    {
        var total = 0;
        for (var i = 0; i < Queries; i++)
        {
            grid.FindPath(from[i], to[i], corners);
            total += corners.Count;
        }
        return total;
    }
}
