/*
 * Casts one set of rays against two physics worlds, the engine's and a bare Jitter one. Setup
 * builds both and fills the origin and direction arrays, which the two benchmarks then only read,
 * so each measures queries and not construction. Cleanup resets the engine and disposes the bare
 * world.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brekko.Engine;
using Brekko.Engine.Physics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using PhysicsApi = Brekko.Engine.Physics.Physics;

namespace Brekko.Bench;

/// <summary>
/// 10,000 ray casts over the benchmark map through the engine's query facade (layer mask, trigger policy,
/// start-inside rule), against the same rays cast straight into a bare Jitter world holding the same boxes.
/// </summary>
[MemoryDiagnoser]
public class RayCastBench
{
    private const int Rays = 10_000;
    private readonly Vector3[] origins = new Vector3[Rays];
    private readonly Vector3[] directions = new Vector3[Rays];
    private World raw = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        PhysicsMap.Build(withMovingThings: true);
        for (var i = 0; i < 50; i++) EngineLoop.Step(0.02f);
        // This world is only queried through its tree and never stepped, so its boxes stay exactly
        // where they are placed here.
        raw = new World();
        foreach (var (pos, size) in PhysicsMap.Boxes())
        {
            var b = raw.CreateRigidBody();
            b.MotionType = MotionType.Static;
            b.Position = pos;
            b.AddShape(new BoxShape(size.X, size.Y, size.Z), MassInertiaUpdateMode.Preserve);
        }
        // The fixed seed repeats the same rays from run to run, which keeps results comparable.
        var rng = new Random(11);
        for (var i = 0; i < Rays; i++)
        {
            origins[i] = new Vector3(((float)rng.NextDouble() * 2 - 1) * 90, 1.5f, ((float)rng.NextDouble() * 2 - 1) * 90);
            var a = (float)(rng.NextDouble() * Math.PI * 2);
            // The slight downward slope brings a ray from its starting height of 1.5 to height 0
            // after 30 units of horizontal travel, well within the 200 limit.
            directions[i] = Vector3.Normalize(new Vector3(MathF.Cos(a), -0.05f, MathF.Sin(a)));
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.Reset();
        raw.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int RawJitter()
    {
        var hits = 0;
        for (var i = 0; i < Rays; i++)
        {
            JVector o = origins[i];
            JVector d = directions[i];
            if (raw.DynamicTree.RayCast(o, d, 200f, null, null, out _, out _, out _)) hits++;
        }
        return hits;
    }

    [Benchmark]
    public int EngineRayCast()
    {
        var hits = 0;
        for (var i = 0; i < Rays; i++)
            if (PhysicsApi.RayCast(origins[i], directions[i], out _, 200f)) hits++;
        return hits;
    }
}
