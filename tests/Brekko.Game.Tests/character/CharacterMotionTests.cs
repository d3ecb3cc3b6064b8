using System.Diagnostics;
using Brekko.Game.Tests.Harness;

namespace Brekko.Game.Tests.character;

/// <summary>
/// Characters of real players in one room: an owner walks, jumps and flies a scripted path while the others
/// draw it; a late joiner; pause mode. Frames run at the wall clock's pace, since drawing follows the server clock.
/// </summary>
public sealed class CharacterMotionTests : IDisposable
{
    private const string Match = "Brekko.Game.Tests.Scenes.MatchDriver";
    private const string Driver = "Brekko.Game.Tests.Scenes.CharacterDriver";
    private const int PvP = 0;
    private const float Tolerance = 0.3f;
    private const double Delay = 0.2;

    private readonly NetMatch net = new(0, ["P_Player"]);

    public void Dispose() => net.Dispose();

    private HeadlessPlayer Player(double latencyMs = 0, double jitterMs = 0, double loss = 0)
    {
        var p = net.Match.Add();
        p.Call(Match, "Start", p.DataFolder, net.Port, "Hen" + p.Name, true);
        if (latencyMs > 0 || loss > 0) p.Call(Driver, "SetLink", latencyMs, jitterMs, loss, p.Name.GetHashCode());
        return p;
    }

    private static T Read<T>(HeadlessPlayer p, string member) => (T)p.Get(Driver, member)!;

    private static T Ask<T>(HeadlessPlayer p, string method, params object[] args) => (T)p.Call(Driver, method, args)!;

    private static int OwnId(HeadlessPlayer p) => (int)p.Get(Match, "OwnViewId")!;

    private void Enter(HeadlessPlayer p)
    {
        p.Call(Match, "QuickPlay", PvP);
        net.Match.StepUntil(() => (bool)p.Get(Match, "InMatch")! && Read<bool>(p, "OwnStarted"), $"{p.Name} in the match with its character", 20);
        p.Call(Driver, "Script");
    }

    private void AllSee(HeadlessPlayer[] players) =>
        net.Match.StepUntil(() => players.All(p => ((int[])p.Get(Match, "RegisteredIds")!).Length == players.Length), "every client sees every character", 20);

    private void RunFor(double seconds) => WallClock.Run(seconds, dt => net.Match.Step(dt));

    private static double ServerTime(HeadlessPlayer p) => (double)p.Get(Match, "ServerTime")!;

    /// <summary>The owner's recorded position at a server time, linear between its frames.</summary>
    private static (float X, float Y, float Z) OwnerAt(double[] times, float[] xyz, double t)
    {
        var i = Array.BinarySearch(times, t);
        if (i < 0) i = ~i;
        if (i <= 0) return (xyz[0], xyz[1], xyz[2]);
        if (i >= times.Length) { var n = times.Length - 1; return (xyz[n * 3], xyz[n * 3 + 1], xyz[n * 3 + 2]); }
        var f = (float)((t - times[i - 1]) / (times[i] - times[i - 1]));
        float L(int k) => xyz[(i - 1) * 3 + k] + (xyz[i * 3 + k] - xyz[(i - 1) * 3 + k]) * f;
        return (L(0), L(1), L(2));
    }

    /// <summary>
    /// Frames drawn with a full buffer: those whose render time (0.2 s back) lies within the samples received,
    /// with the worst distance from where the owner was 0.2 s before; and those the samples did not reach yet
    /// (a late or lost sample), with the worst distance from where the owner was at the newest sample's time.
    /// </summary>
    private sealed record Drawing(int Covered, float WorstCovered, double WorstAt, int Starved, float WorstStarved, int Stalled, int AcrossLoss, float WorstAcrossLoss);

    /// <summary>
    /// Server times around which the owner's own frames lost step with the wall clock (a frame held up by the
    /// busy machine moved by its game step, not by the time that passed): where the owner was is not known there.
    /// </summary>
    private static List<double> Stalls(double[] times, float[] deltas)
    {
        var stalls = new List<double>();
        for (var k = 1; k < times.Length; k++)
            if (Math.Abs(times[k] - times[k - 1] - deltas[k]) > 0.012) stalls.Add(times[k]);
        return stalls;
    }

