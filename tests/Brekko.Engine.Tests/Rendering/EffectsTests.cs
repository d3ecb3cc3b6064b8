/*
 * Checks particle emitters, trails and lines by counting what they hold after known amounts of
 * time or movement. Emitters are stepped either directly with Simulate or through Frames, while
 * trails need Frames to notice that their object moved. The expected counts follow from rate,
 * duration, lifetime and spacing.
 */
using System.Numerics;
using Brekko.Engine.Rendering;
using Brekko.Engine.Tests.Core;

namespace Brekko.Engine.Tests.Rendering;

public class EffectsTests : EngineTestBase
{
    /// <summary>
    /// The object stays inactive while setup runs, because activation starts the emitter and fires
    /// its burst; fields set later would miss that start.
    /// </summary>
    private static ParticleEmitter Emitter(Action<ParticleEmitter> setup)
    {
        var o = new SceneObject("fx");
        o.SetActive(false);
        var e = o.AddComponent<ParticleEmitter>();
        setup(e);
        o.SetActive(true);
        return e;
    }

    [Fact]
    public void BurstAndRateEmitUpToTheLimitAndParticlesDieOfAge()
    {
        // The burst gives 5 at once. At 100 a second, 0.1 s adds 10 to make 15, and the next 0.1 s
        // would reach 25 but stops at the limit of 20.
        var e = Emitter(p =>
        {
            p.burst = 5;
            p.emissionRate = 100f;
            p.maxParticles = 20;
            p.lifetime = 0.5f;
            p.startSpeed = 4f;
            p.spreadAngle = 0f;
        });
        Assert.True(e.IsPlaying);
        Assert.Equal(5, e.ParticleCount);
        e.Simulate(0.1f);
        Assert.Equal(15, e.ParticleCount);
        e.Simulate(0.1f);
        Assert.Equal(20, e.ParticleCount);
        foreach (var p in e.Particles) Assert.True(p.Velocity.Z > 3.99f && p.Position.Z >= 0f && MathF.Abs(p.Position.X) < 1e-4f, "no spread: straight along +Z");
        // Stop ends emission only; living particles stay until their 0.5 s run out, which the 0.6
        // s step ensures.
        e.Stop();
        Assert.False(e.IsPlaying);
        Assert.True(e.HasParticles);
        e.Simulate(0.6f);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.HasParticles);
    }

    [Fact]
    public void OneShotEmitterStopsAfterItsDurationAndDisablingClears()
    {
        var e = Emitter(p =>
        {
            p.looping = false;
            p.duration = 0.2f;
            p.emissionRate = 50f;
            p.lifetime = 5f;
        });
        // Fifteen frames of 0.02 s make 0.3 s, past the duration of 0.2 s. Emission covers only
        // that duration, so 50 · 0.2 gives about 10, and the long lifetime keeps them alive to be
        // counted.
        Frames(15, 0.02f);
        Assert.False(e.IsPlaying);
        Assert.InRange(e.ParticleCount, 9, 11);
        var size = e.SizeAt(e.Particles[0]);
        Assert.InRange(size, e.endSize, e.startSize);
        e.SceneObject.SetActive(false);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void TrailLaysPointsAsItMovesAndForgetsOldOnes()
    {
        var o = new SceneObject("bullet");
        var trail = o.AddComponent<TrailRenderer>();
        trail.time = 0.1f;
        trail.minVertexDistance = 0.5f;
        Frames(1);
        Assert.Equal(1, trail.PointCount);
        // A move of 0.2 is under the minimum spacing of 0.5 and adds no point; the move to z = 1
        // does.
        o.Transform.Position = new Vector3(0, 0, 0.2f);
        Frames(1);
        Assert.Equal(1, trail.PointCount);
        o.Transform.Position = new Vector3(0, 0, 1f);
        Frames(1);
        Assert.Equal(2, trail.PointCount);
        // The object stands still while the older point passes its 0.1 s; one point remains until
        // Clear.
        Frames(10);
        Assert.Equal(1, trail.PointCount);
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void LinePointsInLocalSpaceFollowTheObject()
    {
        var o = new SceneObject("laser");
        o.Transform.Position = new Vector3(1, 2, 3);
        var line = o.AddComponent<LineRenderer>();
        line.useWorldSpace = false;
        line.SetPosition(1, new Vector3(0, 0, 5));
        Assert.Equal(2, line.PositionCount);
        // The local point (0, 0, 5) is offset by the object's position (1, 2, 3), giving z = 8.
        Assert.Equal(new Vector3(1, 2, 8), line.WorldPosition(1));
    }
}
