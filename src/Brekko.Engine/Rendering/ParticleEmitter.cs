using System.Numerics;
using Brekko.Engine.Maths;

namespace Brekko.Engine.Rendering;

/// <summary>
/// Emits particles from its object along +Z within a cone and moves them each frame (scaled time).
/// The backend draws them as camera-facing squares whose size and colour go from start to end over life.
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    internal static readonly ComponentSet<ParticleEmitter> Active = new();

    public bool playOnEnable = true;
    public bool looping = true;
    /// <summary>Seconds of emission for one play when not looping.</summary>
    public float duration = 1f;
    /// <summary>Particles per second while emitting.</summary>
    public float emissionRate = 10f;
    /// <summary>Particles emitted at once when play starts.</summary>
    public int burst;
    public float lifetime = 1f;
    public float startSpeed = 2f;
    /// <summary>Half-angle in degrees of the cone around +Z that particles leave in.</summary>
    public float spreadAngle = 25f;
    public float startSize = 0.2f;
    public float endSize = 0.05f;
    public Color startColor = Color.White;
    public Color endColor = new(1f, 1f, 1f, 0f);
    /// <summary>Multiplier of a downward pull of 9.81.</summary>
    public float gravity;
    public int maxParticles = 500;
    public int seed = 1;

    private Particle[] particles = [];
    private int count;
    private bool emitting;
    private float playTime;
    private float emitDebt;
    private Random? random;

    static ParticleEmitter() => EngineLoop.Resetting += Active.Clear;

    public static IReadOnlyList<ParticleEmitter> All => Active.Items;

    /// <summary>True while emitting.</summary>
    public bool IsPlaying => emitting;

    /// <summary>True while emitting or any particle is still alive.</summary>
    public bool HasParticles => emitting || count > 0;

    public int ParticleCount => count;

    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    public void Play()
    {
        emitting = true;
        playTime = 0f;
        emitDebt = 0f;
        if (burst > 0) Emit(burst);
    }

    /// <summary>Stops emitting; live particles finish their lives unless cleared.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        if (clear) Clear();
    }

    public void Clear() => count = 0;

    /// <summary>Emits particles now, up to the limit.</summary>
    public void Emit(int n)
    {
        random ??= new Random(seed);
        var cap = Math.Max(0, maxParticles);
        // Grown only when the live particles and the new ones do not fit: a pooled effect played again and again
        // keeps its buffer.
        if (count + n > particles.Length && particles.Length < cap)
            Array.Resize(ref particles, Math.Min(cap, Math.Max(16, Math.Max(particles.Length * 2, count + n))));
        var t = Transform;
        var origin = t.Position;
        var rotation = t.Rotation;
        for (var i = 0; i < n && count < Math.Min(cap, particles.Length); i++)
        {
            var dir = Vector3.Transform(RandomInCone(random, spreadAngle), rotation);
            particles[count++] = new Particle { Position = origin, Velocity = dir * startSpeed, Age = 0f, Lifetime = MathF.Max(lifetime, 1e-3f) };
        }
    }

    private static Vector3 RandomInCone(Random r, float halfAngleDegrees)
    {
        var cosMax = MathF.Cos(Math.Clamp(halfAngleDegrees, 0f, 180f) * Mathx.Deg2Rad);
        var z = 1f - (float)r.NextDouble() * (1f - cosMax);
        var phi = (float)r.NextDouble() * 2f * MathF.PI;
        var s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(s * MathF.Cos(phi), s * MathF.Sin(phi), z);
    }

    /// <summary>Size of a particle at its point of life.</summary>
    public float SizeAt(in Particle p) => startSize + (endSize - startSize) * p.Progress;

    public Color ColorAt(in Particle p) => Color.Lerp(startColor, endColor, p.Progress);

    /// <summary>Moves the particles and emits by a time step (called each frame).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        var pull = new Vector3(0f, -9.81f * gravity, 0f);
        for (var i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity += pull * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (!emitting) return;
        playTime += dt;
        emitDebt += MathF.Max(0f, emissionRate) * dt;
        // A hair of slack so that rate x time landing on a whole number is not lost to rounding.
        var n = (int)(emitDebt + 1e-4f);
        emitDebt -= n;
        if (n > 0) Emit(n);
        if (!looping && playTime >= duration) emitting = false;
    }

    protected internal override void OnEnable()
    {
        Active.Add(this);
        if (playOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        Active.Remove(this);
        emitting = false;
        count = 0;
    }

    protected internal override void OnUpdate() => Simulate(Time.Delta);
}
