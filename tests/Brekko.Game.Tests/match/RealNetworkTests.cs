using System.Numerics;
using Brekko.Game.Tests.Harness;

namespace Brekko.Game.Tests.match;

/// <summary>
/// Real players and a real server with a UDP proxy between them that delays, loses, duplicates and reorders
/// datagrams and cuts the link: players who press Play together meet, a silent link shows on the HUD, remote
/// movement under loss neither holds nor jumps, and a drop says why on the menu and offers the room again.
/// </summary>
public sealed class RealNetworkTests : IDisposable
{
    private const string Match = "Brekko.Game.Tests.Scenes.MatchDriver";
    private const string Character = "Brekko.Game.Tests.Scenes.CharacterDriver";
    private const string Net = "Brekko.Game.Tests.Scenes.NetworkDriver";
    private const int PvP = 0;

    private readonly NetMatch net = new(0, ["P_Player"]);
    private LinkProxy? proxy;
    /// <summary>The server's log lines (it runs in the test's own context).</summary>
    private readonly List<string> serverLog = new();
    private readonly Action<string> listen;

    public RealNetworkTests()
    {
        listen = line => { lock (serverLog) serverLog.Add(line); };
        Brekko.Engine.Log.LineWritten += listen;
    }

    public void Dispose()
    {
        net.Dispose();
        proxy?.Dispose();
        Brekko.Engine.Log.LineWritten -= listen;
    }

    private int ServerLines(string text)
    {
        lock (serverLog) return serverLog.Count(l => l.Contains(text, StringComparison.Ordinal));
    }

    private LinkProxy Proxy(LinkShape each) => proxy = new LinkProxy(net.Port, each, each);

    private static T Read<T>(HeadlessPlayer p, string type, string member) => (T)p.Get(type, member)!;

    private void Enter(HeadlessPlayer p)
    {
        p.Call(Match, "QuickPlay", PvP);
        net.Match.StepUntil(() => Read<bool>(p, Match, "InMatch") && NetMatch.OwnId(p) != 0, $"{p.Name} in the match with its character", 30);
        p.Call(Character, "Script");
    }

    private void RunFor(double seconds) => WallClock.Run(seconds, dt => net.Match.Step(dt));

    /// <summary>
    /// How one client drew another's walking copy, frame by frame: the holds (runs of frames in which it stood
    /// still while its owner walked) and the jumps (the largest move between two frames, scaled to a frame of a 60th
    /// of a second: a walk and a blend go further in a frame the busy machine stretched, a jump does not). Frames after
    /// one the busy machine held up (over 50 ms) are counted apart, since any drawing moves far across them.
    /// </summary>
    private sealed record Walk(double[] Holds, float[] Steps, int HeldUpFrames, double CountedSeconds)
    {
        public double LongestHold => Holds.DefaultIfEmpty(0).Max();
        public float LargestStep => Steps.DefaultIfEmpty(0).Max();

        public override string ToString()
        {
            var holds = string.Join(", ", Holds.Select(h => $"{h * 1000:0}"));
            var big = Steps.OrderDescending().Take(5).Select(s => $"{s:0.00}");
            return $"{Holds.Length} holds [{holds}] ms, largest steps [{string.Join(", ", big)}], {Steps.Length} frames counted over {CountedSeconds:0.00} s, {HeldUpFrames} frames after a held-up one";
        }
    }

    private static Walk Measure(double[] times, float[] xyz)
    {
        var n = times.Length;
        float Step(int k) => MathF.Sqrt(Sq(xyz[k * 3] - xyz[k * 3 - 3]) + Sq(xyz[k * 3 + 1] - xyz[k * 3 - 2]) + Sq(xyz[k * 3 + 2] - xyz[k * 3 - 1]));
        static float Sq(float v) => v * v;
        var moving = Enumerable.Range(1, n - 1).Where(k => Step(k) > 1e-4f).ToArray();
        if (moving.Length < 2) return new Walk([], [], 0, 0);
        var (first, last) = (moving[0], moving[^1]);
        var holds = new List<double>();
        var steps = new List<float>();
        var heldUp = 0;
        var counted = 0.0;
        var stillSince = -1;
        for (var k = first; k <= last; k++)
        {
            var frame = times[k] - times[k - 1];
            var late = frame > 0.05;
            if (late) heldUp++;
            var step = Step(k);
            if (!late)
            {
                steps.Add(step * (float)(1.0 / 60 / Math.Max(frame, 1.0 / 60)));
                counted += frame;
            }
            if (step <= 1e-4f)
            {
                if (stillSince < 0) stillSince = k - 1;
                continue;
            }
            if (stillSince >= 0) holds.Add(times[k] - times[stillSince]);
            stillSince = -1;
        }
        return new Walk([.. holds], [.. steps], heldUp, counted);
    }

