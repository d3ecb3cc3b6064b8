using Brekko.Game.Tests.Harness;

namespace Brekko.Game.Tests.modes;

/// <summary>
/// Capture the flag with real players on the real Farmyard: takes, drops, returns and points look the same on
/// every client, two takers in one frame give one carrier, a late joiner sees each case as it is, the third
/// point ends the match and pays once however the room changes, and forged takes, points and states change nothing.
/// </summary>
public sealed class CaptureFlagMatchTests : IDisposable
{
    private const string Flag = "Brekko.Game.Tests.Scenes.CaptureFlagDriver";
    private const string Fight = "Brekko.Game.Tests.Scenes.FightDriver";
    private const string Driver = "Brekko.Game.Tests.Scenes.MatchDriver";
    private const int CaptureFlag = 4;
    private const int CaseA = 0, CaseB = 1;
    private const int AtBase = 0, Carried = 1, Dropped = 2;
    /// <summary>The return period the tests set (the maps' 30 s would make them slow).</summary>
    private const float DropPeriod = 8f;

    private readonly NetMatch net = new(0, ["P_Player"]);

    public void Dispose()
    {
        net.Dispose();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    private HeadlessPlayer Enter()
    {
        var p = net.Join(builtMap: false);
        p.Call(Fight, "Setup");
        net.QuickPlay(p, CaptureFlag);
        p.Call(Flag, "Listen");
        return p;
    }

    private static T Ask<T>(HeadlessPlayer p, string member, params object[] args) =>
        (T)(args.Length == 0 && p.TypeOf(Flag).GetProperty(member) != null ? p.Get(Flag, member) : p.Call(Flag, member, args))!;

    // Frames at the wall clock's pace: other clients draw a chicken 0.2 s behind the server clock, and the
    // master checks a take or a point against where it draws the player.
    private void Until(Func<bool> condition, string what, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"timed out waiting for: {what}\n" + string.Join("\n", net.Match.Players.Select(p => $"--- {p.Name} ---\n" + string.Join("\n", p.LogLines.TakeLast(12)))));
            Wait(0.05);
        }
    }

    private void Wait(double seconds) => WallClock.Run(seconds, dt => net.Match.Step(dt));

    private void All(IEnumerable<HeadlessPlayer> players, Func<HeadlessPlayer, bool> condition, string what) =>
        Until(() => players.All(condition), what);

    private static int Team(HeadlessPlayer p) => (int)p.Get(Driver, "OwnTeam")!;

    /// <summary>Two players, A on side A and B on side B, the first match started on both.</summary>
    private (HeadlessPlayer A, HeadlessPlayer B) StartMatch()
    {
        var a = Enter();
        Assert.False(Ask<bool>(a, "Started"));
        var b = Enter();
        net.UntilAllSee([a, b]);
        All([a, b], p => Ask<bool>(p, "Started") && Ask<int>(p, "MatchNumber") == 1, "the first match starts with the second chicken");
        Assert.Equal(1, Team(a));
        Assert.Equal(2, Team(b));
        return (a, b);
    }

    private void Take(HeadlessPlayer taker, int caseId, HeadlessPlayer[] everyone)
    {
        var id = NetMatch.OwnId(taker);
        taker.Call(Flag, "GoToCase", caseId);
        All(everyone, p => Ask<int>(p, "StateOf", caseId) == Carried && Ask<int>(p, "RiddenBy", caseId) == id, $"{taker.Name} carries case {caseId} on every client");
    }

    private void Secure(HeadlessPlayer carrier, int caseId, HeadlessPlayer[] everyone, string score)
    {
        carrier.Call(Flag, "GoToScoringBase", caseId);
        All(everyone, p => Ask<int>(p, "StateOf", caseId) == AtBase && Ask<string>(p, "Score") == score, $"the point {score} on every client");
    }

    [Fact]
    public void TakeDropReturnAndPointShowTheSameOnEveryClientWithTheirMessages()
    {
        var (a, b) = StartMatch();
        HeadlessPlayer[] both = [a, b];
        int ib = NetMatch.OwnId(b);
        both.ToList().ForEach(p => p.Call(Flag, "SetDropPeriod", 2f));

        // A side's own case is not theirs to take: A standing on case A changes nothing.
        a.Call(Flag, "GoToCase", CaseA);
        Wait(0.67);
        Assert.Equal(AtBase, Ask<int>(b, "StateOf", CaseA));
        a.Call(Flag, "GoAside", 0f);

        // B takes case A: it rides at B's case pivot everywhere; A hears the enemy took it, B is told to bring it home.
        Take(b, CaseA, both);
        Wait(0.08);
        Assert.All(both, p => Assert.True(Ask<float>(p, "OffPivot", CaseA) < 0.01f));
        Assert.Equal("Enemy_has_take_our_case", Ask<string>(a, "Message"));
        Assert.Equal("We_have_take_enemy_case", Ask<string>(b, "Message"));
        Assert.True(Ask<bool>(b, "Reminder"));
        Assert.False(Ask<bool>(a, "Reminder"));
        Assert.All(both, p => Assert.True(Ask<bool>(p, "MarkerShown", CaseA) && Ask<bool>(p, "CaseIconAway", CaseA)));

        // A kills B: the master drops the case where B fell, with one drop time on every client.
        a.Call(Fight, "Forge", ib, 500f, NetMatch.OwnId(a));
        All(both, p => Ask<int>(p, "StateOf", CaseA) == Dropped, "case A dropped on every client");
        Assert.Equal(Ask<double>(a, "DropTimeOf", CaseA), Ask<double>(b, "DropTimeOf", CaseA));
        Assert.Equal("Enemy_has_drop_our_case", Ask<string>(a, "Message"));
        // B's death window covers its HUD; the reminder is gone with the case.
        Assert.False(Ask<bool>(b, "Reminder"));
        Assert.True(Ask<bool>(a, "MarkerShown", CaseA));

        // Nobody takes it: it goes home after the period, with the return message, on every client.
        All(both, p => Ask<int>(p, "StateOf", CaseA) == AtBase, "case A home again");
        Assert.Equal("Our_case_has_returned", Ask<string>(a, "Message"));
        Assert.All(both, p => Assert.False(Ask<bool>(p, "MarkerShown", CaseA)));
        Assert.All(both, p => Assert.Equal(Ask<float[]>(p, "StartOf", CaseA), Ask<float[]>(p, "CasePosition", CaseA)));

        // B comes back through its death window; A takes case B home: a point for side A, the secured messages, no return message.
        Until(() => (bool)b.Call(Fight, "Continue")!, "B presses continue");
        Until(() => (int)b.Call(Fight, "HitPointsOf", ib)! == 100, "B alive again");
        Take(a, CaseB, both);
        Secure(a, CaseB, both, "1:0");
        Assert.Equal("We_have_secured_enemy_case", Ask<string>(a, "Message"));
        Assert.Equal("Enemy_has_secured_our_case", Ask<string>(b, "Message"));
        Assert.All(both, p => Assert.Equal("1:0", Ask<string>(p, "ScoreLabels")));
    }

    [Fact]
    public void TwoTakersInOneFrameGiveOneCarrierAndALateJoinerSeesEachCaseAsItIs()
    {
        var (a, b) = StartMatch();
        var c = Enter();
        net.UntilAllSee([a, b, c]);
        Assert.Equal(1, Team(c));
        HeadlessPlayer[] three = [a, b, c];

        // A and C, both of side A, step onto case B in the same frame: one of them carries it, the same one everywhere.
        a.Call(Flag, "GoToCase", CaseB);
        c.Call(Flag, "GoToCase", CaseB);
        All(three, p => Ask<int>(p, "StateOf", CaseB) == Carried && Ask<int>(p, "RiddenBy", CaseB) > 0, "case B carried everywhere");
        Wait(1.00);
        var carrier = Ask<int>(a, "RiddenBy", CaseB);
        Assert.Contains(carrier, new[] { NetMatch.OwnId(a), NetMatch.OwnId(c) });
        Assert.All(three, p => Assert.Equal(carrier, Ask<int>(p, "RiddenBy", CaseB)));

        // The carrier brings it home; then B takes case A and keeps it. A newcomer sees case B at its base and case A on B.
        var bringer = carrier == NetMatch.OwnId(a) ? a : c;
        // The other one steps off: standing where case B comes home, it would take it again.
        (bringer == a ? c : a).Call(Flag, "GoAside", 8f);
        Secure(bringer, CaseB, three, "1:0");
        Take(b, CaseA, three);
        var d = Enter();
        HeadlessPlayer[] four = [a, b, c, d];
        net.UntilAllSee(four);
        All([d], p => Ask<int>(p, "RiddenBy", CaseA) == NetMatch.OwnId(b), "the newcomer sees case A on B");
        Assert.Equal(AtBase, Ask<int>(d, "StateOf", CaseB));
        Assert.Equal(Ask<float[]>(d, "StartOf", CaseB), Ask<float[]>(d, "CasePosition", CaseB));
        Assert.Equal("1:0", Ask<string>(d, "Score"));
        Assert.False(Ask<bool>(d, "Waiting"));
    }

    [Fact]
    public void TheThirdPointEndsTheMatchAndPaysOnceEvenWithAJoinHalfASecondLater()
    {
        var (a, b) = StartMatch();
        HeadlessPlayer[] both = [a, b];
        int coinsA = Ask<int>(a, "Coins"), coinsB = Ask<int>(b, "Coins");
        Take(a, CaseB, both);
        Secure(a, CaseB, both, "1:0");
        Take(a, CaseB, both);
        Secure(a, CaseB, both, "2:0");
        // Four outcomes decided; the room keeps none of them once the cases have moved on.
        All(both, p => Ask<int>(p, "DecisionKeys") == 0, "the room free of spent outcomes");
        // Case A lies dropped when the match ends: it goes home with the end, and no return follows later.
        both.ToList().ForEach(p => p.Call(Flag, "SetDropPeriod", DropPeriod));
        Take(b, CaseA, both);
        a.Call(Fight, "Forge", NetMatch.OwnId(b), 500f, NetMatch.OwnId(a));
        All(both, p => Ask<int>(p, "StateOf", CaseA) == Dropped, "case A dropped");
        Take(a, CaseB, both);
        Assert.Equal(Dropped, Ask<int>(a, "StateOf", CaseA));
        a.Call(Flag, "GoToScoringBase", CaseB);
        All(both, p => Ask<bool>(p, "TableShown"), "the result table on every client");
        Assert.All(both, p => Assert.Equal(AtBase, Ask<int>(p, "StateOf", CaseA)));
        var third = DateTime.UtcNow;
        Assert.All(both, p => Assert.Equal("3:0", Ask<string>(p, "TableScores")));
        Assert.Equal("win", Ask<string>(a, "Banner"));
        Assert.Equal("defeat", Ask<string>(b, "Banner"));
        Assert.All(both, p => Assert.Equal(AtBase, Ask<int>(p, "StateOf", CaseB)));

        // A player enters half a second after the point; nothing ends again, nobody is paid again.
        Wait(0.5 - (DateTime.UtcNow - third).TotalSeconds);
        var late = Enter();
        HeadlessPlayer[] three = [a, b, late];
        All(three, p => Ask<string>(p, "Score") == "0:0" && Ask<int>(p, "MatchNumber") == 2, "the next match from 0 to 0 on every client");
        Wait(DropPeriod);
        foreach (var p in three) Assert.Equal(0, (int)p.Get(Flag, "ReturnsAfterDrop")!);
        foreach (var p in both) Assert.Equal(1, (int)p.Get(Driver, "matchesEnded")!);
        Assert.Equal(0, (int)late.Get(Driver, "matchesEnded")!);
        Assert.Equal(coinsA + 10, Ask<int>(a, "Coins"));
        Assert.Equal(coinsB + 5, Ask<int>(b, "Coins"));
        foreach (var p in both) Assert.Equal(1, p.LogLines.Count(l => l.Contains("CaptureFlagFinalTable: paid", StringComparison.Ordinal)));
    }

    [Fact]
    public void ANewMasterCarriesOnAndACarrierLeavingDropsTheCase()
    {
        var (a, b) = StartMatch();
        var c = Enter();
        HeadlessPlayer[] three = [a, b, c];
        net.UntilAllSee(three);
        foreach (var p in three) p.Call(Flag, "SetDropPeriod", 3f);
        Take(b, CaseA, three);

        // The master leaves: the case stays on B. Then B leaves with it: the new master drops it and, later, sends it home.
        a.Call(Driver, "Leave");
        Until(() => (bool)b.Get(Driver, "IsMaster")! || (bool)c.Get(Driver, "IsMaster")!, "a new master");
        Wait(0.5);
        Assert.Equal(NetMatch.OwnId(b), Ask<int>(c, "RiddenBy", CaseA));
        b.Call(Driver, "Leave");
        Until(() => Ask<int>(c, "StateOf", CaseA) == Dropped, "the case dropped when its carrier left");
        Until(() => Ask<int>(c, "StateOf", CaseA) == AtBase, "the case home after its period");
        Assert.Equal(1, (int)c.Get(Flag, "ReturnsAfterDrop")!);
    }

    [Fact]
    public void AMasterWithoutACharacterOfItsOwnStillDecidesTakesAndPoints()
    {
        var (a, b) = StartMatch();
        var c = Enter();
        HeadlessPlayer[] three = [a, b, c];
        net.UntilAllSee(three);
        Assert.True((bool)a.Get(Driver, "IsMaster")!);
        a.Call(Flag, "RemoveOwnCharacter");
        Until(() => !Ask<bool>(a, "HasCharacter") && ((int[])b.Get(Driver, "RegisteredIds")!).Length == 2, "the master is in the room without a chicken");

        // The others take and score; the master alone decides, with no chicken to stand anywhere.
        var taker = Team(b) == 2 ? b : c;
        Take(taker, CaseA, three);
        Secure(taker, CaseA, three, "0:1");
        Assert.True((bool)a.Get(Driver, "IsMaster")!);
    }

    [Fact]
    public void ForgedTakesPointsStatesAndStartsAreRefused()
    {
        var (a, b) = StartMatch();
        HeadlessPlayer[] both = [a, b];
        int ia = NetMatch.OwnId(a), ib = NetMatch.OwnId(b);

        // B asks for case A from its spawn, far away; and for case A for A's chicken; and for case B, its own side's.
        Assert.True(Ask<bool>(b, "ForgeTake", CaseA, ib));
        Wait(0.50);
        Assert.True(Ask<bool>(b, "ForgeTake", CaseA, ia));
        Assert.True(Ask<bool>(b, "ForgeTake", CaseB, ib));
        // A point with a case nobody carries, a written score, a written case state, the master's start call.
        Assert.True(Ask<bool>(b, "ForgeSecure", CaseA));
        b.Call(Flag, "ForgeScore");
        b.Call(Flag, "ForgeCaseState", CaseB);
        b.Call(Flag, "ForgeStart");
        Wait(1.50);
        Assert.All(both, p =>
        {
            Assert.Equal(AtBase, Ask<int>(p, "StateOf", CaseA));
            Assert.Equal(AtBase, Ask<int>(p, "StateOf", CaseB));
            Assert.Equal("0:0", Ask<string>(p, "Score"));
            Assert.Equal(1, Ask<int>(p, "MatchNumber"));
            Assert.False(Ask<bool>(p, "TableShown"));
        });

        // B carrying case A asks for the point from the middle of the map, far from its base.
        Take(b, CaseA, both);
        b.Call(Flag, "GoAside", 0f);
        Wait(0.17);
        Assert.True(Ask<bool>(b, "ForgeSecure", CaseA));
        Wait(1.00);
        Assert.All(both, p => Assert.Equal("0:0", Ask<string>(p, "Score")));
        Assert.Equal(Carried, Ask<int>(a, "StateOf", CaseA));
        Assert.True(a.LogContains("capture the flag: a take from too far, refused"));
        Assert.True(a.LogContains("capture the flag: a secure far from the base, refused"));
    }
}
