/*
 * Joins the headless players to one room, starts the mission from the last of them and measures
 * that same room twice, before and after the monsters are created, so the ratios compare like with
 * like. Code inside a player is reached through Call and Get with type and member names as
 * strings. Run steps the players in turn on each tick, and Measure turns the running totals kept
 * by Herder into rates. The first player is treated as the master throughout: it creates the
 * monsters and only its frames are timed.
 */
using System.Diagnostics;
using Brekko.Bench.Room;
using Brekko.Game.Tests.Harness;

namespace Brekko.Bench.Monsters;

/// <summary>
/// The co-operative mission headless: 4 players in one process on a room server over loopback UDP, on the
/// built map with its walkable grid, each walking a wide circle; first without monsters (the baseline), then
/// with 30 monsters the master runs chasing them. Prints the master's frame (it runs every monster), what that
/// frame allocates and what each player receives, for both, and the ratios.
/// </summary>
public static class Program
{
    /// <summary>
    /// These names are looked up as text, so renaming a driver class or one of its members still
    /// compiles and breaks only when the benchmark runs.
    /// </summary>
    private const string Match = "Brekko.Game.Tests.Scenes.MatchDriver";
    private const string Elite = "Brekko.Game.Tests.Scenes.EliteDriver";
    private const string Herder = "Brekko.Bench.Monsters.Herder";
    /// <summary>
    /// Milliseconds in one frame at 60 a second, about 16.67; a median of 8.33 ms prints as half of
    /// it.
    /// </summary>
    private const double Budget = 1000.0 / 60.0;

    public static int Main(string[] args)
    {
        var players = HeadlessRoom.Arg(args, "--players", 4);
        var monsters = HeadlessRoom.Arg(args, "--monsters", 30);
        var seconds = HeadlessRoom.Arg(args, "--seconds", 15);
        var bench = new HeadlessRoom("monster");
        var port = bench.Port;
        var room = bench.Players;
        try
        {
            // Each player must be in the lobby before the next one is added, which makes P1 the
            // first to arrive. Count comes before QuickPlay because ReceivedBytes stays 0 until a
            // transport has passed through its filter.
            for (var i = 0; i < players; i++)
            {
                var p = bench.Add($"P{i + 1}");
                p.Call(Match, "Start", p.DataFolder, port, $"Hen{i + 1}", true);
                p.Call(Elite, "Setup");
                p.Call(Herder, "Count");
                p.Call(Match, "QuickPlay", 12);
                bench.Until(() => (bool)p.Get(Match, "InMatch")! && (bool)p.Get(Match, "HasOwn")!, $"{p.Name} in the lobby", 30);
            }
            room[^1].Call(Elite, "PressStartNow");
            bench.Until(() => room.All(p => (bool)p.Get(Elite, "Started")!), "the mission started everywhere", 30);
            for (var i = 0; i < players; i++) room[i].Call(Herder, "Walk", i);
            // A null list makes this an unmeasured settling run: P1 takes plain steps, so the
            // timing totals in Herder do not move.
            Run(room, 3.0, null);

            var baseline = Measure(room, seconds);
            room[0].Call(Herder, "Spawn", monsters);
            bench.Until(() => room.All(p => (int)p.Get(Herder, "Monsters")! == monsters), $"{monsters} monsters everywhere", 30);
            Run(room, 3.0, null);
            // A snapshot taken just before the measurement, not an average over it.
            var chasing = (int)room[0].Get(Herder, "Chasing")!;
            var withMonsters = Measure(room, seconds);
            Console.WriteLine($"room of {players} players on the mission's built map, {seconds} s measured each; P1 is the master and runs every monster");
            Print("without monsters (baseline)", baseline);
            Print($"with {monsters} monsters ({chasing} chasing a player on the master)", withMonsters);
            Console.WriteLine($"ratios with monsters to the baseline: frame median {withMonsters.Median / baseline.Median:0.00}x, p99 {withMonsters.P99 / baseline.P99:0.00}x,"
                + $" received per player {withMonsters.Bytes / baseline.Bytes:0.00}x");
            return 0;
        }
        finally
        {
            bench.Dispose();
        }
    }

    private readonly record struct Figures(double Median, double P99, double Alloc, double Bytes, double MaxBytes);

    private static Figures Measure(List<HeadlessPlayer> room, int seconds)
    {
        // The totals are never reset, so both measurements work by subtracting the values read
        // here.
        var bytes0 = room.Select(p => (long)p.Get(Herder, "ReceivedBytes")!).ToArray();
        var alloc0 = (long)room[0].Get(Herder, "AllocatedBytes")!;
        var timed0 = (long)room[0].Get(Herder, "TimedFrames")!;
        var frames = new List<double>();
        var clock = Stopwatch.StartNew();
        Run(room, seconds, frames);
        var elapsed = clock.Elapsed.TotalSeconds;
        var bytes = room.Select((p, i) => ((long)p.Get(Herder, "ReceivedBytes")! - bytes0[i]) / elapsed).ToArray();
        var alloc = (double)((long)room[0].Get(Herder, "AllocatedBytes")! - alloc0) / Math.Max(1, (long)room[0].Get(Herder, "TimedFrames")! - timed0);
        frames.Sort();
        // With 900 sorted frames these are indexes 450 and 891; with 50 frames the p99 is index
        // 49, the slowest one. At least one frame must have been timed.
        return new Figures(frames[frames.Count / 2], frames[(int)(frames.Count * 0.99)], alloc, bytes.Average(), bytes.Max());
    }

    private static void Print(string what, Figures f) =>
        Console.WriteLine($"{what}: P1 frame median {f.Median:0.000} ms ({f.Median / Budget:P1} of {Budget:0.0} ms), p99 {f.P99:0.000} ms;"
            + $" allocates {f.Alloc:0} bytes a frame; received per player {f.Bytes / 1024:0.00} KB/s (max {f.MaxBytes / 1024:0.00})");

    private static void Run(List<HeadlessPlayer> room, double seconds, List<double>? firstFrames) =>
        WallClock.Run(seconds, dt =>
        {
            for (var i = 0; i < room.Count; i++)
            {
                // StepTimed returns Stopwatch ticks: at a frequency of 10,000,000, 50,000 ticks
                // become 5 ms. The other players step outside that timing, so their work is not
                // counted in P1's frame.
                if (i == 0 && firstFrames != null) firstFrames.Add((long)room[i].Call(Herder, "StepTimed", dt)! * 1000.0 / Stopwatch.Frequency);
                else room[i].Step(dt);
            }
        });
}
