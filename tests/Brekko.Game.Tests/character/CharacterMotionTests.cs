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
    private const string Sandbox = "Brekko.Game.Tests.Scenes.SandboxDriver";
    private const int PvP = 0;
    private const float Tolerance = 0.3f;
    private const double Delay = 0.2;

    private readonly NetMatch net = new(0, ["P_Player"]);

    public void Dispose() => net.Dispose();

    private HeadlessPlayer Player(double latencyMs = 0, double jitterMs = 0, double loss = 0)
    {
        var p = net.Join();
        if (latencyMs > 0 || loss > 0) p.Call(Driver, "SetLink", latencyMs, jitterMs, loss, p.Name.Aggregate(17, (h, c) => h * 31 + c));
        return p;
    }

    private static T Read<T>(HeadlessPlayer p, string member) => (T)p.Get(Driver, member)!;

    private static T Ask<T>(HeadlessPlayer p, string method, params object[] args) => (T)p.Call(Driver, method, args)!;

    private static int OwnId(HeadlessPlayer p) => NetMatch.OwnId(p);

    private void Enter(HeadlessPlayer p)
    {
        p.Call(Match, "QuickPlay", PvP);
        net.Match.StepUntil(() => (bool)p.Get(Match, "InMatch")! && Read<bool>(p, "OwnStarted"), $"{p.Name} in the match with its character", 20);
        p.Call(Driver, "Script");
    }

    private void AllSee(HeadlessPlayer[] players) => net.UntilAllSee(players);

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
    /// Frames drawn with a full buffer: those between two samples sent one after the other, with the worst
    /// distance from where the owner was 0.2 s before; those past the newest sample because the next one was
    /// lost or was slow within the link's delay, with the worst distance from where the owner was at the newest
    /// sample's time; and those between two samples with a lost one between. Frames whose samples the busy
    /// machine held up (the owner's frames came late, or a sample spent longer on its way than the link takes)
    /// show nothing of the drawing and are only counted.
    /// </summary>
    private sealed record Drawing(int Covered, float WorstCovered, double WorstAt, int Starved, float WorstStarved, int AcrossLoss, float WorstAcrossLoss, int OwnerHeldUp, int HeldUpOnTheWay, int Overtaken, int Frames);

    /// <summary>Largest gap between two frames of the owner that still counts as the frame loop's own pace.</summary>
    private const double FramePace = 0.05;

    /// <summary>Largest time between two samples the owner writes one after the other at its own pace (0.14 s on 20 serialising ticks a second).</summary>
    private const double SamplePace = 0.2;

    /// <summary>
    /// Whether an own frame of the owner between the two server times was held up by the busy machine: it came
    /// well after the one before, or moved by a game step other than the time that passed (a capped frame).
    /// </summary>
    /// <param name="samples">How many samples apart the two times were written (0: just a span of time); consecutive ones further apart than the pace were held up.</param>
    private static bool HeldUp(double[] times, float[] deltas, double from, double to, int samples = 0)
    {
        if (samples == 1 && to - from > SamplePace) return true;
        var k = Array.BinarySearch(times, from);
        if (k < 0) k = ~k;
        for (k = Math.Max(k, 1); k < times.Length && times[k] <= to + FramePace; k++)
            if (times[k] - times[k - 1] > FramePace || Math.Abs(times[k] - times[k - 1] - deltas[k]) > 0.012) return true;
        return false;
    }

    private static float Distance(float[] drawn, int k, (float X, float Y, float Z) p) =>
        MathF.Sqrt((drawn[k * 3] - p.X) * (drawn[k * 3] - p.X) + (drawn[k * 3 + 1] - p.Y) * (drawn[k * 3 + 1] - p.Y) + (drawn[k * 3 + 2] - p.Z) * (drawn[k * 3 + 2] - p.Z));

    /// <summary>
    /// Which of the owner's samples (in sending order) a received one is: the latest sent at that position no
    /// later than it counts as received, else the latest sent by then; -1 for none.
    /// </summary>
    private static int SampleOrdinal(double[] sentTimes, float[] sentAt, float[] at, int k, double notAfter)
    {
        if (float.IsNaN(at[k * 3])) return -1;
        var latest = -1;
        for (var n = sentTimes.Length - 1; n >= 0; n--)
        {
            if (sentTimes[n] > notAfter + 1e-9) continue;
            if (SameAt(sentAt, n, at, k)) return n;
            if (latest < 0) latest = n;
        }
        return latest;
    }

    /// <summary>The first sample sent after another at a position (one standing still sends the same one again); -1 for none.</summary>
    private static int NextSampleAt(float[] sentAt, int after, float[] at, int k)
    {
        if (float.IsNaN(at[k * 3])) return -1;
        for (var n = after + 1; n < sentAt.Length / 3; n++)
            if (SameAt(sentAt, n, at, k)) return n;
        return after + 1 < sentAt.Length / 3 ? after + 1 : -1;
    }

    private static bool SameAt(float[] sentAt, int n, float[] at, int k) =>
        sentAt[n * 3] == at[k * 3] && sentAt[n * 3 + 1] == at[k * 3 + 1] && sentAt[n * 3 + 2] == at[k * 3 + 2];

    /// <param name="lag">How much longer than 0.2 s the copy may trail: samples count as received a wire's delay after they were sent, so the link's delay adds to the 0.2 s.</param>
    /// <param name="othersSent">When the other players' characters wrote their samples.</param>
    /// <param name="overtakes">How far apart two players' samples may leave and still swap places on the way to this client.</param>
    private static Drawing Compare(HeadlessPlayer owner, HeadlessPlayer observer, int id, double start, double from, double to, double lag, double[] othersSent, double overtakes)
    {
        var ownTimes = Read<double[]>(owner, "OwnTimes");
        var own = Read<float[]>(owner, "OwnPositions");
        var deltas = Read<float[]>(owner, "OwnDeltas");
        var sentFrames = Read<int[]>(owner, "OwnSent");
        var sentTimes = sentFrames.Select(f => ownTimes[f]).ToArray();
        var sentAt = sentFrames.SelectMany(f => new[] { own[f * 3], own[f * 3 + 1], own[f * 3 + 2] }).ToArray();
        var times = Ask<double[]>(observer, "DrawnTimes", id);
        var drawn = Ask<float[]>(observer, "DrawnPositions", id);
        var samples = Ask<int[]>(observer, "DrawnSamples", id);
        var newest = Ask<double[]>(observer, "DrawnNewest", id);
        var newestAt = Ask<float[]>(observer, "DrawnNewestPositions", id);
        var fromAt = Ask<float[]>(observer, "DrawnFrom", id);
        var toAt = Ask<float[]>(observer, "DrawnTo", id);
        var fromTimes = Ask<double[]>(observer, "DrawnFromTimes", id);

        // The newest sample of every frame, and when each sample was first the newest (its arrival).
        var newestOrdinal = Enumerable.Range(0, times.Length).Select(k => SampleOrdinal(sentTimes, sentAt, newestAt, k, newest[k])).ToArray();
        var arrived = Enumerable.Repeat(double.NaN, sentTimes.Length).ToArray();
        for (var k = 0; k < times.Length; k++)
            if (newestOrdinal[k] >= 0 && double.IsNaN(arrived[newestOrdinal[k]])) arrived[newestOrdinal[k]] = times[k];

        // A sample held up on its way: it came later after its sending than the link takes. A sample that never
        // came was lost to the busy machine when the owner's or this client's frames were held up as it went (a
        // message sent or polled late bunches with the next one, and the sequenced channel drops the one overtaken),
        // or when its neighbours were held up on the way (the server's thread was).
        bool Late(int n) => n >= 0 && n < sentTimes.Length && arrived[n] - sentTimes[n] > lag;
        bool ObserverHeldUp(double t0, double t1)
        {
            for (var k = 1; k < times.Length; k++)
                if (times[k] >= t0 && times[k - 1] <= t1 && times[k] - times[k - 1] > FramePace) return true;
            return false;
        }
        // The server relays every player's samples to this client on one sequenced channel: another player's sample
        // sent close enough may overtake the owner's on a jittery link, which then drops the owner's as out of date.
        var others = othersSent.Order().ToArray();
        bool Overtaken(int n)
        {
            if (!double.IsNaN(arrived[n]) || overtakes <= 0) return false;
            var i = Array.BinarySearch(others, sentTimes[n] - overtakes);
            if (i < 0) i = ~i;
            return i < others.Length && others[i] <= sentTimes[n] + overtakes;
        }
        bool LostToTheMachine(int n) => double.IsNaN(arrived[n]) && (HeldUp(ownTimes, deltas, sentTimes[n] - 0.1, sentTimes[n] + 0.1)
            || ObserverHeldUp(sentTimes[n], sentTimes[n] + lag + 0.1) || Late(n - 1) || Late(n + 1));

        var (acrossLoss, worstAcrossLoss) = (0, 0f);
        var (ownerHeldUp, onTheWay, overtaken, frames) = (0, 0, 0, 0);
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
        float Unforeseen(double sampled, double render)
        {
            var at = OwnerAt(ownTimes, own, sampled);
            var was = OwnerAt(ownTimes, own, sampled - 0.15);
            var ahead = (float)Math.Min(render - sampled, 0.3) / 0.15f;
            var (x, z) = (at.X + (at.X - was.X) * ahead, at.Z + (at.Z - was.Z) * ahead);
            var now = OwnerAt(ownTimes, own, render);
            return MathF.Sqrt((now.X - x) * (now.X - x) + (now.Y - at.Y) * (now.Y - at.Y) + (now.Z - z) * (now.Z - z));
        }
        for (var k = 0; k < times.Length; k++)
        {
            full |= samples[k] >= 4;
            if (!full || times[k] < from || times[k] > to) continue;
            frames++;
            var render = times[k] - Delay;
            if (newest[k] < render)
            {
                var last = newestOrdinal[k];
                var next = last + 1;
                if (last >= 0 && next < sentTimes.Length && HeldUp(ownTimes, deltas, sentTimes[last], sentTimes[next], 1)) { ownerHeldUp++; continue; }
                if (last >= 0 && next < sentTimes.Length && (Late(next) || LostToTheMachine(next))) { onTheWay++; continue; }
                // It came, later after the one before than the owner's own pace (0.15 s and a frame's slack) and the link's delay allow.
                if (last >= 0 && next < sentTimes.Length && arrived[next] - sentTimes[last] > 0.17 + lag) { ownerHeldUp++; continue; }
                if (last >= 0 && next < sentTimes.Length && Overtaken(next)) { overtaken++; continue; }
                starved++;
                // It runs on along the owner's last velocity: where the owner was at the newest sample or since, up to the render time,
                // less what no copy could foresee: how far the owner left that straight level run meanwhile (it turned, stopped or rose).
                worstStarved = MathF.Max(worstStarved, MathF.Min(Nearest(k, newest[k]), Nearest(k, render)) - Unforeseen(newest[k], render));
                continue;
            }
            var a = SampleOrdinal(sentTimes, sentAt, fromAt, k, fromTimes[k]);
            var b = a >= 0 ? NextSampleAt(sentAt, a, toAt, k) : -1;
            if (a >= 0 && b > a && HeldUp(ownTimes, deltas, sentTimes[a], sentTimes[b], b - a)) { ownerHeldUp++; continue; }
            // Counted as received later after its sending than the link takes: the copy trails by that much more.
            if (a >= 0 && fromTimes[k] - sentTimes[a] > lag) { onTheWay++; continue; }
            if (a >= 0 && b > a + 1 && Enumerable.Range(a + 1, b - a - 1).Any(LostToTheMachine)) { onTheWay++; continue; }
            if (a >= 0 && b > a + 1 && Enumerable.Range(a + 1, b - a - 1).Any(Overtaken)) { overtaken++; continue; }
            var e = Nearest(k, render);
            // Between two samples a lost one apart, a straight line cuts twice as far across a jump's turn.
            if (a >= 0 && b > a + 1)
            {
                acrossLoss++;
                worstAcrossLoss = MathF.Max(worstAcrossLoss, e);
                continue;
            }
            covered++;
            if (e > worst) (worst, worstAt) = (e, render - start);
        }
        return new Drawing(covered, worst, worstAt, starved, worstStarved, acrossLoss, worstAcrossLoss, ownerHeldUp, onTheWay, overtaken, frames);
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
            var othersSent = observers.Where(x => x != o).SelectMany(x => { var t = Read<double[]>(x, "OwnTimes"); return Read<int[]>(x, "OwnSent").Select(f => t[f]); }).ToArray();
            // Each of the two legs may shift a message by the jitter, either way.
            var d = Compare(owner, o, id, start, start - 0.3, start + 7.6 + 0.3, lag, othersSent, 4 * jitterMs / 1000 + 1.0 / 60);
            var what = $"{o.Name}: of {d.Frames} frames {d.Covered} within the samples (worst {d.WorstCovered:0.000}, {d.WorstAt:0.00} s into the path), {d.Starved} past the newest sample (worst {d.WorstStarved:0.000} beyond the owner's own unforeseen turn), {d.AcrossLoss} across a lost sample (worst {d.WorstAcrossLoss:0.000}); held up by the busy machine: {d.OwnerHeldUp} at the owner, {d.HeldUpOnTheWay} on the way; {d.Overtaken} past a sample another player's overtook";
            Console.WriteLine(what);
            var measured = d.Covered + d.Starved + d.AcrossLoss;
            Assert.True(measured >= 150 && measured >= d.Frames / 2, what);
            Assert.True(d.WorstCovered <= Tolerance, what);
            Assert.True(d.WorstAcrossLoss <= 2 * Tolerance, what);
            // Past the newest sample the copy runs on along the owner's path rather than standing on the sample.
            Assert.True(d.WorstStarved <= Tolerance, what);
            Assert.True(d.Starved + d.AcrossLoss <= maxStarvedShare * (d.Covered + d.Starved + d.AcrossLoss), what);
            Assert.False(Ask<bool>(o, "CapsuleSwept", id), "a remote copy never sweeps its capsule");
            Assert.Equal(0f, Ask<float>(o, "VerticalSpeedOf", id));
        }
    }

    [Fact]
    public void OthersDrawTheOwnerWhereItWasAFifthOfASecondAgo() => WalkAndWatch(0, 0, 0, 0.03, 0);

    [Fact]
    // Each player's link takes half, in the order sent (a queue's jitter), so between two players a message waits 80 ± 20 ms and about 2 % are lost.
    public void OthersDrawTheOwnerWhereItWasAFifthOfASecondAgoOverABadLink() => WalkAndWatch(40, 10, 0.01, 0.16, 0.2);

    [Fact]
    public void ACopyFollowsAnOwnerWhoseSamplesComeFasterThanUsual()
    {
        var (a, b) = (Player(), Player());
        Enter(a);
        Enter(b);
        AllSee([a, b]);
        // B's game clock runs four times as fast as the server's (as a harness's quick frames do), so its samples come
        // four times as often: the last four of them reach back a tenth of a second, half the drawing delay.
        void Frames(double seconds) => WallClock.Run(seconds, dt => { a.Step(dt); b.Step(dt * 4f); });
        Frames(1);
        var from = Ask<float[]>(b, "PositionOf", OwnId(b));
        var to = new[] { from[0] + 8f, from[1] + 0.05f, from[2] };
        b.Call(Sandbox, "Pin", to[0], to[1], to[2]);
        Frames(1.5);
        var seen = Ask<float[]>(a, "PositionOf", OwnId(b));
        Assert.True(Near(seen, to, Tolerance), $"A draws B at ({string.Join(", ", seen)}), B stands at ({string.Join(", ", to)}), came from ({string.Join(", ", from)})");
    }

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
        // Seat calls naming vehicles this client does not have wait for them: nobody sits on nothing meanwhile.
        Assert.Equal(-1, Ask<int>(late, "SeatOf", ids[1]));
        Assert.False(Ask<bool>(late, "InCar", ids[1]), "a driver's call waits for its vehicle");
        Assert.Equal(-32768, Ask<int>(late, "ScoreOf", ids[2]));
        Assert.Equal(-1, Ask<int>(late, "SeatOf", ids[2]));
        Assert.Equal(-1, Ask<int>(late, "PassengerIndexOf", ids[2]));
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
