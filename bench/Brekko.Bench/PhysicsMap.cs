using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Engine.Physics;

namespace Brekko.Bench;

/// <summary>
/// A map for the physics benchmarks: 2,000 fixed boxes on a 200 x 200 area, optionally 50 dynamic bodies
/// kept tumbling and 20 movers walking in circles.
/// </summary>
public static class PhysicsMap
{
    public const int StaticBoxes = 2000;
    public const float Extent = 100f;

    /// <summary>Positions and sizes of the fixed boxes, the same in every run.</summary>
    public static IEnumerable<(Vector3 Position, Vector3 Size)> Boxes()
    {
        var rng = new Random(7);
        yield return (new Vector3(0, -0.5f, 0), new Vector3(2 * Extent, 1, 2 * Extent));
        for (var i = 1; i < StaticBoxes; i++)
        {
            var size = new Vector3(1 + (float)rng.NextDouble() * 4, 1 + (float)rng.NextDouble() * 6, 1 + (float)rng.NextDouble() * 4);
            var pos = new Vector3(((float)rng.NextDouble() * 2 - 1) * Extent, size.Y / 2, ((float)rng.NextDouble() * 2 - 1) * Extent);
            yield return (pos, size);
        }
    }

    public static void Build(bool withMovingThings)
    {
        EngineLoop.Reset();
        foreach (var (pos, size) in Boxes())
        {
            var o = new SceneObject("Wall");
            o.Transform.Position = pos;
            o.AddComponent<BoxCollider>().Size = size;
        }
        if (!withMovingThings) return;
        for (var i = 0; i < 50; i++)
        {
            var o = new SceneObject("Crate");
            o.Transform.Position = new Vector3(-20 + i % 10 * 4, 12 + i / 10 * 2, -10 + i / 10 * 5);
            o.AddComponent<BoxCollider>();
            o.AddComponent<PhysicsBody>();
            o.AddComponent<Tumbler>();
        }
        for (var i = 0; i < 20; i++)
        {
            var o = new SceneObject("Walker");
            o.Transform.Position = new Vector3(-30 + i * 3, 8, 30);
            var m = o.AddComponent<CharacterMover>();
            m.center = new Vector3(0, 1, 0);
            m.Refresh();
            o.AddComponent<Walker>().phase = i;
        }
    }
}

/// <summary>Throws its body up again whenever it comes to rest, so the step keeps simulating contacts.</summary>
public sealed class Tumbler : Behaviour
{
    protected override void OnFixedUpdate()
    {
        var b = GetComponent<PhysicsBody>()!;
        if (b.IsSleeping || b.Velocity.LengthSquared() < 0.01f) b.AddImpulse(new Vector3(0.5f, 6f, 0.3f));
    }
}

/// <summary>Walks in a circle with the mover's own gravity.</summary>
public sealed class Walker : Behaviour
{
    public int phase;

    protected override void OnUpdate()
    {
        var t = Time.Now + phase;
        GetComponent<CharacterMover>()!.SimpleMove(new Vector3(MathF.Cos(t), 0, MathF.Sin(t)) * 4f);
    }
}