    private static float Distance(float[] drawn, int k, (float X, float Y, float Z) p) =>
        MathF.Sqrt((drawn[k * 3] - p.X) * (drawn[k * 3] - p.X) + (drawn[k * 3 + 1] - p.Y) * (drawn[k * 3 + 1] - p.Y) + (drawn[k * 3 + 2] - p.Z) * (drawn[k * 3 + 2] - p.Z));

    /// <param name="lag">How much longer than 0.2 s the copy may trail: samples are stamped when they arrive, so the wire's delay adds to the 0.2 s.</param>
    private static Drawing Compare(HeadlessPlayer owner, HeadlessPlayer observer, int id, double start, double from, double to, double lag)
    {
        var ownTimes = Read<double[]>(owner, "OwnTimes");
        var own = Read<float[]>(owner, "OwnPositions");
        var times = Ask<double[]>(observer, "DrawnTimes", id);
        var drawn = Ask<float[]>(observer, "DrawnPositions", id);
        var samples = Ask<int[]>(observer, "DrawnSamples", id);
        var newest = Ask<double[]>(observer, "DrawnNewest", id);
        var gaps = Ask<double[]>(observer, "DrawnGaps", id);
        var (acrossLoss, worstAcrossLoss) = (0, 0f);
        var stalls = Stalls(ownTimes, Read<float[]>(owner, "OwnDeltas"));
        var stalled = 0;
        var full = false;
        var (covered, starved) = (0, 0);
        var (worst, worstStarved, worstAt) = (0f, 0f, 0.0);
        // Nearest place of the owner between lag seconds before the time and the time itself.
        float Nearest(int k, double t)
        {
            var best = Distance(drawn, k, OwnerAt(ownTimes, own, t));
            for (var s = t - lag; s < t; s += 1.0 / 240) best = MathF.Min(best, Distance(drawn, k, OwnerAt(ownTimes, own, s)));
            return best;
        }
        for (var k = 0; k < times.Length; k++)
        {
            full |= samples[k] >= 4;
            if (!full || times[k] < from || times[k] > to) continue;
            var render = times[k] - Delay;
            if (stalls.Exists(t => Math.Abs(t - render) < 0.3))
            {
                stalled++;
                continue;
            }
            if (newest[k] < render)
            {
                starved++;
                worstStarved = MathF.Max(worstStarved, Nearest(k, newest[k]));
                continue;
            }
            var e = Nearest(k, render);
            // Between two samples a lost one apart, a straight line cuts twice as far across a jump's turn.
            if (gaps[k] > 0.2)
            {
                acrossLoss++;
                worstAcrossLoss = MathF.Max(worstAcrossLoss, e);
                continue;
            }
            covered++;
            if (e > worst) (worst, worstAt) = (e, render - start);
        }
        return new Drawing(covered, worst, worstAt, starved, worstStarved, stalled, acrossLoss, worstAcrossLoss);
    }

