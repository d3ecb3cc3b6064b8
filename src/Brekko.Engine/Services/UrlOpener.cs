using System.ComponentModel;
using System.Diagnostics;

namespace Brekko.Engine.Services;

/// <summary>
/// Opens an http or https URL in the user's browser through the desktop's opener (xdg-open, open,
/// explorer), started with an argument list and never through a shell. Anything else is logged and refused.
/// </summary>
public static class UrlOpener
{
    private static Func<ProcessStartInfo, bool> launcher = Launch;

    /// <summary>Starts the prepared process; tests replace it so no browser starts. Null restores the real one.</summary>
    public static Func<ProcessStartInfo, bool> Launcher
    {
        get => launcher;
        set => launcher = value ?? Launch;
    }

    /// <summary>Opens the URL; false when it is refused or the opener could not be started.</summary>
    public static bool Open(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host))
        {
            Log.Warning("url opener: only absolute http and https URLs are opened");
            return false;
        }
        var start = new ProcessStartInfo(OpenerProgram())
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        // The parsed, escaped form: spaces and quotes cannot split it into more arguments.
        start.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            return launcher(start);
        }
        catch (Exception e)
        {
            Log.Error($"url opener: launcher failed: {e.Message}");
            return false;
        }
    }

    private static string OpenerProgram() =>
        OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    private static bool Launch(ProcessStartInfo start)
    {
        try
        {
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Error($"url opener: {start.FileName} could not be started: {e.Message}");
            return false;
        }
    }
}
