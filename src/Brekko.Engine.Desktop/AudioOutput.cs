using Brekko.Engine.Audio;
using Raylib_cs;

namespace Brekko.Engine.Desktop;

/// <summary>
/// Feeds the engine's mix into one raylib audio stream, refilled from the frame loop. Without a sound
/// device it stays silent and the mixer keeps its own clock.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    /// <summary>Frames per stream buffer: long enough to ride out a slow software-rendered frame.</summary>
    public const int BufferFrames = 4096;

    private readonly float[] buffer = new float[BufferFrames * AudioMixer.OutputChannels];
    private AudioStream stream;
    private bool deviceOpen;

    public bool Ready { get; }

    public AudioOutput(bool enabled)
    {
        if (!enabled)
        {
            Log.Info("audio off: running silent");
            return;
        }
        AlsaErrors.Silence();
        // Without a device raylib warns as well; our own line below is the one that says so.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        deviceOpen = true;
        if (!Raylib.IsAudioDeviceReady())
        {
            deviceOpen = false;
            Log.Warning("no audio device: running silent");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Raylib.LoadAudioStream(AudioMixer.OutputRate, 32, AudioMixer.OutputChannels);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Log.Warning("audio stream could not be opened: running silent");
            return;
        }
        Raylib.PlayAudioStream(stream);
        Ready = true;
        AudioMixer.DeviceDriven = true;
    }

    /// <summary>Refills every stream buffer the device has finished with.</summary>
    public void Pump()
    {
        if (!Ready) return;
        for (var guard = 0; guard < 4 && Raylib.IsAudioStreamProcessed(stream); guard++)
        {
            AudioMixer.Mix(buffer);
            fixed (float* p = buffer) Raylib.UpdateAudioStream(stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (Ready)
        {
            AudioMixer.DeviceDriven = false;
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
        }
        if (deviceOpen) Raylib.CloseAudioDevice();
        deviceOpen = false;
    }
}
