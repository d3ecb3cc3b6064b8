using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brekko.Engine;
using Brekko.Engine.Physics.Vehicles;
using PhysicsApi = Brekko.Engine.Physics.Physics;

namespace Brekko.Bench;

/// <summary>
/// One engine frame holding one fixed step (0.02 s) of the benchmark map's 2,000 fixed boxes with 20 cars
/// driven in weaving circles, against the same frame without the cars.
/// </summary>
[MemoryDiagnoser]
public class VehicleStepBench
{
    public const int Cars = 20;

    [Params(false, true)]
    public bool WithCars;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        PhysicsMap.Build(withMovingThings: false);
        if (WithCars) PlaceCars();
        for (var i = 0; i < 150; i++) EngineLoop.Step(0.02f);
    }

    /// <summary>Cars on open ground (where a ray down meets the floor), spread over the map.</summary>
    public static void PlaceCars()
    {
        EngineLoop.Step(0.02f);
        var rng = new Random(3);
        var placed = 0;
        for (var tries = 0; placed < Cars; tries++)
        {
            var p = new Vector3(((float)rng.NextDouble() * 2 - 1) * 80f, 0, ((float)rng.NextDouble() * 2 - 1) * 80f);
            // Room for the car itself; the boxes around are what it drives into.
            if (tries < 10_000 && PhysicsApi.OverlapSphere(p + new Vector3(0, 1.5f, 0), 3f).Length > 1) continue;
            var car = VehicleRig.Car($"Car{placed}", p + new Vector3(0, 0.4f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rng.NextDouble() * 6.28f));
            car.SceneObject.AddComponent<Weaver>().phase = placed;
            placed++;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    [Benchmark]
    public void FixedStep() => EngineLoop.Step(0.02f);
}

/// <summary>Drives its car at about 8 m/s, weaving left and right.</summary>
public sealed class Weaver : Behaviour
{
    public int phase;

    protected override void OnFixedUpdate()
    {
        var car = GetComponent<VehicleRoot>()!;
        car.Throttle = car.ForwardSpeed < 8f ? 0.6f : 0f;
        car.Steer = 0.6f * MathF.Sin(Time.Now * 0.7f + phase);
    }
}
