using System.Diagnostics;
using System.Text;

namespace Brekko.Engine.Desktop.Tests;

/// <summary>
/// The desktop program started as its own process on a given display. Its user data folder is a temp
/// folder of the run's own, so a run without --data never touches the player's real profile and log.
/// </summary>
internal sealed class ProgramRun : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();

    /// <summary>What the program takes for the user's data root (its XDG_DATA_HOME); removed with the run.</summary>
    public string UserData { get; } = Directory.CreateTempSubdirectory("brekko-user-data-").FullName;

    public ProgramRun(string display, params string[] args) : this(display, new Dictionary<string, string>(), args) { }

    public ProgramRun(string display, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var dll = Path.Combine(RepoRoot, "src", "Brekko", "bin", config, "net10.0", "Brekko.dll");
        Assert.True(File.Exists(dll), $"program not built at {dll}");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        info.Environment["BREKKO_CONTENT"] = Path.Combine(RepoRoot, "content");
        info.Environment["XDG_DATA_HOME"] = UserData;
        foreach (var (k, v) in environment) info.Environment[k] = v;
        process = Process.Start(info)!;
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Brekko.slnx"))) return d.FullName;
            throw new InvalidOperationException("repository root not found");
        }
    }

    public string Output
    {
        get { lock (output) return output.ToString(); }
    }

    public bool HasExited => process.HasExited;

    /// <summary>Waits for the end; the exit code, or null when it is still running after the wait.</summary>
    public int? WaitForExit(TimeSpan wait)
    {
        if (!process.WaitForExit(wait)) return null;
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        process.Dispose();
        try { Directory.Delete(UserData, true); } catch (IOException) { }
    }
}
