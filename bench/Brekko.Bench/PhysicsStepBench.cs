using BenchmarkDotNet.Attributes;
using Brekko.Engine;

namespace Brekko.Bench;

/// <summary>
/// One engine frame holding exactly one fixed step (0.02 s) of the benchmark map: the full map (with its
/// tumbling bodies and walking movers) against the same frame with only its 2,000 fixed boxes.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    [GlobalSetup(Target = nameof(FixedBoxesOnly))]
    public void SetupFixedBoxes() => Build(withMovingThings: false);

    [GlobalSetup(Target = nameof(FullMap))]
    public void SetupFullMap() => Build(withMovingThings: true);

    private static void Build(bool withMovingThings)
    {
        Log.ToConsole = false;
        PhysicsMap.Build(withMovingThings);
        for (var i = 0; i < 100; i++) EngineLoop.Step(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    [Benchmark(Baseline = true, Description = "2,000 fixed boxes only")]
    public void FixedBoxesOnly() => EngineLoop.Step(0.02f);

    [Benchmark(Description = "+ 50 tumbling bodies, 20 walking movers")]
    public void FullMap() => EngineLoop.Step(0.02f);
}
