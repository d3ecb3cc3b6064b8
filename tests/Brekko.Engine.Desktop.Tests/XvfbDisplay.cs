/*
 * Runs an X server as a child process for window tests and owns it until disposal. The constructor
 * tries display numbers in turn until a server's socket appears, then keeps that process and
 * publishes its address in Name. WhyUnavailable is the check to make beforehand, since the
 * constructor needs the Xvfb binary to start at all.
 */
using System.Diagnostics;

namespace Brekko.Engine.Desktop.Tests;

/// <summary>A private Xvfb server on a free display number, stopped on dispose.</summary>
public sealed class XvfbDisplay : IDisposable
{
    private readonly Process process;

    public string Name { get; }

    public XvfbDisplay()
    {
        // The process id spreads parallel test runs over first numbers 90 to 139; id 1234 starts
        // at 90 + 34 = 124.
        for (var n = 90 + Environment.ProcessId % 50; ; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var p = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -screen 0 1280x720x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            p.ErrorDataReceived += (_, _) => { };
            // Redirected pipes must be drained, or the server could block once one fills up.
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            // The socket file signals readiness; waiting ends after about 5 seconds (100 × 50 ms)
            // or as soon as the server exits.
            for (var i = 0; i < 100 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                process = p;
                Name = $":{n}";
                return;
            }
            if (!p.HasExited) p.Kill();
            if (n > 400) throw new InvalidOperationException("no free display for Xvfb");
        }
    }

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? WhyUnavailable()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        if (!path.Split(':').Any(d => File.Exists(Path.Combine(d, "Xvfb")))) return "Xvfb is not installed (test.sh installs it)";
        if (!File.Exists("/usr/lib/x86_64-linux-gnu/libGL.so.1") && !File.Exists("/usr/lib/aarch64-linux-gnu/libGL.so.1")) return "OpenGL (Mesa) is not installed (test.sh installs it)";
        return null;
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}
