namespace Brekko.Engine.Audio;

/// <summary>The ears of the scene, usually on the camera. 3D sounds are heard from the last enabled listener.</summary>
public sealed class AudioListener : Behaviour
{
    private static readonly List<AudioListener> Listeners = new();

    /// <summary>Master volume of everything heard.</summary>
    public static float volume = 1f;

    /// <summary>Pauses every sound while set.</summary>
    public static bool pause;

    static AudioListener() => EngineLoop.Resetting += () =>
    {
        Listeners.Clear();
        volume = 1f;
        pause = false;
    };

    /// <summary>The listener sounds are heard from, or none.</summary>
    public static AudioListener? Current => Listeners.Count > 0 ? Listeners[^1] : null;

    protected internal override void OnEnable() => Listeners.Add(this);
    protected internal override void OnDisable() => Listeners.Remove(this);
}
