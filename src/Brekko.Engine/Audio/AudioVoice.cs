namespace Brekko.Engine.Audio;

/// <summary>One clip being played by a source: its main clip or one of its overlapping one-shots.</summary>
internal sealed class AudioVoice
{
    public AudioSource Source = null!;
    public AudioClip Clip = null!;
    public double Position;
    public float VolumeScale = 1f;
    public bool OneShot;
    public bool Paused;
    public bool Finished;
}
