using System.Numerics;

namespace Brekko.Engine.Audio;

/// <summary>
/// Plays clips at its object's position. Spatial blend mixes plain 2D sound (0) with 3D sound (1) that
/// fades linearly from full at <see cref="minDistance"/> to silence at <see cref="maxDistance"/> and pans
/// by the side it is heard from. Disabling the source stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public float volume = 1f;
    /// <summary>Playback speed and pitch together (1 is as recorded).</summary>
    public float pitch = 1f;
    public bool loop;
    public bool playOnEnable;
    public bool mute;
    /// <summary>0: 2D, 1: fully 3D.</summary>
    public float spatialBlend;
    public float minDistance = 1f;
    public float maxDistance = 50f;

    internal AudioVoice? main;
    internal int voiceCount;

    /// <summary>True while any of its sounds plays (paused ones do not count).</summary>
    public bool IsPlaying => AudioMixer.IsPlaying(this);

    /// <summary>Seconds into the main clip.</summary>
    public float Time
    {
        get => main != null && !main.Finished ? (float)(main.Position / main.Clip.SampleRate) : 0f;
        set
        {
            if (main != null && !main.Finished) main.Position = Math.Clamp(value, 0f, main.Clip.Length) * main.Clip.SampleRate;
        }
    }

    /// <summary>Starts the main clip from the beginning (a playing one restarts).</summary>
    public void Play()
    {
        if (clip == null)
        {
            Log.Warning($"audio source on '{Name}' has no clip to play");
            return;
        }
        if (!IsActiveAndEnabled) return;
        AudioMixer.PlayMain(this, clip);
    }

    /// <summary>Plays a clip once on top of whatever this source already plays.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !IsActiveAndEnabled) return;
        AudioMixer.PlayOneShot(this, oneShot, volumeScale);
    }

    /// <summary>Stops every sound of this source.</summary>
    public void Stop() => AudioMixer.StopAll(this);

    public void Pause() => AudioMixer.SetPaused(this, true);

    public void UnPause() => AudioMixer.SetPaused(this, false);

    /// <summary>Loudness factor of the 3D part at a distance (linear roll-off).</summary>
    public float RollOff(float distance)
    {
        var min = MathF.Max(0f, minDistance);
        var max = MathF.Max(min + 1e-4f, maxDistance);
        if (distance <= min) return 1f;
        if (distance >= max) return 0f;
        return 1f - (distance - min) / (max - min);
    }

    /// <summary>Left and right gains heard by a listener at a position with a right-hand direction.</summary>
    public (float Left, float Right) GainsFor(Vector3? listenerPosition, Vector3 listenerRight)
    {
        if (mute) return (0f, 0f);
        var blend = Math.Clamp(spatialBlend, 0f, 1f);
        var gain = MathF.Max(0f, volume) * MathF.Max(0f, AudioListener.volume);
        var pan = 0f;
        if (blend > 0f && listenerPosition.HasValue)
        {
            var offset = Transform.Position - listenerPosition.Value;
            var distance = offset.Length();
            gain *= 1f - blend + blend * RollOff(distance);
            if (distance > 1e-4f) pan = Vector3.Dot(offset / distance, listenerRight) * blend;
        }
        return (gain * MathF.Min(1f, 1f - pan), gain * MathF.Min(1f, 1f + pan));
    }

    protected internal override void OnEnable()
    {
        if (playOnEnable && clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroyed() => Stop();
}
