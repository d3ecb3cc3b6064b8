/*
 * Times three ways of bringing 10,000 engine objects to life and getting rid of them, against a
 * baseline that only allocates. Setup builds two templates of the same shape, one to clone and one
 * behind a pool. Each engine benchmark fills the shared array completely, releases the batch in a
 * second loop, then steps one frame, so the whole batch is alive at once.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brekko.Engine;
using Brekko.Engine.Pooling;

namespace Brekko.Bench;

/// <summary>
/// Creating and destroying 10,000 objects of three components (a frame behaviour, a plain behaviour and a
/// plain component, beside the transform), with the frame that flushes the destroys, against allocating
/// the same shape of plain objects.
/// </summary>
[MemoryDiagnoser]
public class ObjectChurnBenchmarks
{
    public const int Count = 10_000;
    private readonly SceneObject[] objects = new SceneObject[Count];
    private readonly PlainNode[] plain = new PlainNode[Count];
    private SceneObject template = null!;
    private SceneObject pooled = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        template = SceneObject.CreateTemplate("Crate");
        template.AddComponent<Ticker>();
        template.AddComponent<Idler>();
        template.AddComponent<Marker>();
        // A second template of the same shape keeps the pool apart from the template that
        // InstantiateAndDestroy clones.
        pooled = SceneObject.CreateTemplate("PooledCrate");
        pooled.AddComponent<Ticker>();
        pooled.AddComponent<Idler>();
        pooled.AddComponent<Marker>();
        // Uses the batch size, since SpawnAndRecycle takes out all 10,000 before it returns the
        // first.
        ObjectPool.CreatePool(pooled, Count);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    [Benchmark(Baseline = true, Description = "plain objects, allocated")]
    public int PlainObjects()
    {
        for (var i = 0; i < Count; i++)
        {
            var n = new PlainNode { Name = "Crate" };
            // Four parts match the transform plus three components, and exactly fill the list's
            // starting capacity of 4, so no regrowth is measured.
            n.Parts.Add(new PlainPart());
            n.Parts.Add(new PlainTicker());
            n.Parts.Add(new PlainPart());
            n.Parts.Add(new PlainPart());
            plain[i] = n;
        }
        return plain.Length;
    }

    [Benchmark(Description = "create, add 3 components, destroy, flush")]
    public void CreateAndDestroy()
    {
        for (var i = 0; i < Count; i++)
        {
            var o = SceneObject.Create("Crate");
            o.AddComponent<Ticker>();
            o.AddComponent<Idler>();
            o.AddComponent<Marker>();
            objects[i] = o;
        }
        for (var i = 0; i < Count; i++) EngineObject.Destroy(objects[i]);
        // Flushes the destroys inside the measured call, so none carry over into the next one.
        EngineLoop.Step(1f / 60f);
    }

    [Benchmark(Description = "instantiate template, destroy, flush")]
    public void InstantiateAndDestroy()
    {
        for (var i = 0; i < Count; i++) objects[i] = SceneObject.Instantiate(template);
        for (var i = 0; i < Count; i++) EngineObject.Destroy(objects[i]);
        EngineLoop.Step(1f / 60f);
    }

    [Benchmark(Description = "pool spawn, recycle")]
    public void SpawnAndRecycle()
    {
        for (var i = 0; i < Count; i++) objects[i] = ObjectPool.Spawn(pooled, Vector3.Zero, Quaternion.Identity)!;
        for (var i = 0; i < Count; i++) ObjectPool.Recycle(objects[i]);
        EngineLoop.Step(1f / 60f);
    }
}
