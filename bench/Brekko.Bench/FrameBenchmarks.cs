using BenchmarkDotNet.Attributes;
using Brekko.Engine;

namespace Brekko.Bench;

/// <summary>One frame of 10,000 active behaviours with a trivial frame callback, against a plain loop of as many virtual calls.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    public const int Count = 10_000;
    private readonly List<PlainPart> plain = new(Count);

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        for (var i = 0; i < Count; i++)
        {
            SceneObject.Create("Ticking").AddComponent<Ticker>();
            plain.Add(i % 2 == 0 ? new PlainTicker() : new PlainPart());
        }
        // The first frame runs every start hook; the measured frames are steady ones.
        EngineLoop.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    [Benchmark(Baseline = true, Description = "plain loop, virtual calls")]
    public void PlainVirtualCalls()
    {
        foreach (var p in plain) p.Tick();
    }

    [Benchmark(Description = "one engine frame")]
    public void OneFrame() => EngineLoop.Step(1f / 60f);
}
