/*
 * Plays a load against a relay and turns the outcome into one LoadResult. Execute deals the
 * players out to pump threads, then moves a shared phase from joining to streaming, draining and
 * stopped, while each pump polls that phase and steps its own players. Measure reads the relay's
 * counters at both edges of a time window, and the pumps test their stamps against the same
 * window. Tally adds up the counters once the pumps have been joined, so it reads them without
 * locks. An instance serves one run, because the window edges and room flags are never reset.
 */
using System.Diagnostics;

namespace Brekko.Bench.Load;

/// <summary>
/// Drives every simulated player against one relay: joins them, streams and calls for a warm-up and a measured window,
/// drains, and tallies what arrived against what was sent. Every wait is bounded; a run that cannot set up fails with a reason.
/// </summary>
public sealed class LoadRun
{
    private static readonly TimeSpan JoinTimeout = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan DrainTimeout = TimeSpan.FromSeconds(15);
    private static readonly TimeSpan DrainStall = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan DrainAtLeast = TimeSpan.FromMilliseconds(500);

    private readonly Stopwatch clock;
    private readonly int[] roomOpen;
    /// <summary>
    /// In stopwatch ticks. Both start at the largest value, so InWindow is false until Measure
    /// stores the start, and then true for later ticks until it stores the end.
    /// </summary>
    private long windowStart = long.MaxValue, windowEnd = long.MaxValue;
    /// <summary>
    /// Written by the thread that runs Execute and read by the pumps without a lock, hence
    /// volatile.
    /// </summary>
    private volatile LoadPhase phase;

    public LoadRun(BenchOptions options, RelayKind kind, int port, Stopwatch clock)
    {
        Options = options;
        Kind = kind;
        Port = port;
        this.clock = clock;
        roomOpen = new int[options.Rooms];
        // Stopwatch ticks between samples: at a frequency of 1,000,000,000 and a rate of 20 this
        // is 50,000,000 ticks, or 50 ms. An interval of 0 means no rate was set, not a very short
        // gap.
        StreamInterval = options.StreamRate > 0 ? (long)(Stopwatch.Frequency / options.StreamRate) : 0;
        CallInterval = options.CallRate > 0 ? (long)(Stopwatch.Frequency / options.CallRate) : 0;
    }

    public BenchOptions Options { get; }
    public RelayKind Kind { get; }
    public int Port { get; }
    public LoadPhase Phase => phase;

    /// <summary>The relay's "stats" answer as the measured window opened and as it closed (null when none came).</summary>
    public string? FiguresBefore { get; private set; }
    public string? FiguresAfter { get; private set; }
    public long StreamInterval { get; }
    public long CallInterval { get; }
    public long Now => clock.ElapsedTicks;

    public double Seconds(long ticks) => (double)ticks / Stopwatch.Frequency;
    public double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Half open: a tick equal to the start counts, one equal to the end does not.
    /// </summary>
    public bool InWindow(long ticks) => ticks >= Volatile.Read(ref windowStart) && ticks < Volatile.Read(ref windowEnd);

    public static string RoomName(int room) => "bench-" + room;

    public bool RoomOpen(int room) => Volatile.Read(ref roomOpen[room]) != 0;

    /// <summary>
    /// One-way flag. Players of one room can sit on different pump threads, so the volatile write
    /// pairs with the read in RoomOpen.
    /// </summary>
    public void MarkRoomOpen(int room) => Volatile.Write(ref roomOpen[room], 1);

    /// <summary>Runs the whole load against <paramref name="relay"/>, whose CPU time is read at the window's edges.</summary>
    public LoadResult Execute(RelayProcess relay, Action<string> progress)
    {
        var players = Enumerable.Range(0, Options.TotalPlayers).Select(i => new SimPlayer(this, i)).ToArray();
        var threads = Math.Min(Options.Threads, players.Length);
        // Round robin by index: with 8 threads, players 0, 8 and 16 go to thread 0. The thread
        // count is capped at the player count, so no group is empty.
        var groups = Enumerable.Range(0, threads).Select(t => players.Where(p => p.Index % threads == t).ToArray()).ToArray();
        // One PumpStats per pump, so recording a latency needs no lock; Tally merges them
        // afterwards.
        var stats = groups.Select(_ => new PumpStats()).ToArray();
        var pumps = groups.Select((g, t) => new Thread(() => Pump(g, stats[t])) { IsBackground = true, Name = "load pump " + t }).ToArray();
        phase = LoadPhase.Joining;
        foreach (var p in pumps) p.Start();
        var failures = new List<string>();
        // Stands when joining fails: Tally still runs and returns a result with a zero window and
        // the reasons in its failures.
        var m = new Measured(0, 0, 0, 0, 0, []);
        try
        {
            if (Join(players, failures, progress)) m = Measure(players, relay);
        }
        finally
        {
            // Runs even when measuring throws, otherwise the pumps would go on until their own
            // cap. Joining them before Tally makes the counters final.
            phase = LoadPhase.Stopped;
            foreach (var p in pumps) p.Join();
        }
        return Tally(players, stats, m, failures);
    }

