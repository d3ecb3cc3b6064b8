namespace Brekko.Engine.Audio;

/// <summary>
/// Makes the game's effect sounds from noise and tones at load, so no sound files ship. Each clip is the
/// same on every run. Resource paths "Sounds/NAME" (or just NAME) load them.
/// </summary>
public static class SoundSynth
{
    public const int Rate = 22050;

    /// <summary>The names <see cref="Make"/> knows.</summary>
    public static IReadOnlyList<string> Names { get; } = ["shot", "explosion", "footstep", "steps", "jump", "land", "pickup", "hurt", "squawk", "click", "engine", "horn", "swish", "tick", "arm", "detonate", "screech", "rotor", "propeller"];

    /// <summary>The resource asset source for clips: "Sounds/Shot" and the like (always installed in <see cref="Resources"/>).</summary>
    public static object? AssetSource(string path, Type type) => type == typeof(AudioClip) ? Make(path) : null;

    /// <summary>A clip by name ("shot", "Sounds/Shot"), or null for an unknown name.</summary>
    public static AudioClip? Make(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path.Replace('\\', '/')).ToLowerInvariant();
        return name switch
        {
            "shot" => Shot(),
            "explosion" => Explosion(),
            "footstep" => Footstep(),
            "steps" => Steps(),
            "jump" => Jump(),
            "land" => Land(),
            "pickup" => Pickup(),
            "hurt" => Hurt(),
            "squawk" => Squawk(),
            "click" => Click(),
            "engine" => EngineRumble(),
            "horn" => Horn(),
            "swish" => Swish(),
            "tick" => Tick(),
            "arm" => Arm(),
            "detonate" => Detonate(),
            "screech" => Screech(),
            "rotor" => Rotor(),
            "propeller" => Propeller(),
            _ => null,
        };
    }

    /// <summary>A sharp crack of noise over a short low thump.</summary>
    public static AudioClip Shot() => Build("shot", 0.28f, 11, (t, noise) =>
    {
        var crack = noise.Next() * MathF.Exp(-t * 38f);
        var thump = MathF.Sin(2f * MathF.PI * (140f - 200f * t) * t) * MathF.Exp(-t * 18f);
        return 0.8f * crack + 0.5f * thump;
    });

    /// <summary>A short dry tick of a clockwork: a click of noise over a high, quickly damped tone.</summary>
    public static AudioClip Tick() => Build("tick", 0.09f, 51, (t, noise) =>
        (0.6f * noise.Next() * MathF.Exp(-t * 160f)) + 0.7f * MathF.Sin(2f * MathF.PI * 2300f * t) * MathF.Exp(-t * 60f));

    /// <summary>Three rising beeps, as of a device being set.</summary>
    public static AudioClip Arm() => Build("arm", 0.6f, 53, (t, _) =>
    {
        var n = (int)(t / 0.2f);
        var local = t - n * 0.2f;
        var gate = local < 0.12f ? MathF.Sin(MathF.PI * local / 0.12f) : 0f;
        return gate * MathF.Sin(2f * MathF.PI * (880f + 220f * n) * t);
    });

    /// <summary>Beeps coming faster and higher for two seconds, the warning before a blast.</summary>
    public static AudioClip Detonate() => Build("detonate", 2f, 55, (t, _) =>
    {
        // The beat quickens from 4 to 16 a second; each beat is a short beep.
        var phase = 4f * t + 3f * t * t;
        var local = phase - MathF.Floor(phase);
        var gate = local < 0.45f ? MathF.Sin(MathF.PI * local / 0.45f) : 0f;
        return gate * MathF.Sin(2f * MathF.PI * (1200f + 500f * t) * t);
    });

    /// <summary>A blade or a fist through the air: band-passed noise swelling and fading with a falling pitch.</summary>
    public static AudioClip Swish()
    {
        float low = 0f, band = 0f;
        return Build("swish", 0.3f, 41, (t, noise) =>
        {
            // The follower's rate falls with time, so the rush of air drops in pitch as the swing slows.
            var rate = 0.55f - 1.2f * t;
            low += (noise.Next() - low) * rate;
            band += (low - band) * 0.08f;
            var swell = MathF.Sin(MathF.PI * MathF.Min(1f, t / 0.3f));
            return 1.8f * (low - band) * swell * swell;
        });
    }

    /// <summary>A long low rumble of filtered noise.</summary>
    public static AudioClip Explosion()
    {
        var low = 0f;
        return Build("explosion", 1.6f, 23, (t, noise) =>
        {
            low += (noise.Next() - low) * 0.08f;
            var attack = MathF.Min(1f, t * 80f);
            var boom = MathF.Sin(2f * MathF.PI * 48f * t) * MathF.Exp(-t * 4f);
            return attack * MathF.Exp(-t * 2.4f) * (2.2f * low + 0.4f * boom);
        });
    }

    /// <summary>A soft, short thud.</summary>
    public static AudioClip Footstep()
    {
        var low = 0f;
        return Build("footstep", 0.12f, 31, (t, noise) =>
        {
            low += (noise.Next() - low) * 0.2f;
            return 1.4f * low * MathF.Exp(-t * 45f) * MathF.Min(1f, t * 400f);
        });
    }

    /// <summary>Two light steps in half a second, made to loop while something walks.</summary>
    public static AudioClip Steps()
    {
        var low = 0f;
        return Build("steps", 0.5f, 33, (t, noise) =>
        {
            low += (noise.Next() - low) * 0.25f;
            var since = t < 0.25f ? t : t - 0.25f;
            return low * MathF.Exp(-since * 50f) * MathF.Min(1f, since * 400f);
        });
    }

    /// <summary>A quick rising chirp with a puff of air.</summary>
    public static AudioClip Jump() => Build("jump", 0.22f, 35, (t, noise) =>
    {
        var env = MathF.Min(1f, t * 200f) * MathF.Exp(-t * 9f);
        var chirp = MathF.Sin(2f * MathF.PI * (420f + 1400f * t) * t);
        return env * (0.7f * chirp + 0.2f * noise.Next());
    });

    /// <summary>A heavier thud than a step.</summary>
    public static AudioClip Land()
    {
        var low = 0f;
        return Build("land", 0.25f, 37, (t, noise) =>
        {
            low += (noise.Next() - low) * 0.1f;
            var thump = MathF.Sin(2f * MathF.PI * (90f - 120f * t) * t);
            return MathF.Exp(-t * 22f) * MathF.Min(1f, t * 500f) * (1.6f * low + 0.6f * thump);
        });
    }

    /// <summary>Two bright rising tones.</summary>
    public static AudioClip Pickup() => Build("pickup", 0.24f, 39, (t, _) =>
    {
        var hz = t < 0.09f ? 880f : 1320f;
        var since = t < 0.09f ? t : t - 0.09f;
        return MathF.Sin(2f * MathF.PI * hz * t) * MathF.Exp(-since * 18f) * MathF.Min(1f, since * 300f);
    });

    /// <summary>A short buzzy squeak falling in pitch.</summary>
    public static AudioClip Hurt() => Build("hurt", 0.2f, 43, (t, noise) =>
    {
        var hz = 900f - 1800f * t;
        var tone = MathF.Tanh(4f * MathF.Sin(2f * MathF.PI * hz * t));
        return MathF.Min(1f, t * 300f) * MathF.Exp(-t * 10f) * (0.7f * tone + 0.15f * noise.Next());
    });

    /// <summary>A long wobbling squawk that sinks away.</summary>
    public static AudioClip Squawk() => Build("squawk", 0.7f, 47, (t, noise) =>
    {
        var hz = (700f - 500f * t) * (1f + 0.08f * MathF.Sin(2f * MathF.PI * 18f * t));
        var tone = MathF.Tanh(5f * MathF.Sin(2f * MathF.PI * hz * t));
        return MathF.Min(1f, t * 150f) * MathF.Exp(-t * 3f) * (0.6f * tone + 0.1f * noise.Next());
    });

    /// <summary>A tiny high blip for buttons.</summary>
    public static AudioClip Click() => Build("click", 0.03f, 41, (t, _) =>
        0.6f * MathF.Sin(2f * MathF.PI * 2200f * t) * MathF.Exp(-t * 160f));

    /// <summary>A motor's hum that loops without a seam: a whole number of cycles of its base tone.</summary>
    public static AudioClip EngineRumble()
    {
        const float baseHz = 63f;
        const int cycles = 63;
        var frames = (int)MathF.Round(cycles * Rate / baseHz);
        var samples = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            var phase = 2f * MathF.PI * cycles * i / frames;
            var s = 0.5f * MathF.Sin(phase) + 0.25f * MathF.Sin(2f * phase + 0.5f) + 0.15f * MathF.Sin(3f * phase + 1.1f) + 0.08f * MathF.Sin(5f * phase);
            samples[i] = s * (0.85f + 0.15f * MathF.Sin(phase / cycles * 7f));
        }
        return new AudioClip("engine", samples, Rate);
    }

    /// <summary>Two square-ish tones a third apart, with soft ends.</summary>
    public static AudioClip Horn() => Build("horn", 0.6f, 53, (t, _) =>
    {
        var env = MathF.Min(1f, t * 60f) * MathF.Min(1f, (0.6f - t) * 30f);
        var a = MathF.Tanh(3f * MathF.Sin(2f * MathF.PI * 392f * t));
        var b = MathF.Tanh(3f * MathF.Sin(2f * MathF.PI * 494f * t));
        return 0.3f * env * (a + b);
    });

    /// <summary>A wavering high squeal over hiss, looping without a click: a tyre sliding on the ground.</summary>
    public static AudioClip Screech() => Build("screech", 0.5f, 59, (t, noise) =>
    {
        var wobble = MathF.Sin(2f * MathF.PI * 6f * t);
        var squeal = MathF.Sin(2f * MathF.PI * (1700f * t + 4f * wobble / (2f * MathF.PI * 6f) * 6f));
        return 0.6f * squeal + 0.25f * noise.Next();
    });

    /// <summary>Beating rotor blades over a turbine whine, looping without a seam: 12 beats in exactly one second.</summary>
    public static AudioClip Rotor() => Build("rotor", 1f, 61, (t, noise) =>
    {
        var beat = MathF.Pow(0.5f + 0.5f * MathF.Cos(2f * MathF.PI * 12f * t), 6f);
        var thump = MathF.Sin(2f * MathF.PI * 60f * t);
        return beat * (0.6f * noise.Next() + 0.5f * thump) + 0.08f * MathF.Sin(2f * MathF.PI * 1300f * t);
    });

    /// <summary>A propeller's buzzing drone, looping without a seam: whole cycles in half a second.</summary>
    public static AudioClip Propeller() => Build("propeller", 0.5f, 67, (t, noise) =>
    {
        var buzz = MathF.Tanh(2.5f * MathF.Sin(2f * MathF.PI * 90f * t));
        var blade = 0.5f + 0.5f * MathF.Sin(2f * MathF.PI * 30f * t);
        return 0.6f * buzz * (0.6f + 0.4f * blade) + 0.12f * noise.Next();
    });

    private sealed class Noise(int seed)
    {
        private uint state = (uint)seed * 2654435761u + 1u;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (float)uint.MaxValue * 2f - 1f;
        }
    }

    private static AudioClip Build(string name, float seconds, int seed, Func<float, Noise, float> wave)
    {
        var frames = (int)(seconds * Rate);
        var samples = new float[frames];
        var noise = new Noise(seed);
        var peak = 0f;
        for (var i = 0; i < frames; i++)
        {
            samples[i] = wave((float)i / Rate, noise);
            peak = MathF.Max(peak, MathF.Abs(samples[i]));
        }
        // Normalise so every effect peaks at the same loudness and never clips.
        if (peak > 0f)
            for (var i = 0; i < frames; i++) samples[i] *= 0.9f / peak;
        return new AudioClip(name, samples, Rate);
    }
}