    private void WalkAndWatch(double latencyMs, double jitterMs, double loss, double lag, double maxStarvedShare)
    {
        var players = new[] { Player(latencyMs, jitterMs, loss), Player(latencyMs, jitterMs, loss), Player(latencyMs, jitterMs, loss) };
        foreach (var p in players) Enter(p);
        AllSee(players);
        var (owner, observers) = (players[0], players[1..]);
        var id = OwnId(owner);
        foreach (var o in observers) o.Call(Driver, "Watch", id);

        // A first run warms the code up, so the measured run is not held up by the compiler.
        owner.Call(Driver, "StartPath", ServerTime(owner));
        RunFor(1.5);
        owner.Call(Driver, "StartPath", double.PositiveInfinity);
        RunFor(0.5);
        owner.Call(Driver, "ForgetOwn");

        var start = ServerTime(owner) + 0.5;
        owner.Call(Driver, "StartPath", start);
        RunFor(0.5 + 7.6 + 0.6);
        Assert.True(Read<bool>(owner, "PathDone"));

        var ownTimes = Read<double[]>(owner, "OwnTimes");
        var own = Read<float[]>(owner, "OwnPositions");
        var ys = Enumerable.Range(0, ownTimes.Length).Where(k => ownTimes[k] > start).Select(k => own[k * 3 + 1]).ToArray();
        var first = OwnerAt(ownTimes, own, start);
        var last = OwnerAt(ownTimes, own, start + 7.6);
        Assert.True(MathF.Abs(last.X - first.X) + MathF.Abs(last.Z - first.Z) > 20f, "the owner walked its path");
        Assert.True(ys.Take(ys.Length / 3).Max() > 0.9f, "the owner jumped");
        Assert.True(ys.Max() > 5f && ys[^1] > 4.9f, $"the owner flew up onto the block (top {ys.Max()}, end {ys[^1]})");

        foreach (var o in observers)
        {
            var d = Compare(owner, o, id, start, start - 0.3, start + 7.6 + 0.3, lag);
            var what = $"{o.Name}: {d.Covered} frames within the samples (worst {d.WorstCovered:0.000}, {d.WorstAt:0.00} s into the path), {d.Starved} past the newest sample (worst {d.WorstStarved:0.000}), {d.AcrossLoss} across a lost sample (worst {d.WorstAcrossLoss:0.000}), {d.Stalled} near a held-up frame of the owner";
            Console.WriteLine(what);
            Assert.True(d.Covered + d.Starved + d.AcrossLoss > 350 && d.Stalled < 100, what);
            Assert.True(d.WorstCovered <= Tolerance, what);
            Assert.True(d.WorstAcrossLoss <= 2 * Tolerance, what);
            // Past the newest sample the copy stands on it, as far as the owner's clock and ours agree.
            Assert.True(d.WorstStarved <= 0.05f, what);
            Assert.True(d.Starved + d.AcrossLoss <= maxStarvedShare * (d.Covered + d.Starved + d.AcrossLoss), what);
            Assert.False(Ask<bool>(o, "CapsuleSwept", id), "a remote copy never sweeps its capsule");
            Assert.Equal(0f, Ask<float>(o, "VerticalSpeedOf", id));
        }
    }

    [Fact]
    public void OthersDrawTheOwnerWhereItWasAFifthOfASecondAgo() => WalkAndWatch(0, 0, 0, 0.03, 0);

    [Fact]
    // Each player's link takes half, so between two players a message waits 80 ± 20 ms and about 2 % are lost.
    public void OthersDrawTheOwnerWhereItWasAFifthOfASecondAgoOverABadLink() => WalkAndWatch(40, 10, 0.01, 0.16, 0.2);

    private static bool Near(float[] a, float[] b, float within) =>
        a.Length == 3 && b.Length == 3 && MathF.Abs(a[0] - b[0]) < within && MathF.Abs(a[1] - b[1]) < within && MathF.Abs(a[2] - b[2]) < within;

    [Fact]
    public void ALateJoinerDrawsEveryoneInPlaceAndTakesTheirStateFromTheirOwners()
    {
        var players = new[] { Player(), Player(), Player() };
        foreach (var p in players) Enter(p);
        AllSee(players);
        var ids = players.Select(OwnId).ToArray();
        // On foot with counters past what the calls carry; a driver; a passenger at seat 2.
        players[0].Call(Driver, "SetState", 40000, 300, -1, -1, 3);
        players[1].Call(Driver, "SetState", 12, 4, 9001, -1, 1);
        players[2].Call(Driver, "SetState", -50000, 0, 9002, 2, 0);
        foreach (var (p, i) in players.Select((p, i) => (p, i))) p.Call(Driver, "SetMove", i == 1 ? 0f : 0.6f, i == 1 ? 0f : 0.8f);
        RunFor(0.7);
        foreach (var p in players) p.Call(Driver, "SetMove", 0f, 0f);
        RunFor(0.3);

        var late = Player();
        Enter(late);
        AllSee(players.Append(late).ToArray());
        RunFor(1.0);

        Assert.Equal(32767, Ask<int>(late, "ScoreOf", ids[0]));
        Assert.Equal(255, Ask<int>(late, "FragsOf", ids[0]));
        Assert.Equal(3, Ask<int>(late, "GunOf", ids[0]));
        Assert.Equal(-1, Ask<int>(late, "SeatOf", ids[0]));
        Assert.False(Ask<bool>(late, "InCar", ids[0]));
        Assert.Equal(12, Ask<int>(late, "ScoreOf", ids[1]));
        Assert.Equal(4, Ask<int>(late, "FragsOf", ids[1]));
        Assert.Equal(9001, Ask<int>(late, "SeatOf", ids[1]));
        Assert.True(Ask<bool>(late, "InCar", ids[1]), "the driver's call seats its copy");
        Assert.Equal(-32768, Ask<int>(late, "ScoreOf", ids[2]));
        Assert.Equal(9002, Ask<int>(late, "SeatOf", ids[2]));
        Assert.Equal(2, Ask<int>(late, "PassengerIndexOf", ids[2]));
        foreach (var id in ids) Assert.Equal(100, Ask<int>(late, "HitPointsOf", id));
        // The players already there sent nothing of the kind to one another.
        Assert.Equal(0, Ask<int>(players[1], "ScoreOf", ids[0]));
        Assert.Equal(0, Ask<int>(players[0], "ScoreOf", ids[1]));

        foreach (var i in new[] { 0, 2 })
        {
            var there = Ask<float[]>(players[i], "PositionOf", ids[i]);
            Assert.True(Near(Ask<float[]>(late, "PositionOf", ids[i]), there, 0.05f), $"the late joiner draws {players[i].Name} where it stands");
        }
        var own = Ask<float[]>(late, "PositionOf", OwnId(late));
        foreach (var p in players) Assert.True(Near(Ask<float[]>(p, "PositionOf", OwnId(late)), own, 0.05f), $"{p.Name} draws the late joiner where it stands");
        // A side-less player's remote copy is named by side and nickname.
        Assert.Equal("Player_None__HenP1", Ask<string>(late, "NameOf", ids[0]));
    }

