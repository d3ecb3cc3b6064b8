using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Brekko.Engine;
using Brekko.Engine.Desktop;
using Raylib_cs;
using static Brekko.Bench.RunFigures;

namespace Brekko.Bench.Startup;

/// <summary>
/// The start-up benchmark: how long from starting a program to its first drawn frame, for the game on its main menu
/// and, as the baseline in the same run, a bare raylib window opened with the game's window options; several runs of
/// each, alternating, and the medians (the window multisamples as the game's setting says). It also prints the game's resident memory at its first frame and over an idle
/// spell on the menu. Each copy of the game gets ports of its own (a copy of the content naming them), so it meets no
/// other game on this machine. Run under a display (<c>xvfb-run -a</c>). With <c>--bare-window</c> it is that window.
/// </summary>
public static class Program
{
    private const string FirstFrameLine = "first frame drawn";
    private const int SigTerm = 15;
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    public static int Main(string[] args)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        if (args.Contains("--bare-window")) return BareWindow();
        var runs = IntArg(args, "--runs", 5);
        // --memory: the long spells, 10 idle minutes and 20 trips to a match and back.
        var idle = IntArg(args, "--idle-seconds", args.Contains("--memory") ? 600 : 30);
        var joins = IntArg(args, "--joins", args.Contains("--memory") ? 20 : 0);
        Console.WriteLine($"start-up: {runs} runs of each, alternating; then {idle} s idle on the main menu; load average {LoadAverage()}");
        Console.WriteLine($"start-up: {AheadOfTimeImages()}");

        var root = Path.Combine(Path.GetTempPath(), "brekko-startup-" + Environment.ProcessId);
        var content = PrivateContent(Path.Combine(root, "content"));
        var data = Path.Combine(root, "data");
        try
        {
            var game = new List<double>();
            var bare = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                bare.Add(Measure(Self("--bare-window"), content, idleSeconds: 0, out _).FirstFrameMs);
                var g = Measure(Game(data), content, idleSeconds: 0, out _);
                game.Add(g.FirstFrameMs);
                Console.WriteLine($"run {i + 1}: bare window {bare[^1]:0} ms, game {game[^1]:0} ms (resident {g.FirstFrameMb:0} MB); load average {LoadAverage()}");
            }
            var mem = Measure(Game(data), content, idle, out var samples);
            var bareMem = Measure(Self("--bare-window"), content, 2, out _);
            Console.WriteLine();
            Console.WriteLine($"{"",-36}{"game",12}{"bare window",14}{"ratio",8}");
            Console.WriteLine($"{"first frame ms (median)",-36}{Median(game),12:0}{Median(bare),14:0}{Median(game) / Median(bare),8:0.00}");
            Console.WriteLine($"{"first frame ms (min / max)",-36}{$"{game.Min():0} / {game.Max():0}",12}{$"{bare.Min():0} / {bare.Max():0}",14}");
            Console.WriteLine($"{"resident MB at the first frame",-36}{mem.FirstFrameMb,12:0}{bareMem.FirstFrameMb,14:0}{mem.FirstFrameMb / bareMem.FirstFrameMb,8:0.00}");
            Console.WriteLine($"{"resident MB after the idle spell",-36}{mem.LastMb,12:0}{bareMem.LastMb,14:0}{mem.LastMb / bareMem.LastMb,8:0.00}");
            Console.WriteLine($"{"peak resident MB",-36}{mem.PeakMb,12:0}{bareMem.PeakMb,14:0}");
            Console.WriteLine($"game resident MB on the idle menu, every {SampleSeconds} s: {string.Join(" ", samples.Select(s => s.ToString("0")))}");
            Console.WriteLine($"load average {LoadAverage()}");
            if (joins > 0) MatchRoad.Print(MatchRoad.Run(Game(data), content, joins));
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

    private const int SampleSeconds = 5;

    private sealed record Figures(double FirstFrameMs, double FirstFrameMb, double LastMb, double PeakMb);

