using System.Runtime.InteropServices;

namespace Brekko.Engine.Desktop.Tests;

/// <summary>One window in this test process on a private Xvfb display, shared by the tests of a class.</summary>
public sealed class HostFixture : IDisposable
{
    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    private readonly XvfbDisplay? display;

    public DesktopHost? Host { get; }

    /// <summary>The X display the window is on (":N"), or null when there is none.</summary>
    public string? DisplayName => display?.Name;

    public HostFixture()
    {
        if (XvfbDisplay.WhyUnavailable() != null) return;
        display = new XvfbDisplay();
        // The window library reads the process environment, which Environment.SetEnvironmentVariable does not change.
        setenv("DISPLAY", display.Name, 1);
        Resources.ContentRoot = Path.Combine(ProgramRun.RepoRoot, "content");
        EngineLoop.Reset();
        Host = new DesktopHost(new DesktopOptions { Title = "Brekko tests", Resizable = false, Antialias = false, FixedFrameTime = 1f / 60f });
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        Host?.Dispose();
        display?.Dispose();
    }
}
