using System.Diagnostics;
using System.Globalization;
using Brekko.Engine;

namespace Brekko.Bench.Load;

/// <summary>
/// The room server load benchmark: R rooms of P simulated players over loopback against the real host in its own
/// process, then the same load against a bare LiteNetLib relay, and the two side by side. With <c>--bare-relay</c> it is
/// that relay (the benchmark starts itself as the child).
/// </summary>
public static class Program
{
    private const double CostRatioTarget = 1.5;
    private const double P99TargetMs = 5;
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);
    private static readonly ReportTable Table = new();

    public static int Main(string[] args)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var options = BenchOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(BenchOptions.Usage);
            return 2;
        }
        if (options.BareRelay) return new BareRelay().Run(options.Port, options.MaxSeconds);

        Console.WriteLine($"load: {options.Rooms} rooms x {options.Players} players over loopback; each streams a {Sample.Size}-byte sample " +
            $"{options.StreamRate:0.#}/s and calls the others {options.CallRate:0.#}/s; {options.Threads} pump threads");
        var clock = Stopwatch.StartNew();
        LoadResult? server = null, bare = null;
        try
        {
            if (options.Only != "bare") server = RunAgainst(options, RelayKind.RoomServer, clock);
            if (options.Only != "server") bare = RunAgainst(options, RelayKind.BareRelay, clock);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("benchmark failed: " + e.Message);
            return 1;
        }
        Report(server, bare);
        Console.WriteLine($"total {clock.Elapsed.TotalSeconds:0.0} s");
        return (server?.Healthy ?? true) && (bare?.Healthy ?? true) ? 0 : 1;
    }

    private static LoadResult RunAgainst(BenchOptions options, RelayKind kind, Stopwatch clock)
    {
        var here = AppContext.BaseDirectory;
        var serverArgs = new List<string> { "--port", "0", "--bind", "127.0.0.1", "--content", Resources.ContentRoot, "--allow-template", SimPlayer.Template,
            "--max-per-address", options.TotalPlayers.ToString(CultureInfo.InvariantCulture) };
        if (options.Lanes > 0) serverArgs.AddRange(["--lanes", options.Lanes.ToString(CultureInfo.InvariantCulture)]);
        var (dll, args) = kind == RelayKind.RoomServer
            ? (Path.Combine(here, "Brekko.Server.dll"), serverArgs.ToArray())
            : (typeof(Program).Assembly.Location,
                new[] { "--bare-relay", "--port", "0", "--max-seconds", (options.WarmupSeconds + options.MeasureSeconds + 120).ToString(CultureInfo.InvariantCulture) });
        var name = kind == RelayKind.RoomServer ? "room server" : "bare relay";
        using var relay = RelayProcess.Start(dll, args, StartTimeout);
        Console.WriteLine($"{name}: pid {relay.Pid}, port {relay.Port}");
        var run = new LoadRun(options, kind, relay.Port, clock);
        var result = run.Execute(relay, line => Console.WriteLine($"{name}: {line}"));
        // The server's own account of the run: its room logic's handling time per message, beside the relay's figures.
        if (kind == RelayKind.RoomServer && relay.Ask("stats", "room server: ", TimeSpan.FromSeconds(3)) is { } figures)
            Console.WriteLine($"{name}: its own figures as the players leave: {figures["room server: ".Length..]}");
        if (relay.HasExited) result.Failures.Add($"{name} exited during the run; its last lines:\n{relay.Tail()}");
        return result;
    }

    private static void Report(LoadResult? s, LoadResult? b)
    {
        Console.WriteLine();
        Table.Add("", "room server", "bare relay", "ratio");
        Row("window s", s?.WindowSeconds, b?.WindowSeconds, "0.0");
        Row("relayed messages/s", s?.RelayedPerSecond, b?.RelayedPerSecond, "#,0");
        Row("  of offered %", Pct(s?.Relayed, s?.Offered), Pct(b?.Relayed, b?.Offered), "0.00");
        Row("server CPU s per 1,000 relayed", s?.CpuPerThousand, b?.CpuPerThousand, "0.00000", ratio: true);
        Row("server CPU cores busy", s?.ServerCpuSeconds / s?.WindowSeconds, b?.ServerCpuSeconds / b?.WindowSeconds, "0.00");
        Row("relay latency p50 ms", s?.AllP50, b?.AllP50, "0.00", ratio: true);
        Row("relay latency p99 ms", s?.AllP99, b?.AllP99, "0.00", ratio: true);
        Row("  streams p50/p99/max ms", Triple(s?.StreamP50, s?.StreamP99, s?.StreamMax), Triple(b?.StreamP50, b?.StreamP99, b?.StreamMax));
        Row("  calls p50/p99/max ms", Triple(s?.CallP50, s?.CallP99, s?.CallMax), Triple(b?.CallP50, b?.CallP99, b?.CallMax));
        Row("stream drops", Drops(s), Drops(b));
        Row("reliable calls lost", s?.CallsLost.ToString("#,0"), b?.CallsLost.ToString("#,0"));
        Row("  of calls expected", s?.CallsExpected.ToString("#,0"), b?.CallsExpected.ToString("#,0"));
        Row("out of order / misrouted", s == null ? null : $"{s.OutOfOrder} / {s.Misrouted}", b == null ? null : $"{b.OutOfOrder} / {b.Misrouted}");
        foreach (var thread in new[] { "poll", "receive", "logic", "other" })
            Row($"  {thread} thread{(thread == "other" ? "s" : "")}", Cores(s, thread), Cores(b, thread), "0.00");
        Row("load side CPU cores busy", s?.LoadCpuSeconds / s?.WindowSeconds, b?.LoadCpuSeconds / b?.WindowSeconds, "0.00");
        Row("load pump pass mean / max ms", s == null ? null : $"{s.MeanPassMs:0.00} / {s.MaxPassMs:0.0}", b == null ? null : $"{b.MeanPassMs:0.00} / {b.MaxPassMs:0.0}");
        Table.Print(Console.Out);
        Console.WriteLine();

        foreach (var r in new[] { s, b })
        {
            if (r == null) continue;
            var who = r.Kind == RelayKind.RoomServer ? "room server" : "bare relay";
            foreach (var f in r.Failures) Console.WriteLine($"FAILURE ({who}): {f}");
            if (r.CallsLost != 0) Console.WriteLine($"FAILURE ({who}): {r.CallsLost:#,0} reliable calls never arrived");
            if (r.OutOfOrder != 0) Console.WriteLine($"FAILURE ({who}): {r.OutOfOrder:#,0} messages out of order");
            if (r.Misrouted != 0) Console.WriteLine($"FAILURE ({who}): {r.Misrouted:#,0} messages reached a player outside the sender's room");
        }
        if (s == null) return;
        if (b != null)
        {
            var ratio = s.CpuPerThousand / b.CpuPerThousand;
            Verdict($"server cost per relayed message is {ratio:0.00} x the bare relay's (target at most {CostRatioTarget:0.0} x)", ratio <= CostRatioTarget);
        }
        Verdict($"room server p99 relay latency {s.AllP99:0.00} ms (target under {P99TargetMs:0} ms)", s.AllP99 < P99TargetMs);
        Verdict($"room server reliable calls lost: {s.CallsLost}", s.CallsLost == 0);
    }

    private static void Verdict(string text, bool met) => Console.WriteLine($"{(met ? "met   " : "MISSED")} {text}");

    private static double? Cores(LoadResult? r, string kind) => r?.RelayThreads.Where(t => KindOf(t.Name) == kind).Sum(t => t.Cores);

    // The kernel cuts thread names to 15 characters. The poll thread handles messages (room logic or bare forwarding) and
    // queues sends; LiteNetLib's receive thread reads the socket and its logic thread merges and sends what was queued.
    private static string KindOf(string name) =>
        name.StartsWith("ReceiveThread") ? "receive"
        : name.StartsWith("LogicThread") ? "logic"
        : name is "room server" or BareRelay.ThreadName ? "poll"
        : "other";

    private static double? Pct(long? part, long? whole) => part == null || whole is null or 0 ? null : 100.0 * part / whole;

    private static string? Triple(double? a, double? b, double? c) => a == null ? null : $"{a:0.00}/{b:0.00}/{c:0.0}";

    private static string? Drops(LoadResult? r) =>
        r == null ? null : $"{r.StreamDrops:#,0} ({(r.StreamsExpected == 0 ? 0 : 100.0 * r.StreamDrops / r.StreamsExpected):0.000} %)";

    private static void Row(string label, double? server, double? bare, string format, bool ratio = false)
    {
        var r = ratio && server != null && bare is > 0 ? (server / bare)?.ToString("0.00") : "";
        Table.Add(label, server?.ToString(format) ?? "-", bare?.ToString(format) ?? "-", r ?? "");
    }

    private static void Row(string label, string? server, string? bare) => Table.Add(label, server ?? "-", bare ?? "-");
}
