/*
 * Compares an engine step that advances 10,000 tweens with a bare loop that writes the same array.
 * Setup must run first, since it creates the tweens that OneFrame advances.
 */
using BenchmarkDotNet.Attributes;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Engine.Tweening;

namespace Brekko.Bench;

/// <summary>One frame of 10,000 playing float tweens, against a plain loop that eases and sets as many fields.</summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    public const int Count = 10_000;
    private readonly float[] values = new float[Count];
    private float progress;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        for (var i = 0; i < Count; i++)
        {
            // A copy for each pass: lambdas capturing i itself would all share one variable, which
            // ends at Count, outside the array.
            var at = i;
            Tween.To(() => values[at], v => values[at] = v, 1f, 1f).SetLoops(-1, LoopMode.YoYo);
        }
        EngineLoop.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    [Benchmark(Baseline = true, Description = "plain loop, ease and set")]
    public void PlainEasing()
    {
        // The remainder keeps progress below 1, so the easing restarts about once every 60 calls.
        progress = (progress + 1f / 60f) % 1f;
        for (var i = 0; i < values.Length; i++) values[i] = Mathx.LerpUnclamped(0f, 1f, Easing.Evaluate(Ease.OutQuad, progress));
    }

    [Benchmark(Description = "one engine frame of tweens")]
    public void OneFrame() => EngineLoop.Step(1f / 60f);
}
