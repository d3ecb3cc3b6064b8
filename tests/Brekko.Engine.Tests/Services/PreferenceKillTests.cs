using System.Diagnostics;
using Brekko.Engine.Services;

namespace Brekko.Engine.Tests.Services;

public class PreferenceKillTests
{
    public const string WriterMode = "preference-writer";
    public const string QuitterMode = "preference-quitter";

    /// <summary>Child side: changes values frame after frame forever, reporting each frame once it has ended.</summary>
    public static int RunWriter(string path)
    {
        Log.ToConsole = false;
        var store = new PreferenceStore(path);
        // A large value makes each rewrite long, so the kill most likely lands inside one.
        store.SetString("padding", new string('ж', 200_000));
        for (var i = 0; ; i++)
        {
            store.SetInt($"k{i}", i);
            store.SetString("last", $"значение {i}");
            // The end of the frame writes its changes.
            Engine.Core.EngineLoop.Step(1f / 60f);
            Console.Out.WriteLine(i);
            Console.Out.Flush();
        }
    }

    /// <summary>Child side: changes values and ends without another frame or a reset.</summary>
    public static int RunQuitter(string path)
    {
        Log.ToConsole = false;
        var store = new PreferenceStore(path);
        store.SetInt("quit", 1);
        store.SetString("last", "ушёл");
        return 0;
    }

    /// <summary>Runs this assembly as a child in a mode to its end and gives its exit code.</summary>
    public static int RunChild(string mode, string path)
    {
        using var child = StartChild(mode, path, redirect: false);
        Assert.True(child.WaitForExit(TimeSpan.FromSeconds(120)), "child did not end");
        return child.ExitCode;
    }

    private static Process StartChild(string mode, string path, bool redirect)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host)) host = "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = redirect, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(PreferenceKillTests).Assembly.Location);
        psi.ArgumentList.Add(mode);
        psi.ArgumentList.Add(path);
        return Process.Start(psi)!;
    }

    [Theory]
    [InlineData(5)]
    [InlineData(23)]
    [InlineData(41)]
    public void AKilledWriterLosesNoCompletedWrite(int killAfter)
    {
        using var temp = new TempFolder();
        var path = temp.File("prefs.json");
        var reported = RunWriterAndKill(path, killAfter);
        Assert.True(reported >= killAfter);

        using var log = new LogCapture();
        var store = new PreferenceStore(path);

        Assert.Empty(Directory.GetFiles(temp.Path, "*.corrupt-*"));
        Assert.False(log.Has(LogLevel.Error, path));
        for (var i = 0; i <= reported; i++) Assert.Equal(i, store.GetInt($"k{i}", -1));
        var last = int.Parse(store.GetString("last")["значение ".Length..]);
        Assert.InRange(last, reported, reported + 1);
    }

    private static int RunWriterAndKill(string path, int killAfter)
    {
        using var child = StartChild(WriterMode, path, redirect: true);
        var reported = -1;
        try
        {
            // Guards a hung child only; the kill point is decided by count, not by time.
            var reading = Task.Run(() =>
            {
                while (reported < killAfter && child.StandardOutput.ReadLine() is { } line) reported = int.Parse(line);
            });
            Assert.True(reading.Wait(TimeSpan.FromSeconds(120)), "writer child did not report");
        }
        finally
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }
        // Lines already in the pipe were completed writes too.
        while (child.StandardOutput.ReadLine() is { } line) reported = int.Parse(line);
        return reported;
    }
}
