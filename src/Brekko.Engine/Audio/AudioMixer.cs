using System.Numerics;

namespace Brekko.Engine.Audio;

/// <summary>
/// Mixes every playing sound into one stereo stream at <see cref="OutputRate"/>. The desktop backend pulls
/// mixed samples for the sound device; with no device the voices just advance with the frame time, so
/// "is playing" and clip ends behave the same with or without sound.
/// </summary>
public static class AudioMixer
{
    public const int OutputRate = 44100;
    public const int OutputChannels = 2;

    /// <summary>Most sounds heard at once; the oldest one-shot gives way to a new one.</summary>
    public const int MaxVoices = 64;

    private static readonly List<AudioVoice> Voices = new();
    private static bool systemAdded;

    /// <summary>Set by a backend that pulls samples through <see cref="Mix"/>; otherwise voices advance each frame.</summary>
    public static bool DeviceDriven { get; set; }

    /// <summary>Sounds playing or paused right now.</summary>
    public static int VoiceCount => Voices.Count;

    static AudioMixer() => EngineLoop.Resetting += Voices.Clear;

    private static void EnsureClock()
    {
        if (systemAdded) return;
        systemAdded = true;
        EngineLoop.AddSystem(FramePhase.EndOfFrame, static _ =>
        {
            if (!DeviceDriven) Advance(Time.UnscaledDelta);
        });
    }

    internal static void PlayMain(AudioSource s, AudioClip clip)
    {
        EnsureClock();
        if (s.main != null) Remove(s.main);
        s.main = Add(NewVoice(s, clip, 1f, oneShot: false));
    }

    internal static void PlayOneShot(AudioSource s, AudioClip clip, float volumeScale)
    {
        EnsureClock();
        Add(NewVoice(s, clip, MathF.Max(0f, volumeScale), oneShot: true));
    }

    private static AudioVoice Add(AudioVoice v)
    {
        if (Voices.Count >= MaxVoices)
        {
            var victim = Voices.FindIndex(static x => x.OneShot);
            Remove(Voices[victim < 0 ? 0 : victim]);
        }
        Voices.Add(v);
        v.Source.voiceCount++;
        return v;
    }

    // Ended voices are kept for the next sound: a shot plays one every few frames. Nothing outside the
    // mixer holds a voice once it has ended (the source's main reference is cleared with it).
    private static readonly Stack<AudioVoice> FreeVoices = new();
    private static readonly List<AudioVoice> Snapshot = new();

    private static AudioVoice NewVoice(AudioSource s, AudioClip clip, float volumeScale, bool oneShot)
    {
        var v = FreeVoices.Count > 0 ? FreeVoices.Pop() : new AudioVoice();
        v.Source = s;
        v.Clip = clip;
        v.Position = 0;
        v.VolumeScale = volumeScale;
        v.OneShot = oneShot;
        v.Paused = false;
        v.Finished = false;
        return v;
    }

    private static void Remove(AudioVoice v)
    {
        if (v.Finished) return;
        v.Finished = true;
        v.Source.voiceCount--;
        if (v.Source.main == v) v.Source.main = null;
        Voices.Remove(v);
        if (FreeVoices.Count < MaxVoices) FreeVoices.Push(v);
    }

    /// <summary>The playing voices as they are now, to walk while voices end.</summary>
    private static List<AudioVoice> Playing()
    {
        Snapshot.Clear();
        Snapshot.AddRange(Voices);
        return Snapshot;
    }

    internal static void StopAll(AudioSource s)
    {
        if (s.voiceCount == 0) return;
        foreach (var v in Playing())
            if (ReferenceEquals(v.Source, s)) Remove(v);
    }

    internal static void SetPaused(AudioSource s, bool paused)
    {
        foreach (var v in Voices)
            if (ReferenceEquals(v.Source, s)) v.Paused = paused;
    }

    internal static bool IsPlaying(AudioSource s)
    {
        if (s.voiceCount == 0) return false;
        foreach (var v in Voices)
            if (ReferenceEquals(v.Source, s) && !v.Paused) return true;
        return false;
    }

    private static double Step(AudioVoice v) => (double)v.Clip.SampleRate / OutputRate * Math.Max(0f, v.Source.pitch);

    private static bool Loops(AudioVoice v) => !v.OneShot && v.Source.loop;

    /// <summary>Moves every playing voice on by some seconds without producing sound.</summary>
    public static void Advance(double seconds)
    {
        if (seconds <= 0 || AudioListener.pause) return;
        // Backwards by index: a finished voice leaves the list without a copy of it every frame.
        for (var i = Voices.Count - 1; i >= 0; i--)
        {
            if (i >= Voices.Count) continue;
            var v = Voices[i];
            if (v.Paused) continue;
            v.Position += Step(v) * OutputRate * seconds;
            EndOrWrap(v);
        }
    }

    private static void EndOrWrap(AudioVoice v)
    {
        var frames = v.Clip.Frames;
        if (v.Position < frames) return;
        if (Loops(v) && frames > 0) v.Position %= frames;
        else Remove(v);
    }

    /// <summary>Fills an interleaved stereo buffer with the mix of every playing sound (clamped to -1..1).</summary>
    public static void Mix(Span<float> stereo)
    {
        stereo.Clear();
        if (AudioListener.pause || Voices.Count == 0) return;
        var frames = stereo.Length / OutputChannels;
        var listener = AudioListener.Current;
        Vector3? ears = listener != null ? listener.Transform.Position : null;
        var right = listener != null ? listener.Transform.Right : Vector3.UnitX;
        foreach (var v in Playing())
        {
            if (v.Paused) continue;
            var (gl, gr) = v.Source.IsAlive ? v.Source.GainsFor(ears, right) : (0f, 0f);
            gl *= v.VolumeScale;
            gr *= v.VolumeScale;
            var step = Step(v);
            var loop = Loops(v);
            var clipFrames = v.Clip.Frames;
            var pos = v.Position;
            var stereoClip = v.Clip.Channels == 2;
            for (var i = 0; i < frames; i++)
            {
                if (!loop && pos >= clipFrames) break;
                var l = v.Clip.SampleAt(pos, 0, loop);
                var r = stereoClip ? v.Clip.SampleAt(pos, 1, loop) : l;
                stereo[i * 2] += l * gl;
                stereo[i * 2 + 1] += r * gr;
                pos += step;
                if (loop && pos >= clipFrames) pos -= clipFrames;
            }
            v.Position = pos;
            EndOrWrap(v);
        }
        for (var i = 0; i < stereo.Length; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
    }
}