    // From the start of the process to the line it prints after drawing its first frame; then resident sizes while it idles.
    private static Figures Measure(ProcessStartInfo info, string content, int idleSeconds, out List<double> samples)
    {
        samples = [];
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        info.Environment["BREKKO_CONTENT"] = content;
        var first = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(info) ?? throw new InvalidOperationException("could not start " + info.FileName);
        p.OutputDataReceived += (_, e) => { if (e.Data?.Contains(FirstFrameLine) == true) first.TrySetResult(clock.Elapsed.TotalMilliseconds); };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            if (!first.Task.Wait(StartTimeout)) throw new InvalidOperationException($"{string.Join(' ', info.ArgumentList)} drew no frame within {StartTimeout.TotalSeconds:0} s");
            var atFirst = ResidentMb(p.Id, "VmRSS");
            var idleClock = Stopwatch.StartNew();
            while (idleClock.Elapsed.TotalSeconds < idleSeconds && !p.HasExited)
            {
                Thread.Sleep(TimeSpan.FromSeconds(Math.Min(SampleSeconds, Math.Max(0.1, idleSeconds - idleClock.Elapsed.TotalSeconds))));
                samples.Add(ResidentMb(p.Id, "VmRSS"));
            }
            return new Figures(first.Task.Result, atFirst, samples.Count > 0 ? samples[^1] : atFirst, ResidentMb(p.Id, "VmHWM"));
        }
        finally { Stop(p); }
    }

    // Ended as a service manager ends a program (a benchmark started in the background has Ctrl+C ignored, and
    // so have the programs it starts); one that does not end is killed.
    internal static void Stop(Process p)
    {
        if (p.HasExited) return;
        _ = kill(p.Id, SigTerm);
        if (!p.WaitForExit(10000)) p.Kill(entireProcessTree: true);
        p.WaitForExit(5000);
    }

    internal static double ResidentMb(int pid, string field)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith(field + ":", StringComparison.Ordinal))
                    return long.Parse(line[(field.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        return double.NaN;
    }

    private static ProcessStartInfo Self(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet");
        info.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    private static ProcessStartInfo Game(string data)
    {
        var info = new ProcessStartInfo("dotnet");
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Brekko.dll"));
        foreach (var a in new[] { "--no-audio", "--data", data }) info.ArgumentList.Add(a);
        return info;
    }

    // The content with the room server's and the services' ports moved to free ones of our own.
    private static string PrivateContent(string dir)
    {
        Copy(Resources.ContentRoot, dir);
        SetPort(Path.Combine(dir, "config", "server.json"), "port", FreeUdpPort());
        SetPort(Path.Combine(dir, "config", "services.json"), "httpPort", FreeTcpPort());
        return dir;
    }

    private static void SetPort(string file, string key, int port)
    {
        var doc = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        doc[key] = port;
        File.WriteAllText(file, doc.ToJsonString());
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), overwrite: true);
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    private static int FreeUdpPort()
    {
        using var s = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)s.Client.LocalEndPoint!).Port;
    }

    private static int FreeTcpPort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    // A window with the game's options (size, flags, frame rate), cleared each frame, until it is told to end.
    private static int BareWindow()
    {
        var options = new DesktopOptions();
        var stop = false;
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop = true; };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = Brekko.Game.frontend.GraphicsSettings.Load(Resources.ContentRoot).Multisampling ? ConfigFlags.Msaa4xHint : 0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        Raylib.SetTargetFPS(60);
        var frames = 0;
        while (!stop && !Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
            Raylib.EndDrawing();
            if (++frames == 1) Console.WriteLine(FirstFrameLine);
        }
        Raylib.CloseWindow();
        return 0;
    }

    // Whether the game measured runs compiled code from its files (a Release build's) or compiles it as it starts.
    private static string AheadOfTimeImages()
    {
        var dlls = Directory.GetFiles(AppContext.BaseDirectory, "*.dll");
        var compiled = dlls.Count(f =>
        {
            try
            {
                using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(f));
                return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
            }
            catch (BadImageFormatException) { return false; }
        });
        return $"{compiled} of the {dlls.Length} assemblies beside the game are compiled ahead of time";
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
