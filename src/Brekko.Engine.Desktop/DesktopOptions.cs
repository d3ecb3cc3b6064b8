namespace Brekko.Engine.Desktop;

/// <summary>How the desktop window starts.</summary>
public sealed class DesktopOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Brekko";
    public bool Resizable { get; init; } = true;
    /// <summary>Multisampled edges (costly under software rendering).</summary>
    public bool Antialias { get; init; } = true;
    /// <summary>False skips opening the sound device (tests, machines without sound).</summary>
    public bool Audio { get; init; } = true;
    /// <summary>A fixed frame time in seconds instead of the measured one (repeatable captures); 0 measures.</summary>
    public float FixedFrameTime { get; init; }
    /// <summary>See <see cref="DesktopHost.UnchangedRedrawRate"/>; 0 (the default) draws every frame.</summary>
    public float UnchangedRedrawRate { get; init; }
}
