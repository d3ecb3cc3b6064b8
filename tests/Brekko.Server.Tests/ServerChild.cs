using System.Diagnostics;
using System.Text;

namespace Brekko.Server.Tests;

/// <summary>
/// The stand-alone server's program as a child process on loopback: everything it prints is kept, and it counts
/// as started once one of its lines gives the port the caller waits for.
/// </summary>
public sealed class ServerChild : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();

    /// <summary>The port the starting line gave.</summary>
    public int Port { get; }

    /// <param name="args">The server's command line.</param>
    /// <param name="environment">Variables to set, or to remove where the value is null.</param>
    /// <param name="started">Reads each line: the port once the server is up, -1 once it said it cannot start, null to wait on.</param>
    /// <param name="what">What did not start, for the failure's message.</param>
    public ServerChild(IEnumerable<string> args, IReadOnlyDictionary<string, string?> environment, Func<string, int?> started, string what)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Brekko.Server.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (name, value) in environment)
        {
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        process = Process.Start(psi)!;
        var port = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnLine(object? _, DataReceivedEventArgs e)
        {
            if (e.Data == null) return;
            lock (output) output.AppendLine(e.Data);
            if (started(e.Data) is { } p) port.TrySetResult(p);
        }
        process.OutputDataReceived += OnLine;
        process.ErrorDataReceived += OnLine;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!port.Task.Wait(TimeSpan.FromSeconds(60)) || port.Task.Result <= 0)
        {
            // The lines printed just after the failing one belong in the message.
            Thread.Sleep(200);
            Kill();
            throw new InvalidOperationException($"{what} did not start:\n" + Output);
        }
        Port = port.Task.Result;
    }

    public string Output { get { lock (output) return output.ToString(); } }

    public int ProcessId => process.Id;

    public bool HasExited => process.HasExited;

    /// <summary>Ends the process at once, as a crash or a power cut would (SIGKILL on Linux).</summary>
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
}
