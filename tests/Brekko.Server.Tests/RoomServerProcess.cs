using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Brekko.Server.Tests;

/// <summary>The stand-alone room server alone (no HTTP services) as a child process on loopback, sharing the room
/// directory in the given PostgreSQL database.</summary>
public sealed partial class RoomServerProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();

    public int Port { get; }

    public RoomServerProcess(string directory, double expirySeconds)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Brekko.Server.dll"), "--port", "0", "--bind", "127.0.0.1", "--no-services",
                     "--lanes", "1", "--directory-expiry", expirySeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        psi.Environment["BREKKO_ROOM_DIRECTORY"] = directory;
        process = Process.Start(psi)!;
        var port = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var shared = false;
        void OnLine(object? _, DataReceivedEventArgs e)
        {
            if (e.Data == null) return;
            lock (output) output.AppendLine(e.Data);
            // The directory is opened before the server says it listens.
            if (e.Data.Contains("room directory shared")) shared = true;
            else if (ListeningLine().Match(e.Data) is { Success: true } m) port.TrySetResult(shared ? int.Parse(m.Groups[1].Value) : -1);
            else if (e.Data.Contains("could not")) port.TrySetResult(-1);
        }
        process.OutputDataReceived += OnLine;
        process.ErrorDataReceived += OnLine;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!port.Task.Wait(TimeSpan.FromSeconds(60)) || port.Task.Result <= 0)
        {
            Kill();
            throw new InvalidOperationException("the room server did not start:\n" + Output);
        }
        Port = port.Task.Result;
    }

    public string Output { get { lock (output) return output.ToString(); } }

    /// <summary>Ends the process at once, as a crash would (SIGKILL on Linux): it takes nothing out of the directory.</summary>
    public void Kill()
    {
        try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }

    [GeneratedRegex(@"room server listening on [^ ]*:(\d+)")]
    private static partial Regex ListeningLine();
}
