/*
 * Runs the load benchmark from the command line, or one of two other modes: a raw loopback
 * measurement, or the bare relay that the benchmark starts as its own child process. For each send
 * period, Main has RunAgainst start a relay process, drive the simulated players against it and
 * stop it, so the relays run one after another. The results are collected with null for a side
 * that was not run, and the reporting methods carry those nulls through to a dash. Both reports
 * fill and print the one shared table, so each must print its rows before the other starts.
 */
using System.Diagnostics;
using System.Globalization;
using Brekko.Engine;
using Brekko.Net.Server;

namespace Brekko.Bench.Load;

/// <summary>
/// The room server load benchmark: R rooms of P simulated players over loopback against the real host in its own
/// process, then the same load against a bare LiteNetLib relay, and the two side by side, at each of several send
/// periods (the server's and the relay's alike). With <c>--bare-relay</c> it is
/// that relay (the benchmark starts itself as the child).
/// </summary>
public static class Program
{
    /// <summary>
    /// The three targets only choose between "met" and "MISSED" in the printed verdicts; none of
    /// them enters the exit code. The cost ratio may equal its target and players per core may
    /// equal theirs, while the p99 latency must be strictly below its own.
    /// </summary>
    private const double CostRatioTarget = 1.2;
    private const double PlayersPerCoreTarget = 1000;
    private const double P99TargetMs = 5;
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);
    private static readonly ReportTable Table = new();

    public static int Main(string[] args)
    {
        // The later ToString calls and interpolations name no culture, so this gives them a
        // decimal point and comma thousands whatever the machine's locale.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var options = BenchOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(BenchOptions.Usage);
            return 2;
        }
        // These two modes return before any child is started. The second is what a child launched
        // with --bare-relay reaches, so it must stay ahead of the benchmark proper or the child
        // would start children of its own.
        if (options.RawLoopback) return RawLoopback.Run(options.Receivers, options.DatagramSize, options.MeasureSeconds, options.Batch, options.Rate);
        if (options.BareRelay) return new BareRelay(options.Lanes, options.SendPeriod, Native(options)).Run(options.Port, options.MaxSeconds);

        Console.WriteLine($"load: {options.Rooms} rooms x {options.Players} players over loopback; each streams a {Sample.Size}-byte sample " +
            $"{options.StreamRate:0.#}/s and calls the others {options.CallRate:0.#}/s; {options.Threads} pump threads; {options.Lanes} lanes; " +
            $"send periods {string.Join(", ", options.SendPeriods)} ms (the server's default {DefaultPeriod} ms); native sockets {(Native(options) ? "on" : "off")} for both; load average {LoadAverage()}");
        // One clock spans all the runs and is handed to each LoadRun, so the elapsed times printed
        // below count from the start of the benchmark, not of a period.
        var clock = Stopwatch.StartNew();
        var runs = new List<(int Period, LoadResult? Server, LoadResult? Bare)>();
        try
        {
            foreach (var period in options.SendPeriods)
            {
                LoadResult? server = null, bare = null;
                // "bare" skips the server and "server" skips the bare relay; any other value runs
                // both. The server's run has ended, its process disposed of, before the bare relay
                // starts, so the two do not compete for the CPU.
                if (options.Only != "bare") server = RunAgainst(options, RelayKind.RoomServer, period, clock);
                if (options.Only != "server") bare = RunAgainst(options, RelayKind.BareRelay, period, clock);
                runs.Add((period, server, bare));
                Console.WriteLine($"send period {period} ms done at {clock.Elapsed.TotalSeconds:0} s; load average {LoadAverage()}");
            }
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("benchmark failed: " + e.Message);
            return 1;
        }
        // With no run at the default period this yields a default tuple, whose two results are
        // null. That is how the next line knows to show the first period measured instead.
        var shown = runs.FirstOrDefault(r => r.Period == DefaultPeriod);
        if (shown.Server == null && shown.Bare == null) shown = runs[0];
        Console.WriteLine();
        Console.WriteLine($"at a send period of {shown.Period} ms:");
        Report(shown.Server, shown.Bare);
        ReportPeriods(options, runs);
        Console.WriteLine($"total {clock.Elapsed.TotalSeconds:0.0} s; load average {LoadAverage()}");
        // A side that was not run counts as healthy, so a run restricted to one relay can still
        // return 0. One unhealthy result at any period makes it 1.
        return runs.All(r => (r.Server?.Healthy ?? true) && (r.Bare?.Healthy ?? true)) ? 0 : 1;
    }

    /// <summary>
    /// Read from the server's own settings, so the benchmark follows when that default changes.
    /// </summary>
    private static int DefaultPeriod => new ServerSettings().SendPeriodMs;

    /// <summary>
    /// An option left unset falls back to the server's default, and both relays are given the same
    /// answer so that the comparison stays even.
    /// </summary>
    private static bool Native(BenchOptions options) => options.NativeSockets ?? new ServerSettings().NativeSockets;

    /// <summary>The machine's 1, 5 and 15 minute load averages, as the figures of a shared machine must be read beside.</summary>
    public static string LoadAverage()
    {
        // The first three fields are the averages: "0.52 0.40 0.31 1/234 5678" gives "0.52 0.40
        // 0.31". A missing file is an IOException too, so a system without /proc shows "?".
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    private static LoadResult RunAgainst(BenchOptions options, RelayKind kind, int period, Stopwatch clock)
    {
        var here = AppContext.BaseDirectory;
        var lanes = options.Lanes.ToString(CultureInfo.InvariantCulture);
        var sendPeriod = period.ToString(CultureInfo.InvariantCulture);
        // Port 0 lets the system pick a free port, which RelayProcess then reads from the
        // "listening on" line. All the simulated players connect from the loopback address, so the
        // per-address limit is set to their total.
        var serverArgs = new List<string> { "--port", "0", "--bind", "127.0.0.1", "--content", Resources.ContentRoot, "--allow-template", SimPlayer.Template,
            "--max-per-address", options.TotalPlayers.ToString(CultureInfo.InvariantCulture), "--lanes", lanes, "--send-period", sendPeriod,
            "--native-sockets", Native(options) ? "on" : "off" };
        // The bare relay is this same assembly started again with --bare-relay. Its time limit is
        // 120 s more than warm-up and measuring together: 5 s and 20 s give 145.
        var (dll, args) = kind == RelayKind.RoomServer
            ? (Path.Combine(here, "Brekko.Server.dll"), serverArgs.ToArray())
            : (typeof(Program).Assembly.Location,
                new[] { "--bare-relay", "--port", "0", "--lanes", lanes, "--send-period", sendPeriod, "--native-sockets", Native(options) ? "on" : "off",
                    "--max-seconds", (options.WarmupSeconds + options.MeasureSeconds + 120).ToString(CultureInfo.InvariantCulture) });
        var name = (kind == RelayKind.RoomServer ? "room server" : "bare relay") + $" at {period} ms";
        // Start throws InvalidOperationException when no port is named within the timeout, which
        // Main turns into exit code 1. The using stops the process on every way out of this
        // method.
        using var relay = RelayProcess.Start(dll, args, StartTimeout);
        Console.WriteLine($"{name}: pid {relay.Pid}, port {relay.Port}");
        var run = new LoadRun(options, kind, relay.Port, clock);
        var result = run.Execute(relay, line => Console.WriteLine($"{name}: {line}"));
        // The relay's own account of the window (the server's handling time per message; the collections of either).
        if (run.FiguresBefore != null) Console.WriteLine($"{name}: its own figures as the window opened: {run.FiguresBefore}");
        if (run.FiguresAfter != null) Console.WriteLine($"{name}: its own figures as the window closed: {run.FiguresAfter}");
        // Checked before the using disposes of the process, so an exit seen here was not caused by
        // our own stop.
        if (relay.HasExited) result.Failures.Add($"{name} exited during the run; its last lines:\n{relay.Tail()}");
        return result;
    }

    // One row per send period, the server and the bare relay flushing at that period side by side.
    private static void ReportPeriods(BenchOptions options, List<(int Period, LoadResult? Server, LoadResult? Bare)> runs)
    {
        Table.Add("send period ms", "relayed/s", "bare", "p50 ms", "bare", "p99 ms", "bare", "p99 floor", "bare", "CPU s/1,000", "bare", "ratio", "msgs/datagram", "bare", "us/datagram", "bare", "kernel %", "bare", "players/core", "bare");
        foreach (var (period, s, b) in runs)
        {
            // NaN marks a period where only one side ran, and is printed as a dash.
            var ratio = s != null && b != null ? s.CpuPerThousand / b.CpuPerThousand : double.NaN;
            Table.Add(period.ToString(CultureInfo.InvariantCulture),
                F(s?.RelayedPerSecond, "#,0"), F(b?.RelayedPerSecond, "#,0"), F(s?.AllP50, "0.00"), F(b?.AllP50, "0.00"),
                F(s?.AllP99, "0.00"), F(b?.AllP99, "0.00"), F(s?.FloorP99, "0.00"), F(b?.FloorP99, "0.00"),
                F(s?.CpuPerThousand, "0.00000"), F(b?.CpuPerThousand, "0.00000"),
                double.IsNaN(ratio) ? "-" : ratio.ToString("0.00"), F(s?.MessagesPerDatagram, "0.00"), F(b?.MessagesPerDatagram, "0.00"),
                F(s?.CpuMicrosPerDatagram, "0.00"), F(b?.CpuMicrosPerDatagram, "0.00"), F(100 * s?.KernelShare, "0"), F(100 * b?.KernelShare, "0"),
                F(PlayersPerCore(options, s), "#,0"), F(PlayersPerCore(options, b), "#,0"));
        }
        Table.Print(Console.Out);
        Console.WriteLine();
        foreach (var (period, s, b) in runs)
            if (s != null && b != null)
            {
                var ratio = s.CpuPerThousand / b.CpuPerThousand;
                Verdict($"at {period} ms the server's CPU per relayed message is {ratio:0.00} x the bare relay's (target at most {CostRatioTarget:0.0} x)", ratio <= CostRatioTarget);
            }
        // Null both when the default period was not measured and when only the bare relay ran; the
        // two verdicts below are then left out.
        var d = runs.FirstOrDefault(r => r.Period == DefaultPeriod).Server;
        if (d == null) return;
        Verdict($"at the default {DefaultPeriod} ms the server's p99 relay latency is {d.AllP99:0.00} ms (target under {P99TargetMs:0} ms)", d.AllP99 < P99TargetMs);
        // Players divided by cores busy: 1,000 players on 10 CPU seconds over a 20 s window keep
        // 0.5 core busy, so 2,000 per core. No measured CPU time gives null, which counts as 0
        // here and misses the target.
        var perCore = PlayersPerCore(options, d) ?? 0;
        Verdict($"at the default {DefaultPeriod} ms the server carries {perCore:#,0} players per core (target at least {PlayersPerCoreTarget:#,0})", perCore >= PlayersPerCoreTarget);
    }

    // The players the run carried over the cores the relay kept busy carrying them, at the latency it reached.
    private static double? PlayersPerCore(BenchOptions options, LoadResult? r) =>
        r == null || r.ServerCpuSeconds <= 0 ? null : options.TotalPlayers / (r.ServerCpuSeconds / r.WindowSeconds);

    private static string F(double? v, string format) => v == null || double.IsNaN(v.Value) ? "-" : v.Value.ToString(format);

    private static void Report(LoadResult? s, LoadResult? b)
    {
        Console.WriteLine();
        Table.Add("", "room server", "bare relay", "ratio");
        Row("window s", s?.WindowSeconds, b?.WindowSeconds, "0.0");
        Row("relayed messages/s", s?.RelayedPerSecond, b?.RelayedPerSecond, "#,0");
        Row("  of offered %", Pct(s?.Relayed, s?.Offered), Pct(b?.Relayed, b?.Offered), "0.00");
        Row("server CPU s per 1,000 relayed", s?.CpuPerThousand, b?.CpuPerThousand, "0.00000", ratio: true);
        // CPU seconds over window seconds: 15 over 10 is 1.50, above 1 when threads run in
        // parallel. A null side stays null through the division.
        Row("server CPU cores busy", s?.ServerCpuSeconds / s?.WindowSeconds, b?.ServerCpuSeconds / b?.WindowSeconds, "0.00");
        Row("  of it in the kernel %", 100 * s?.KernelShare, 100 * b?.KernelShare, "0");
        Row("datagrams sent/s", s?.DatagramsOut / s?.WindowSeconds, b?.DatagramsOut / b?.WindowSeconds, "#,0");
        Row("  messages per datagram", s?.MessagesPerDatagram, b?.MessagesPerDatagram, "0.00");
        Row("server CPU us per datagram", s?.CpuMicrosPerDatagram, b?.CpuMicrosPerDatagram, "0.00", ratio: true);
        Row("relay latency p50 ms", s?.AllP50, b?.AllP50, "0.00", ratio: true);
        Row("relay latency p99 ms", s?.AllP99, b?.AllP99, "0.00", ratio: true);
        Row("  streams p50/p99/max ms", Triple(s?.StreamP50, s?.StreamP99, s?.StreamMax), Triple(b?.StreamP50, b?.StreamP99, b?.StreamMax));
        Row("  calls p50/p99/max ms", Triple(s?.CallP50, s?.CallP99, s?.CallMax), Triple(b?.CallP50, b?.CallP99, b?.CallMax));
        Row("latency floor p50 / p99 ms", s == null ? null : $"{s.FloorP50:0.00} / {s.FloorP99:0.00}", b == null ? null : $"{b.FloorP50:0.00} / {b.FloorP99:0.00}");
        Row("load side read gap p50/p99/max ms", Triple(s?.ReadGapP50, s?.ReadGapP99, s?.ReadGapMax), Triple(b?.ReadGapP50, b?.ReadGapP99, b?.ReadGapMax));
        Row("stream drops", Drops(s), Drops(b));
        Row("reliable calls lost", s?.CallsLost.ToString("#,0"), b?.CallsLost.ToString("#,0"));
        Row("  of calls expected", s?.CallsExpected.ToString("#,0"), b?.CallsExpected.ToString("#,0"));
        Row("out of order / misrouted", s == null ? null : $"{s.OutOfOrder} / {s.Misrouted}", b == null ? null : $"{b.OutOfOrder} / {b.Misrouted}");
        // These are the four names KindOf can return, so each relay thread is counted in exactly
        // one row. Rename or add a kind in both places.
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
        Verdict($"room server reliable calls lost: {s.CallsLost}", s.CallsLost == 0);
    }

    private static void Verdict(string text, bool met) => Console.WriteLine($"{(met ? "met   " : "MISSED")} {text}");

    /// <summary>
    /// A result without threads of this kind sums to 0 and shows 0.00; only a missing result shows
    /// a dash.
    /// </summary>
    private static double? Cores(LoadResult? r, string kind) => r?.RelayThreads.Where(t => KindOf(t.Name) == kind).Sum(t => t.Cores);

    // The kernel cuts thread names to 15 characters. The poll thread handles messages (room logic or bare forwarding) and
    // queues sends; LiteNetLib's receive thread reads the socket and its logic thread merges and sends what was queued.
    private static string KindOf(string name) =>
        name.StartsWith("ReceiveThread") ? "receive"
        : name.StartsWith("LogicThread") ? "logic"
        : name is "room server" or BareRelay.ThreadName ? "poll"
        : "other";

    /// <summary>
    /// The 100.0 comes first to keep the division out of whole numbers: 995 of 1,000 gives 99.5. A
    /// total of zero gives null rather than a division by zero.
    /// </summary>
    private static double? Pct(long? part, long? whole) => part == null || whole is null or 0 ? null : 100.0 * part / whole;

    private static string? Triple(double? a, double? b, double? c) => a == null ? null : $"{a:0.00}/{b:0.00}/{c:0.0}";

    /// <summary>
    /// 5 drops of 2,000 expected print as "5 (0.250 %)"; with none expected the share is set to 0.
    /// </summary>
    private static string? Drops(LoadResult? r) =>
        r == null ? null : $"{r.StreamDrops:#,0} ({(r.StreamsExpected == 0 ? 0 : 100.0 * r.StreamDrops / r.StreamsExpected):0.000} %)";

    private static void Row(string label, double? server, double? bare, string format, bool ratio = false)
    {
        // Server over bare, so 6 against 4 gives 1.50 and above 1 means the server's figure is
        // higher. The cell stays blank when no ratio was asked for, a side is missing or the bare
        // figure is not positive.
        var r = ratio && server != null && bare is > 0 ? (server / bare)?.ToString("0.00") : "";
        Table.Add(label, server?.ToString(format) ?? "-", bare?.ToString(format) ?? "-", r ?? "");
    }

    private static void Row(string label, string? server, string? bare) => Table.Add(label, server ?? "-", bare ?? "-");
}