    private sealed record Measured(double Window, double ServerCpu, double ServerKernel, double LoadCpu, long Datagrams, List<ThreadCpu> Threads);

    // Datagrams the players have received so far, which are those the relay sent them (acknowledgements and pings too).
    private static long DatagramsIn(SimPlayer[] players) => players.Sum(p => p.Manager.Statistics.PacketsReceived);

    private Measured Measure(SimPlayer[] players, RelayProcess relay)
    {
        phase = LoadPhase.Streaming;
        Thread.Sleep(TimeSpan.FromSeconds(Options.WarmupSeconds));
        // Asked before the first CPU reading, and again after the last one, so the relay's work of
        // answering stays out of the measured difference.
        FiguresBefore = Figures(relay);
        var loadCpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var threads0 = relay.ThreadCpuSeconds();
        var cpu0 = relay.CpuSeconds();
        var kernel0 = relay.KernelSeconds();
        var datagrams0 = DatagramsIn(players);
        // The window lies just inside the counter readings: they are taken before its start and
        // after its end, so the differences cover slightly more time than the window they are
        // divided by.
        var start = Now;
        Volatile.Write(ref windowStart, start);
        Thread.Sleep(TimeSpan.FromSeconds(Options.MeasureSeconds));
        var end = Now;
        Volatile.Write(ref windowEnd, end);
        var cpu = relay.CpuSeconds() - cpu0;
        var kernel = relay.KernelSeconds() - kernel0;
        var datagrams = DatagramsIn(players) - datagrams0;
        var threads1 = relay.ThreadCpuSeconds();
        var loadCpu = (Process.GetCurrentProcess().TotalProcessorTime - loadCpu0).TotalSeconds;
        FiguresAfter = Figures(relay);
        var window = Seconds(end - start);
        // Average cores per thread: 3 CPU seconds over a 12 s window give 0.25. A thread that
        // appeared after the first reading counts from 0, and one gone by the second is not
        // listed.
        var threads = threads1
            .Select(t => new ThreadCpu(t.Value.Name, (t.Value.Seconds - (threads0.TryGetValue(t.Key, out var was) ? was.Seconds : 0)) / window))
            .Where(t => t.Cores >= 0.01).OrderByDescending(t => t.Cores).ToList();

        phase = LoadPhase.Draining;
        Drain(players);
        return new Measured(window, cpu, kernel, loadCpu, datagrams, threads);
    }

    private string? Figures(RelayProcess relay)
    {
        // Must match the start of the relay's answer exactly, since its length is what gets cut
        // off the line.
        var prefix = Kind == RelayKind.RoomServer ? "room server: " : "bare relay: ";
        return relay.Ask("stats", prefix, TimeSpan.FromSeconds(3)) is { } line ? line[prefix.Length..] : null;
    }

    // An overloaded relay may hold calls for seconds: wait while they still come in, and call lost only what stops coming.
    private void Drain(SimPlayer[] players)
    {
        var drain = Stopwatch.StartNew();
        var lastProgress = drain.Elapsed;
        var outstanding = long.MaxValue;
        while (drain.Elapsed < DrainTimeout && drain.Elapsed - lastProgress < DrainStall)
        {
            Thread.Sleep(20);
            var now = CallsOutstanding(players);
            // Stream samples are not part of the outstanding count, so the minimum wait gives late
            // ones time to arrive even when no call is missing.
            if (now == 0 && drain.Elapsed >= DrainAtLeast) return;
            // Only a new low counts as progress. If 10 calls remain from 1.2 s on, the loop gives
            // up at about 3.2 s and those 10 are tallied as lost.
            if (now < outstanding) { outstanding = now; lastProgress = drain.Elapsed; }
        }
    }

    private bool Join(SimPlayer[] players, List<string> failures, Action<string> progress)
    {
        var waited = Stopwatch.StartNew();
        while (!players.All(p => p.Ready))
        {
            // One failed player ends the join at once instead of using up the timeout. Failures
            // that come after everyone is ready are picked up by Tally.
            var failed = players.FirstOrDefault(p => p.Failure != null);
            if (failed != null)
            {
                failures.Add($"player {failed.Index} (room {failed.Room}): {failed.Failure}");
                return false;
            }
            if (waited.Elapsed > JoinTimeout)
            {
                failures.Add($"{players.Count(p => !p.Ready)} of {players.Length} players not in their rooms after {JoinTimeout.TotalSeconds:0} s");
                return false;
            }
            Thread.Sleep(20);
        }
        progress($"{players.Length} players in {Options.Rooms} rooms after {waited.Elapsed.TotalSeconds:0.0} s; warming up {Options.WarmupSeconds:0.#} s, measuring {Options.MeasureSeconds:0.#} s");
        return true;
    }

