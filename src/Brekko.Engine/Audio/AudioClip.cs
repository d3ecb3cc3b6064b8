/*
 * Holds decoded sound and reads it at fractional frame positions, so a caller can resample or
 * change pitch by its step size. The constructor's checks keep the divisions by channel count and
 * sample rate valid and every frame whole. The sample array is kept, not copied, so later changes
 * to it show in the clip.
 */
namespace Brekko.Engine.Audio;

/// <summary>Sound samples in -1..1, interleaved by channel, at a sample rate.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Samples per channel.</summary>
    public int Frames => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Frames / SampleRate;

    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "sample rate must be positive");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "clips have one or two channels");
        if (samples.Length % channels != 0) throw new ArgumentException("sample count must be a multiple of the channel count");
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>Linearly interpolated sample of one channel at a fractional frame position.</summary>
    public float SampleAt(double frame, int channel, bool loop)
    {
        var frames = Frames;
        if (frames == 0) return 0f;
        // Asking a mono clip for channel 1 reads channel 0.
        var ch = Math.Min(channel, Channels - 1);
        var i0 = (int)Math.Floor(frame);
        var t = (float)(frame - i0);
        var i1 = i0 + 1;
        if (loop)
        {
            // C#'s remainder keeps the sign, hence the second step: with 4 frames, -1 becomes -1,
            // then 3. Wrapping i1 as well blends the last frame into the first.
            i0 = ((i0 % frames) + frames) % frames;
            i1 = ((i1 % frames) + frames) % frames;
        }
        else
        {
            if (i0 < 0 || i0 >= frames) return 0f;
            // The last frame has no successor, so it holds: with 4 frames, 3.5 returns frame 3 and
            // 4.0 returns silence.
            if (i1 >= frames) i1 = i0;
        }
        var a = Samples[i0 * Channels + ch];
        var b = Samples[i1 * Channels + ch];
        return a + (b - a) * t;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {SampleRate} Hz, {Channels} ch)";
}
