using System.Diagnostics;
using Brekko.Game.Tests.Harness;

namespace Brekko.Bench.Room;

/// <summary>
/// A full room run headless: 20 players in one process, each its own engine and game, on a room server over
/// loopback UDP; every own character walks in circles, climbs on its jetpack and fires an automatic gun at the
/// next player. Prints one player's frame (rules, physics, network; no drawing) against the 16.7 ms budget of
/// 60 fps, what that frame allocates, and what each player receives.
/// </summary>
public static class Program
{
    private const string Match = "Brekko.Game.Tests.Scenes.MatchDriver";
    private const string Pilot = "Brekko.Bench.Room.Pilot";
    private const double Budget = 1000.0 / 60.0;

    public static int Main(string[] args)
    {
        var players = HeadlessRoom.Arg(args, "--players", 20);
        var seconds = HeadlessRoom.Arg(args, "--seconds", 20);
        var drivers = HeadlessRoom.Arg(args, "--drivers", 0);
        var gun = Array.IndexOf(args, "--gun") is var g && g >= 0 && g + 1 < args.Length ? args[g + 1] : "pecker_smg";
        var placed = HeadlessRoom.Arg(args, "--placed", 0);
        var bench = new HeadlessRoom("room");
        var port = bench.Port;
        var room = bench.Players;
        // With placed objects the last of the players joins late, after them.
        var first = placed > 0 ? players - 1 : players;
        try
        {
            for (var i = 0; i < first; i++)
            {
                var p = bench.Add($"P{i + 1}");
                // Thrown grenades come with the map's pick-ups in play.
                if (args.Contains("--grenades")) p.Call(Match, "WithBonuses");
                // Drivers come from the end of the room, so P1, whose frame is timed, is a driver too when any drive.
                if (drivers > 0) p.Call(Match, "WithCars", drivers);
                p.Call(Match, "Start", p.DataFolder, port, $"Hen{i + 1}", true);
                p.Call(Pilot, "Count");
                p.Call(Pilot, "Setup");
                if (i == 0) p.Call(Match, "CreateRoom", 0, "bench", players, double.NaN);
                else p.Call(Match, "JoinRoom", 0, "bench");
                bench.Until(() => (bool)p.Get(Match, "InMatch")! && (bool)p.Get(Match, "HasOwn")!, $"{p.Name} in the room", 30);
            }
            bench.Until(() => room.All(p => (int)p.Get(Pilot, "Characters")! == first), "every client sees every character", 30);
            for (var i = 0; i < first; i++)
            {
                if (i < drivers) room[i].Call(Pilot, "Drive", i);
                else room[i].Call(Pilot, "Fly", i, gun);
            }
            if (drivers > 0)
            {
                bench.Until(() => room.Take(drivers).All(p => (bool)p.Get(Pilot, "Seated")!), "every driver seated", 30);
                foreach (var p in room.Take(drivers)) p.Call(Pilot, "Throttle");
            }
            if (args.Contains("--grenades")) foreach (var p in room) p.Call(Pilot, "ThrowGrenades");
            if (args.Contains("--no-kills")) foreach (var p in room) p.Call(Pilot, "Miss");
            // With grenades the warm-up also holds the first throws and blasts of all players at once, which fill the
            // pools and compile that code (frames of 5 to 35 ms); measured, they made the grenades' whole p99.
            Run(room, HeadlessRoom.Arg(args, "--warmup", args.Contains("--grenades") ? 8 : 3), null);

            var bytes0 = room.Select(p => (long)p.Get(Pilot, "ReceivedBytes")!).ToArray();
            var msgs0 = room.Select(p => (long)p.Get(Pilot, "ReceivedMessages")!).ToArray();
            var shots0 = room.Select(p => (Dictionary<int, int>)p.Call(Pilot, "ShotsSeen")!).ToArray();
            var held0 = room.Select(p => (double)p.Get(Pilot, "HeldSeconds")!).ToArray();
            var alloc0 = (long)room[0].Get(Pilot, "AllocatedBytes")!;
            var timed0 = (long)room[0].Get(Pilot, "TimedFrames")!;
            var frames = new List<double>();
            using var census = args.Contains("--alloc-types") ? new AllocationCensus() : null;
            census?.Begin();
            var wall = Run(room, seconds, frames);
            var topTypes = census?.Top(15).ToList();
            // Shots are counted in game time, what arrives over the network in wall-clock time.
            double elapsed = seconds;
            var bytes = room.Select((p, i) => ((long)p.Get(Pilot, "ReceivedBytes")! - bytes0[i]) / wall).ToArray();
            var msgs = room.Select((p, i) => ((long)p.Get(Pilot, "ReceivedMessages")! - msgs0[i]) / wall).ToArray();
            var shots1 = room.Select(p => (Dictionary<int, int>)p.Call(Pilot, "ShotsSeen")!).ToArray();
            var ids = room.Select(p => (int)p.Get(Pilot, "OwnViewId")!).ToArray();
            // Each player's shots a second on its own client, and as the other clients replay them.
            double Rate(int client, int id) => shots1[client].TryGetValue(id, out var n) && shots0[client].TryGetValue(id, out var n0) ? (n - n0) / elapsed : double.NaN;
            var ownRates = ids.Select((id, i) => Rate(i, id)).ToArray();
            var heldRates = room.Select((p, i) => ((shots1[i].GetValueOrDefault(ids[i]) - shots0[i].GetValueOrDefault(ids[i])) / Math.Max(1e-6, (double)p.Get(Pilot, "HeldSeconds")! - held0[i]))).ToArray();
            var seenRates = ids.Select((id, i) => Enumerable.Range(0, room.Count).Where(j => j != i).Select(j => Rate(j, id)).Where(double.IsFinite).DefaultIfEmpty(double.NaN).Average()).ToArray();

            var allocPerFrame = (double)((long)room[0].Get(Pilot, "AllocatedBytes")! - alloc0) / Math.Max(1, (long)room[0].Get(Pilot, "TimedFrames")! - timed0);
            frames.Sort();
            var median = frames[frames.Count / 2];
            var p99 = frames[(int)(frames.Count * 0.99)];
            Console.WriteLine($"room of {first} players, {seconds} s of game time measured in frames of 1/60 s, {frames.Count} frames of P1 with {first - 1} remote characters;"
                + $" they took {wall:0.0} s of wall-clock time ({frames.Count / wall:0.0} frames a second of the 60 asked); load average {LoadAverage()}");
            Console.WriteLine($"P1 frame: median {median:0.000} ms ({median / Budget:P1} of the {Budget:0.0} ms budget), p99 {p99:0.000} ms ({p99 / Budget:P1})");
            Console.WriteLine($"P1 frame allocates {allocPerFrame:0} bytes on average (engine, network and game together), {(gun == "none" ? "nobody firing" : "every player firing " + gun + (args.Contains("--no-kills") ? " at the ground" : ""))}{(args.Contains("--grenades") ? ", throwing a grenade every 3 s" : "")}");
            if (topTypes != null)
                Console.WriteLine("allocated in P1's timed frames by type (sampled): " + string.Join(", ", topTypes.Select(t => $"{t.Type} {t.Share:P0}")));
            if (drivers > 0)
                Console.WriteLine($"{drivers} players driving hatchbacks in circles (P1 among them, at {(float)room[0].Get(Pilot, "DrivenSpeed")!:0.0} units/s), the others flying and firing");
            if (placed > 0) Placed(bench, placed, median, allocPerFrame, bytes.Average(), seconds);
            // The same room with every animator off, measured after: what the animation of 20 chickens costs.
            foreach (var p in room) p.Call(Pilot, "Animate", false);
            var still = new List<double>();
            Run(room, seconds, still);
            still.Sort();
            var stillMedian = still[still.Count / 2];
            Console.WriteLine($"P1 frame without animation: median {stillMedian:0.000} ms, p99 {still[(int)(still.Count * 0.99)]:0.000} ms; with animation {median / stillMedian:0.00}x the median");
            Console.WriteLine($"received per player: mean {bytes.Average() / 1024:0.00} KB/s (max {bytes.Max() / 1024:0.00}) of message payload in {msgs.Average():0} messages/s;"
                + $" with UDP, IP and library headers (about 32 bytes a message) {(bytes.Average() + msgs.Average() * 32) / 1024:0.00} KB/s");
            if (gun != "none")
            {
                Console.WriteLine($"shots per second per player, {(string)room[0].Get(Pilot, "GunFigures")!}:");
                Console.WriteLine($"  on the owner: mean {ownRates.Average():0.00} (min {ownRates.Min():0.00}, max {ownRates.Max():0.00}); as replayed by the other clients: mean {seenRates.Average():0.00} (min {seenRates.Min():0.00}, max {seenRates.Max():0.00});"
                    + $" over the run, reloads and deaths included");
                Console.WriteLine($"  while the trigger is held with a loaded gun (game time): mean {heldRates.Average():0.00} (min {heldRates.Min():0.00}, max {heldRates.Max():0.00}),"
                    + $" {heldRates.Average() * (double)(float)room[0].Get(Pilot, "ShootDuration")!:P0} of the catalogue rate");
            }
            var counters = room.Select(p => (int[])p.Get(Pilot, "Counters")!).ToArray();
            Console.WriteLine("P1: " + (string)room[0].Get(Pilot, "GunState")! + "; P2: " + (string)room[1].Get(Pilot, "GunState")!);
            Console.WriteLine($"kills {counters.Sum(c => c[0])}, deaths {counters.Sum(c => c[1])} in the room since the start");
            return 0;
        }
        finally
        {
            bench.Dispose();
        }
    }