    private void Pump(SimPlayer[] group, PumpStats stats)
    {
        // Start, every step and Stop of a player run on this one thread.
        foreach (var p in group) p.Start(stats);
        var last = Now;
        // Bounded by the run's own phases, each of which is bounded in time; the cap is a last guard.
        var cap = Stopwatch.StartNew();
        while (phase != LoadPhase.Stopped && cap.Elapsed < TimeSpan.FromMinutes(5))
        {
            var start = Now;
            // Read once per pass, so the whole group steps under the same phase and a change takes
            // effect on the next pass.
            var current = phase;
            // Measured from the start of the previous pass, so it includes that pass's sleep and
            // the managers' timers keep to real time.
            var elapsedMs = (float)Ms(start - last);
            // Each player in turn reads what came, sends what is due and flushes it at once, so a message's stamp is
            // the moment it is handed to the socket, not the start of a pass that still had the other players to step.
            foreach (var p in group)
            {
                p.Receive(current);
                p.Step(Now, current);
                p.Manager.ManualUpdate(elapsedMs);
            }
            last = start;
            var passMs = Ms(Now - start);
            stats.Passes++;
            stats.PassMsTotal += passMs;
            // The maximum leaves out joining and draining, while the mean covers passes of all
            // phases.
            if (passMs > stats.PassMsMax && current == LoadPhase.Streaming) stats.PassMsMax = passMs;
            // A short pass yields its core rather than spin: the relay under test needs the machine more.
            if (passMs < 0.5) Thread.Sleep(1);
        }
        foreach (var p in group) p.Stop();
    }

    /// <summary>
    /// Calls sent minus calls received, over every receiver and each of its room-mates: in a room
    /// of 3 where each sent 4 calls, 24 are due, and 22 received leave 2. The pumps are still
    /// running, so this is a moving figure that only steers the drain; Tally counts again.
    /// </summary>
    private long CallsOutstanding(SimPlayer[] players)
    {
        long missing = 0;
        foreach (var r in players)
            for (var slot = 0; slot < Options.Players; slot++)
                if (slot != r.Slot) missing += players[r.Room * Options.Players + slot].CallsSent - r.CallsFrom[slot];
        return missing;
    }

    private LoadResult Tally(SimPlayer[] players, PumpStats[] stats, Measured m, List<string> failures)
    {
        var stream = new LatencyHistogram();
        var call = new LatencyHistogram();
        var all = new LatencyHistogram();
        var floor = new LatencyHistogram();
        var gaps = new LatencyHistogram();
        foreach (var s in stats)
        {
            stream.Merge(s.StreamLatency);
            call.Merge(s.CallLatency);
            // Merged from the buckets because percentiles of the two kinds cannot be combined
            // afterwards.
            all.Merge(s.StreamLatency);
            all.Merge(s.CallLatency);
            floor.Merge(s.FloorLatency);
            gaps.Merge(s.ReadGaps);
        }
        long streamsExpected = 0, streamsGot = 0, callsExpected = 0, callsGot = 0, disorder = 0, misrouted = 0;
        foreach (var r in players)
        {
            for (var slot = 0; slot < Options.Players; slot++)
            {
                if (slot == r.Slot) continue;
                var sender = players[r.Room * Options.Players + slot];
                // Counted once per receiver, so one sample in a room of 20 is expected 19 times.
                streamsExpected += sender.StreamsSent;
                callsExpected += sender.CallsSent;
                streamsGot += r.StreamsFrom[slot];
                callsGot += r.CallsFrom[slot];
            }
            disorder += r.StreamsOutOfOrder + r.CallsOutOfOrder;
            misrouted += r.Misrouted;
            // The list stops growing at 10 entries, but the disorder and misrouted sums still
            // cover every player.
            if (r.Failure != null && failures.Count < 10) failures.Add($"player {r.Index} (room {r.Room}): {r.Failure}");
        }
        var passes = stats.Sum(s => s.Passes);
        return new LoadResult(Kind, m.Window,
            stats.Sum(s => s.StreamsInWindow + s.CallsInWindow), stats.Sum(s => s.StreamsInWindow), stats.Sum(s => s.CallsInWindow),
            stats.Sum(s => s.StreamsSentInWindow + s.CallsSentInWindow) * (Options.Players - 1),
            m.ServerCpu, m.ServerKernel, m.LoadCpu, m.Datagrams, m.Threads,
            stream.Percentile(0.5), stream.Percentile(0.99), stream.MaxMs,
            call.Percentile(0.5), call.Percentile(0.99), call.MaxMs,
            all.Percentile(0.5), all.Percentile(0.99),
            floor.Percentile(0.5), floor.Percentile(0.99), gaps.Percentile(0.5), gaps.Percentile(0.99), gaps.MaxMs,
            streamsExpected, streamsExpected - streamsGot, callsExpected, callsExpected - callsGot,
            disorder, misrouted,
            passes == 0 ? 0 : stats.Sum(s => s.PassMsTotal) / passes, stats.Max(s => s.PassMsMax),
            failures);
    }
}