    [Fact]
    public void PauseParksEveryCopyAtTheHiddenPointAndPlayingOnBringsItBack()
    {
        var players = new[] { Player(), Player() };
        foreach (var p in players) Enter(p);
        AllSee(players);
        var ids = players.Select(OwnId).ToArray();
        RunFor(0.5);
        var hidden = Read<float[]>(players[0], "HiddenPoint");

        foreach (var p in players) p.Call(Driver, "PauseAll");
        foreach (var p in players) p.Call(Driver, "SetMove", 0f, 1f);
        RunFor(1.0);
        foreach (var p in players)
            foreach (var id in ids)
            {
                Assert.True(Ask<bool>(p, "IsPaused", id));
                Assert.True(Near(Ask<float[]>(p, "PositionOf", id), hidden, 0.01f), $"{p.Name} parks {id} at the hidden point");
            }

        players[0].Call(Driver, "SetMove", 0f, 0f);
        players[0].Call(Driver, "PlayOn");
        RunFor(1.0);
        var back = Ask<float[]>(players[0], "PositionOf", ids[0]);
        Assert.False(Near(back, hidden, 1f), "the owner left the hidden point");
        Assert.True(MathF.Abs(back[0] - 20f) < 0.01f, "back at a spawn point of side B, as a side-less player is");
        foreach (var p in players) Assert.False(Ask<bool>(p, "IsPaused", ids[0]));
        Assert.True(Near(Ask<float[]>(players[1], "PositionOf", ids[0]), back, 0.05f), "the other client draws it back too");
        // The other player has not played on yet: still parked everywhere.
        foreach (var p in players) Assert.True(Ask<bool>(p, "IsPaused", ids[1]));
    }

    [Fact]
    public void SteadyWalkingDrawingAndStreamingAllocateNothing()
    {
        var players = new[] { Player(), Player(), Player() };
        foreach (var p in players) Enter(p);
        AllSee(players);
        foreach (var p in players) p.Call(Driver, "Circle");
        foreach (var p in players) p.Call(Driver, "HideHud");
        RunFor(2.0);
        var allocated = new long[players.Length];
        var clock = Stopwatch.StartNew();
        for (var frame = 0; frame < 300; frame++)
        {
            for (var i = 0; i < players.Length; i++) allocated[i] += (long)players[i].Call(Driver, "StepCounting", 1f / 60f)!;
            var ahead = (frame + 1) / 60.0 - clock.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        // Five seconds: all that remains is the UDP library's share of the once-a-second clock ping.
        Assert.All(allocated, bytes => Assert.True(bytes <= 500, $"{bytes} bytes allocated over 300 frames"));
    }
}
