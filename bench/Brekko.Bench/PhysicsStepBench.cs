using BenchmarkDotNet.Attributes;
using Brekko.Engine;

namespace Brekko.Bench;

/// <summary>
/// One engine frame holding exactly one fixed step (0.02 s) of the benchmark map: the full map against the
/// same frame with only its 2,000 fixed boxes.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class PhysicsStepBench
{
    [Params(false, true)]
    public bool MovingThings;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        PhysicsMap.Build(MovingThings);
        for (var i = 0; i < 100; i++) EngineLoop.Step(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    [Benchmark]
    public void FixedStep() => EngineLoop.Step(0.02f);
}
