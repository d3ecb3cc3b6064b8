using System.Diagnostics;
using Brekko.Engine.Services;

namespace Brekko.Engine.Tests.Services;

public class PreferenceKillTests
{
    public const string WriterMode = "preference-writer";

    /// <summary>Child side: writes forever, reporting each write once it has returned.</summary>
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
            Console.Out.WriteLine(i);
            Console.Out.Flush();
        }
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
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host)) host = "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(PreferenceKillTests).Assembly.Location);
        psi.ArgumentList.Add(WriterMode);
        psi.ArgumentList.Add(path);

        using var child = Process.Start(psi)!;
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