    [Fact]
    public void AtAFifthLostEachWayAWalkingCopyNeitherHoldsNorJumps()
    {
        // 20 % each way: over the two legs to the other player 36 % of the samples are lost; 50 ± 15 ms a leg.
        var link = Proxy(new LinkShape { DelayMs = 50, JitterMs = 15, Loss = 0.2 });
        var walker = net.Join(port: link.Port);
        var watcher = net.Join(port: link.Port);
        Enter(walker);
        Enter(watcher);
        net.UntilAllSee([walker, watcher]);
        var id = NetMatch.OwnId(walker);

        // A first walk warms the code up, so the measured one is not held up by the compiler.
        walker.Call(Character, "SetMove", 0f, 1f);
        RunFor(1.0);
        walker.Call(Character, "SetMove", 0f, 0f);
        // The record starts once the copy stands where its owner stopped: a run on past the stop is blended back after
        // a while, and in the record that move back and the stand before the walk would count as a hold of the walk.
        float[] Drawn() => (float[])watcher.Call(Character, "PositionOf", id)!;
        float[] Own() => (float[])walker.Call(Character, "PositionOf", id)!;
        var standing = 0;
        net.Match.StepLiveUntil(() => (Vector3.Distance(new(Drawn()), new(Own())) < 1e-3f ? ++standing : standing = 0) >= 6,
            $"{watcher.Name}'s copy standing where {walker.Name} stopped", 5);
        watcher.Call(Character, "Watch", id);
        walker.Call(Character, "SetMove", 0f, 1f);
        RunFor(3.5);
        walker.Call(Character, "SetMove", 0f, 0f);
        RunFor(0.8);

        var walk = Measure((double[])watcher.Call(Character, "DrawnTimes", id)!, (float[])watcher.Call(Character, "DrawnPositions", id)!);
        var what = $"{watcher.Name} drew {walker.Name}: {walk}; proxy passed {link.Passed}, dropped {link.Dropped}";
        Console.WriteLine(what);
        // The counted frames cover most of the walk: two and a half seconds, 150 frames at the harness's 60 a second,
        // however many fewer a busy machine draws in that time.
        Assert.True(walk.CountedSeconds >= 2.5, what);
        Assert.True(walk.LongestHold <= 0.35, what);
        Assert.True(walk.LargestStep <= 0.5f, what);
    }

    [Theory]
    [InlineData(0, 0)]     // the same frame on a clean link
    [InlineData(100, 100)] // a tenth of a second apart, 100 ms each way
    public void TwoPlayersPressingPlayTogetherMeetInOneRoom(int delayMs, int apartMs)
    {
        var link = Proxy(new LinkShape { DelayMs = delayMs });
        var first = net.Join(port: link.Port);
        var second = net.Join(port: link.Port);
        // Both already reached the server, so the presses alone decide when the requests leave.
        foreach (var p in new[] { first, second }) p.Call(Net, "ConnectToLobby");
        net.Match.StepUntil(() => Read<bool>(first, Net, "InLobby") && Read<bool>(second, Net, "InLobby"), "both in the lobby", 20);
        first.Call(Match, "QuickPlay", PvP);
        if (apartMs > 0) RunFor(apartMs / 1000.0);
        second.Call(Match, "QuickPlay", PvP);
        net.Match.StepUntil(() => Read<bool>(first, Match, "InMatch") && Read<bool>(second, Match, "InMatch"), "both in a match", 30);
        Assert.Equal(Read<string>(first, Net, "RoomName"), Read<string>(second, Net, "RoomName"));
        net.Match.StepUntil(() => Read<string[]>(first, Net, "RoomNicknames").Length == 2, "each sees the other in the room", 10);
        Assert.Equal(1, net.Server.Stats.Rooms);
        // The newcomer came with its name, before it had a side or a character.
        Assert.True(first.LogContains("=========OnPlayerEnteredRoom==========Hen" + second.Name) || second.LogContains("=========OnPlayerEnteredRoom==========Hen" + first.Name));

        // A player who goes is one line in the server's log.
        second.Call("Brekko.Net.Client.Online", "Disconnect");
        net.Match.StepUntil(() => Read<string[]>(first, Net, "RoomNicknames").Length == 1, "the other gone from the room", 10);
        Assert.Equal(1, ServerLines("room server: a peer left"));
    }

