using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Brekko.Engine;
using Raylib_cs;
using static Brekko.Bench.RunFigures;

namespace Brekko.Bench.Idle;

/// <summary>
/// What the game's main menu costs while nobody touches it: the game's processor time over wall time (cores, from
/// /proc), against a bare raylib window of the same size and flags drawing an empty frame at 60 frames a second, in
/// the same run. The game runs twice over: as shipped (unchanged frames are not drawn again) and with every frame
/// drawn, the way it drew before. Subjects alternate, several runs each, and the medians are printed. Each copy of the
/// game gets ports of its own (a copy of the content naming them) and a fresh data folder in which the advert
/// question is already answered, as on every start after the first. Run under a display (<c>xvfb-run -a -s "-screen 0
/// 1280x720x24"</c>). <c>--runs N</c> (3), <c>--settle S</c> seconds on the menu before measuring (8), <c>--span S</c>
/// seconds measured (10). With <c>--bare-window</c> it is that window.
/// </summary>
public static class Program
{
    private const string FirstFrameLine = "first frame drawn";
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    public static int Main(string[] args)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        if (args.Contains("--bare-window")) return BareWindow();
        var runs = IntArg(args, "--runs", 3);
        var settle = IntArg(args, "--settle", 8);
        var span = IntArg(args, "--span", 10);
        Console.WriteLine($"idle menu: {runs} runs of each, alternating; {settle} s on the menu, then {span} s measured; load average {LoadAverage()}");

        var root = Path.Combine(Path.GetTempPath(), "brekko-idle-" + Environment.ProcessId);
        var subjects = new (string Name, Func<int, ProcessStartInfo> Start)[]
        {
            ("bare window, empty frame at 60 fps", _ => Self("--bare-window")),
            ("game menu, as shipped", n => Game(PrivateContent(Path.Combine(root, "shipped"), null), Data(root, n))),
            ("game menu, every frame drawn", n => Game(PrivateContent(Path.Combine(root, "every"), 0), Data(root, n))),
        };
        var cores = subjects.Select(_ => new List<double>()).ToArray();
        try
        {
            for (var run = 0; run < runs; run++)
            {
                var line = new List<string>();
                for (var s = 0; s < subjects.Length; s++)
                {
                    cores[s].Add(Cores(subjects[s].Start(run * subjects.Length + s), settle, span));
                    line.Add($"{cores[s][^1]:0.000}");
                }
                Console.WriteLine($"run {run + 1}: cores {string.Join(" / ", line)}; load average {LoadAverage()}");
            }
            Console.WriteLine();
            var bare = Median(cores[0]);
            Console.WriteLine($"{"",-38}{"cores (median)",16}{"min / max",16}{"x bare",8}");
            for (var s = 0; s < subjects.Length; s++)
                Console.WriteLine($"{subjects[s].Name,-38}{Median(cores[s]),16:0.000}{$"{cores[s].Min():0.000} / {cores[s].Max():0.000}",16}{Median(cores[s]) / bare,8:0.00}");
            Console.WriteLine($"load average {LoadAverage()}");
            return 0;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("benchmark failed: " + e.Message);
            return 1;
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    // Processor time of the whole process (its renderer's threads too) over a stretch of wall time after it settled.
    private static double Cores(ProcessStartInfo info, int settleSeconds, int spanSeconds)
    {
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        var first = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var p = Process.Start(info) ?? throw new InvalidOperationException("could not start " + info.FileName);
        p.OutputDataReceived += (_, e) => { if (e.Data?.Contains(FirstFrameLine) == true) first.TrySetResult(); };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            if (!first.Task.Wait(StartTimeout)) throw new InvalidOperationException($"{string.Join(' ', info.ArgumentList)} drew no frame within {StartTimeout.TotalSeconds:0} s");
            Thread.Sleep(TimeSpan.FromSeconds(settleSeconds));
            p.Refresh();
            var cpu0 = p.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(spanSeconds));
            p.Refresh();
            if (p.HasExited) throw new InvalidOperationException($"{string.Join(' ', info.ArgumentList)} ended while measured");
            return (p.TotalProcessorTime - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds;
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
        }
    }

    private static ProcessStartInfo Self(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet");
        info.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    private static ProcessStartInfo Game(string content, string data)
    {
        var info = new ProcessStartInfo("dotnet");
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Brekko.dll"));
        foreach (var a in new[] { "--no-audio", "--data", data }) info.ArgumentList.Add(a);
        info.Environment["BREKKO_CONTENT"] = content;
        return info;
    }

    // A fresh player's folder in which the advert question was answered: a first start shows it over the menu.
    private static string Data(string root, int n)
    {
        var dir = Path.Combine(root, "data" + n);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "preferences.json"), """{"values":{"AdsConsent":{"int":1}}}""");
        return dir;
    }

    // The content once per folder, with ports of its own for the embedded servers and, when given, the redraw rate
    // of an unchanged picture.
    private static string PrivateContent(string dir, float? unchangedRedrawRate)
    {
        if (Directory.Exists(dir)) return dir;
        foreach (var f in Directory.EnumerateFiles(Resources.ContentRoot, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(dir, Path.GetRelativePath(Resources.ContentRoot, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        var config = Path.Combine(dir, "config");
        Edit(Path.Combine(config, "server.json"), d => d["port"] = FreePort(System.Net.Sockets.ProtocolType.Udp));
        Edit(Path.Combine(config, "services.json"), d => d["httpPort"] = FreePort(System.Net.Sockets.ProtocolType.Tcp));
        if (unchangedRedrawRate is { } rate) Edit(Path.Combine(config, "graphics.json"), d => d["unchangedRedrawRate"] = rate);
        return dir;
    }

    private static void Edit(string file, Action<JsonObject> change)
    {
        var doc = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        change(doc);
        File.WriteAllText(file, doc.ToJsonString());
    }

    private static int FreePort(System.Net.Sockets.ProtocolType protocol)
    {
        var udp = protocol == System.Net.Sockets.ProtocolType.Udp;
        using var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork,
            udp ? System.Net.Sockets.SocketType.Dgram : System.Net.Sockets.SocketType.Stream, protocol);
        s.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)s.LocalEndPoint!).Port;
    }

    // A window with the game's size and flags, cleared every frame at 60 frames a second, until it is ended.
    private static int BareWindow()
    {
        var options = new Brekko.Engine.Desktop.DesktopOptions();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = Brekko.Game.frontend.GraphicsSettings.Load(Resources.ContentRoot).Multisampling ? ConfigFlags.Msaa4xHint : 0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        Raylib.SetTargetFPS(60);
        var frames = 0;
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
            Raylib.EndDrawing();
            if (++frames == 1) Console.WriteLine(FirstFrameLine);
        }
        Raylib.CloseWindow();
        return 0;
    }
}