    /// <summary>
    /// The same room again after the master placed that many sandbox objects: P1's frame, its allocations and each
    /// player's download against the room without them, then a late joiner's download and time until it has them all.
    /// </summary>
    private static void Placed(HeadlessRoom bench, int placed, double baseMedian, double baseAlloc, double baseBytes, int seconds)
    {
        var room = bench.Players;
        room[0].Call(Pilot, "PlaceObjects", placed);
        bench.Until(() => room.All(p => (int)p.Get(Pilot, "PlacedCount")! == placed), $"every client has the {placed} objects", 60);
        Run(room, 3.0, null);
        var bytes0 = room.Select(p => (long)p.Get(Pilot, "ReceivedBytes")!).ToArray();
        var alloc0 = (long)room[0].Get(Pilot, "AllocatedBytes")!;
        var timed0 = (long)room[0].Get(Pilot, "TimedFrames")!;
        var frames = new List<double>();
        var wall = Run(room, seconds, frames);
        var bytes = room.Select((p, i) => ((long)p.Get(Pilot, "ReceivedBytes")! - bytes0[i]) / wall).ToArray();
        var alloc = (double)((long)room[0].Get(Pilot, "AllocatedBytes")! - alloc0) / Math.Max(1, (long)room[0].Get(Pilot, "TimedFrames")! - timed0);
        frames.Sort();
        var median = frames[frames.Count / 2];
        Console.WriteLine($"with {placed} placed objects: P1 frame median {median:0.000} ms ({median / baseMedian:0.00}x the room without them), p99 {frames[(int)(frames.Count * 0.99)]:0.000} ms;"
            + $" allocates {alloc:0} bytes a frame (without them {baseAlloc:0}); received per player {bytes.Average() / 1024:0.00} KB/s ({bytes.Average() / baseBytes:0.00}x)");

        var late = bench.Add($"P{room.Count + 1}");
        late.Call(Match, "Start", late.DataFolder, bench.Port, "HenLate", true);
        late.Call(Pilot, "Count");
        late.Call(Pilot, "Setup");
        var joinClock = Stopwatch.StartNew();
        late.Call(Match, "JoinRoom", 0, "bench");
        bench.Until(() => (bool)late.Get(Match, "InMatch")! && (int)late.Get(Pilot, "PlacedCount")! == placed, "the late joiner has every placed object", 60);
        Console.WriteLine($"late joiner: every one of the {placed} objects after {joinClock.Elapsed.TotalSeconds:0.00} s (join, map load and all), {(long)late.Get(Pilot, "ReceivedBytes")! / 1024.0:0.0} KB received by then");
    }

    private static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    /// <summary>Steps the room in frames of 1/60 s, at most 60 a second; the first player's frames are timed. Returns the wall-clock seconds.</summary>
    private static double Run(List<HeadlessPlayer> room, double seconds, List<double>? firstFrames) =>
        VirtualClock.Run(seconds, dt =>
        {
            for (var i = 0; i < room.Count; i++)
            {
                if (i == 0 && firstFrames != null) firstFrames.Add((long)room[i].Call(Pilot, "StepTimed", dt)! * 1000.0 / Stopwatch.Frequency);
                else room[i].Step(dt);
            }
        });
}