    [Fact]
    public void ASilentLinkShowsTheConnectionPanelUntilTrafficReturns()
    {
        // Alone in the room, 100 ms each way: only the clock pings keep the link talking.
        var link = Proxy(new LinkShape { DelayMs = 100 });
        var p = net.Join(port: link.Port);
        Enter(p);
        bool Panel() => Read<bool>(p, Net, "ConnectionPanelShown");
        var flickers = 0;
        WallClock.Run(3, dt => { net.Match.Step(dt); if (Panel()) flickers++; });
        Assert.Equal(0, flickers);

        link.Outage(1.5);
        var silentFrom = DateTime.UtcNow;
        net.Match.StepUntil(Panel, "the panel over the stalled match", 2);
        // The silence began with the last word before the outage: the panel comes a second after that, not before.
        Assert.True(Read<double>(p, Net, "SecondsSinceHeard") >= 1.0);
        Assert.True((DateTime.UtcNow - silentFrom).TotalSeconds <= 1.3, "shown within a second of the silence");
        Assert.True(Read<bool>(p, Net, "StalledLineShown"));
        net.Match.StepUntil(() => !Panel(), "the panel gone once the server is heard again", 3);
        Assert.True((DateTime.UtcNow - silentFrom).TotalSeconds >= 1.5, "hidden only when traffic came back");
        Assert.True(Read<bool>(p, Match, "InMatch"));
        Assert.Equal("", Read<string>(p, Net, "LastDrop"));
    }

    [Fact]
    public void ADropLandsOnTheMenuWithItsReasonAndTheRoomLeftCanBeJoinedAgain()
    {
        var link = Proxy(LinkShape.Clean);
        var host = net.Join("Hen");
        var guest = net.Join("Rooster", port: link.Port);
        guest.Call(Net, "WithDropNotice");
        Enter(host);
        Enter(guest);
        net.UntilAllSee([host, guest]);
        var room = Read<string>(host, Net, "RoomName");
        Assert.Equal(room, Read<string>(guest, Net, "RoomName"));
        var guestId = NetMatch.OwnId(guest);
        host.Call(Net, "OpenBoard");
        // The board lists whom the host's room knows, which may trail the guest's own arrival by a few frames.
        net.Match.StepUntil(() => Read<string[]>(host, Net, "BoardNames").SequenceEqual(["Hen", "Rooster"]), "the host's open board lists both", 5);

        // The guest's link goes silent past the time-out: both ends give the other up.
        link.Outage(11);
        net.Match.StepUntil(() => (bool)host.Call(Net, "PlateFaded", guestId)!, "the host marks the silent guest's plate", 6);
        net.Match.StepUntil(() => Read<bool>(guest, Match, "OnMainMenu"), "the guest back on the menu", 20);
        Assert.Equal("Timeout", Read<string>(guest, Net, "LastDrop"));
        net.Match.StepUntil(() => Read<bool>(guest, Net, "NoticeShown"), "the menu's drop notice", 2);
        net.Match.StepUntil(() => ServerLines("room server: a peer timed out") == 1, "the server's line for the silent peer", 5);
        Assert.Contains("Timeout", Read<string[]>(guest, Net, "NoticeMessages"));
        net.Match.StepUntil(() => Read<string[]>(host, Net, "BoardNames").SequenceEqual(["Hen"]), "the host's open board lets the guest go", 15);

        // Once the link is back the menu finds the room still listed and offers it.
        net.Match.StepUntil(() => Read<bool>(guest, Net, "RejoinOffered"), "the rejoin offered", 20);
        guest.Call(Net, "ClickNotice", "Rejoin");
        net.Match.StepUntil(() => Read<bool>(guest, Match, "InMatch"), "the guest back in the match", 20);
        Assert.Equal(room, Read<string>(guest, Net, "RoomName"));
        net.Match.StepUntil(() => Read<string[]>(host, Net, "RoomNicknames").SequenceEqual(["Hen", "Rooster"]), "the host's room has the guest again", 5);
    }
}
