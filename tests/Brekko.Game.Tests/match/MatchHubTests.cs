using Brekko.Game.Tests.Harness;

namespace Brekko.Game.Tests.match;

/// <summary>
/// The match hub with real players on a room server over loopback UDP: own characters and the registry,
/// the side panel, the shared match clock, the start time written once, and leaving.
/// </summary>
public sealed class MatchHubTests : IDisposable
{
    private const string Driver = "Brekko.Game.Tests.Scenes.MatchDriver";

    // GameMode values as the wire and the driver take them.
    private const int PvP = 0, TeamFight = 1, Sandbox = 2, ZombieSurvival = 3, CaptureFlag = 4, BattleRoyalePvP = 5, BattleRoyaleTeams = 6,
        Campaign = 7, PlantBomb = 8, Duel = 9, FreeMode = 10, Single = 11, EliteSquad = 12, Z_WaVe = 13;
    private const int None = 0, TeamA = 1, TeamB = 2;

    private readonly NetMatch net = new(0, ["P_Player", "T_SavedCrate"]);
    private Match match => net.Match;

    public void Dispose() => net.Dispose();

    private HeadlessPlayer Player() => net.Join(builtMap: false);

    private static object? Drive(HeadlessPlayer p, string method, params object?[] args) => p.Call(Driver, method, args);

    private static T Read<T>(HeadlessPlayer p, string member) => (T)p.Get(Driver, member)!;

    private static T Read<T>(HeadlessPlayer p, string method, object arg) => (T)p.Call(Driver, method, arg)!;

    private static bool InMatch(HeadlessPlayer p) => Read<bool>(p, "InMatch");

    private static bool HasOwn(HeadlessPlayer p) => Read<bool>(p, "HasOwn");

    private static int[] Ids(HeadlessPlayer p) => Read<int[]>(p, "RegisteredIds");

    private void Enter(HeadlessPlayer p, int mode)
    {
        Drive(p, "QuickPlay", mode);
        match.StepUntil(() => InMatch(p) && HasOwn(p), $"{p.Name} in the match with its character");
    }

    private static bool AtOneOf(float[] position, float[][] points) =>
        // The character stands on the ground, a skin's width above the point.
        points.Any(q => MathF.Abs(q[0] - position[0]) < 0.01f && MathF.Abs(q[1] - position[1]) < 0.05f && MathF.Abs(q[2] - position[2]) < 0.01f);

    // ---- own characters and the registry ----

    [Fact]
    public void EveryPlayerGetsOneOwnCharacterRegisteredEverywhereAtAPointOfItsSide()
    {
        var players = new[] { Player(), Player(), Player() };
        foreach (var p in players) Enter(p, CaptureFlag);
        match.StepUntil(() => players.All(p => Ids(p).Length == 3), "every client registers three characters");

        var all = players.Select(p => Read<int>(p, "OwnViewId")).OrderBy(i => i).ToArray();
        Assert.Equal(3, all.Distinct().Count());
        foreach (var p in players)
        {
            Assert.Equal(all, Ids(p));
            Assert.Equal(1, Read<int>(p, "MineCount"));
            var team = Read<int>(p, "OwnTeam");
            Assert.Equal(Read<int>(p, "SelectedTeam"), team);
            Assert.True(AtOneOf(Read<float[]>(p, "createdAt"), (float[][])Drive(p, "SpawnPoints", team)!), $"{p.Name} stands on a point of side {team}");
            Assert.Equal(10, Read<int[]>(p, "CreationBytes").Length);
            // Every client sees each character on the side its owner chose.
            foreach (var q in players) Assert.Equal(team, (int)Drive(q, "TeamOf", Read<int>(p, "OwnViewId"))!);
        }
        // Sides fill up evenly when players arrive one after another: A, then B, then A.
        Assert.Equal([TeamA, TeamB, TeamA], players.Select(p => Read<int>(p, "OwnTeam")));
        Assert.Equal(players.Select(p => "Hen" + p.Name).Order(StringComparer.Ordinal), Read<string[]>(players[0], "RegisteredNames"));

        var late = Player();
        Enter(late, CaptureFlag);
        match.StepUntil(() => players.Append(late).All(p => Ids(p).Length == 4), "the late joiner and the others see each other");
        var withLate = all.Append(Read<int>(late, "OwnViewId")).OrderBy(i => i).ToArray();
        foreach (var p in players.Append(late)) Assert.Equal(withLate, Ids(p));
        Assert.Equal(TeamB, Read<int>(late, "OwnTeam"));
        Assert.Equal(1, Read<int>(late, "MineCount"));
    }

    // ---- the side panel ----

    private const string PanelPath = "MatchRig/Hud/TeamSelection/Window";

    [Fact]
    public void TheSidePanelChoosesTheSideByMode()
    {
        // Mode, room limit (0: the mode's own), the side a lone first player gets (-1: none and no character).
        var cases = new (int Mode, int Limit, int Side)[]
        {
            (PvP, 0, None), (Sandbox, 0, None), (BattleRoyalePvP, 0, None), (FreeMode, 0, None), (EliteSquad, 0, None),
            (Campaign, 0, TeamA), (CaptureFlag, 0, TeamA), (PlantBomb, 0, TeamA), (BattleRoyaleTeams, 0, TeamA), (Duel, 2, TeamA),
            (Z_WaVe, 0, -1), (ZombieSurvival, 0, -1),
        };
        var players = cases.Select(_ => Player()).ToArray();
        // Each map scene (with the HUD and the duel's lobby) loads in its player's turn, and each player has the time
        // an entry has elsewhere: twelve loads at once in this one process took as long in all as the machine was busy.
        for (var i = 0; i < cases.Length; i++)
        {
            var (p, c) = (players[i], cases[i]);
            Drive(p, "CreateRoom", c.Mode, "mode" + i, c.Limit == 0 ? 12 : c.Limit, double.NaN);
            match.StepUntil(() => InMatch(p) && (c.Side < 0 || HasOwn(p)), $"mode {c.Mode}: the player in the match" + (c.Side < 0 ? "" : " with its character"));
        }
        // The waiting modes are given as long again to prove that they never join.
        match.Step(90);
        for (var i = 0; i < cases.Length; i++)
        {
            var p = players[i];
            var c = cases[i];
            Assert.False(Read<bool>(p, "PanelActive"), $"mode {c.Mode}: the panel is closed");
            if (c.Side < 0)
            {
                Assert.False(HasOwn(p), $"mode {c.Mode} creates no character");
                Assert.Empty(Ids(p));
                continue;
            }
            Assert.Equal(c.Side, Read<int>(p, "OwnTeam"));
            Assert.True(Read<bool>(p, "Shown", "MatchRig/Hud/MainUI"), $"mode {c.Mode}: the main HUD is back");
            Assert.False(Read<bool>(p, "Shown", "MatchRig/Hud/ConnectionPanel"), $"mode {c.Mode}: the connection panel is gone");
        }

        // Second players of the modes that fill the smaller side.
        var seconds = new[] { (CaptureFlag, 6), (PlantBomb, 7), (BattleRoyaleTeams, 8), (Duel, 9) }.Select(c =>
        {
            var p = Player();
            Drive(p, "JoinRoom", c.Item1, "mode" + c.Item2);
            match.StepUntil(() => HasOwn(p), $"mode {c.Item1}: the second player has its character");
            return p;
        }).ToArray();
        Assert.All(seconds, p => Assert.Equal(TeamB, Read<int>(p, "OwnTeam")));
    }

    [Fact]
    public void TheManualChoiceShowsBothListsAndFallsToARandomSideAfterTwelveSeconds()
    {
        var first = Player();
        Drive(first, "CreateRoom", TeamFight, "tf", 2, double.NaN);
        match.StepUntil(() => InMatch(first) && Read<bool>(first, "WindowShown"), "the first player sees the side window");
        match.Step(30, 0.05f);
        Assert.Equal("10", Read<string>(first, "PanelTimer"));
        Assert.True(Read<bool>(first, "Shown", PanelPath + "/TeamA/Join"));
        Assert.True(Read<bool>(first, "Shown", PanelPath + "/TeamB/Join"));
        Assert.False(Read<bool>(first, "Shown", PanelPath + "/TeamA/Full"));
        Assert.False(HasOwn(first));

        // 1.5 s of the 12 have gone; the choice falls 1.3 s after the count-down ends.
        var seenJoining = false;
        var steps = 0;
        while (Read<int>(first, "SelectedTeam") == None)
        {
            match.Step(1, 0.05f);
            Thread.Sleep(1);
            steps++;
            seenJoining |= Read<string>(first, "PanelTimer") == "Joining random...";
            Assert.True(steps < 400, "no side was chosen");
        }
        var elapsed = 1.5 + steps * 0.05;
        Assert.InRange(elapsed, 13.3, 13.3 + 0.2);
        Assert.True(seenJoining, "the timer said it was choosing at random");
        match.StepUntil(() => HasOwn(first), "the first player's character");
        var side = Read<int>(first, "OwnTeam");
        Assert.Contains(side, new[] { TeamA, TeamB });

        // Room of two: the second player finds the first's side full and picks the other by its button.
        var second = Player();
        Drive(second, "JoinRoom", TeamFight, "tf");
        match.StepUntil(() => InMatch(second) && Read<int>(second, "ListCount", side) == 1, "the second player sees the first in its list");
        var other = side == TeamA ? TeamB : TeamA;
        string Column(int s) => PanelPath + (s == TeamA ? "/TeamA" : "/TeamB");
        Assert.True(Read<bool>(second, "Shown", Column(side) + "/Full"), "the full side shows its marker");
        Assert.False(Read<bool>(second, "Shown", Column(side) + "/Join"));
        Assert.True(Read<bool>(second, "Shown", Column(other) + "/Join"));
        Assert.Equal(0, Read<int>(second, "ListCount", other));
        Drive(second, "Press", Column(other) + "/Join");
        match.Step();
        Drive(second, "Release", Column(other) + "/Join");
        match.StepUntil(() => HasOwn(second), "the second player's pick creates its character");
        Assert.Equal(other, Read<int>(second, "OwnTeam"));
    }

    // ---- the match clock ----

    private static bool Joined(HeadlessPlayer p) => Read<bool>(p, "Joined");

    [Fact]
    public void ATimedMatchEndsOnEveryClientWithinOneFrameOfTheSameServerTime()
    {
        const double length = 220;
        // A room whose third match ends ten seconds from now (time for three players to join on a busy machine), and one that started 500 s ago.
        var players = new[] { Player(), Player(), Player() };
        Drive(players[0], "CreateRoom", PvP, "clock", 12, -(3 * length - 10));
        match.StepUntil(() => InMatch(players[0]) && Joined(players[0]), "the first player on the room's clock");
        foreach (var p in players.Skip(1)) Drive(p, "JoinRoom", PvP, "clock");
        var late = Player();
        Drive(late, "CreateRoom", PvP, "late", 12, -500.0);
        match.StepUntil(() => players.Append(late).All(p => InMatch(p) && Joined(p) && HasOwn(p)), "everyone on a clock with a character");
        // The clock runs in the frame after the one that learnt the start time.
        match.Step(2);

        Assert.Equal(2, Read<int>(late, "MatchIndex"));
        Assert.Equal(2, Read<int>(late, "PrevMatchIndex"));
        // 60 s into its third match when it was made; joining everyone took a few seconds more on a busy machine.
        Assert.InRange(Read<double>(late, "TimeLeft"), 150.0, 160.0);
        foreach (var p in players)
        {
            Assert.Equal(2, Read<int>(p, "MatchIndex"));
            Assert.Equal(0, Read<int>(p, "matchesEnded"));
            Assert.Equal(Read<double>(players[0], "RoomStartTime"), Read<double>(p, "StartTime"));
        }

        match.StepUntil(() => players.All(p => Read<int>(p, "matchesEnded") == 1), "the match ends everywhere", timeoutSeconds: 15);
        var boundary = Read<double>(players[0], "StartTime") + 3 * length;
        var frames = new List<double>();
        foreach (var p in players)
        {
            var at = Read<double>(p, "endedAt");
            var before = Read<double>(p, "endedPrevFrame");
            Assert.True(before < boundary + 0.005 && at >= boundary - 0.005, $"{p.Name} ended in the frame that crossed the boundary ({before:F4} .. {at:F4} around {boundary:F4})");
            frames.Add(at - before);
            Assert.True(Read<bool>(p, "OwnPaused"), $"{p.Name}'s character is paused");
            Assert.Equal(3, Read<int>(p, "MatchIndex"));
            Assert.InRange(Read<double>(p, "TimeLeft"), length - 1, length);
        }
        var ends = players.Select(p => Read<double>(p, "endedAt")).ToArray();
        Assert.True(ends.Max() - ends.Min() <= frames.Max() + 0.005, $"the ends lie within one frame ({ends.Max() - ends.Min():F4} s apart)");
        Assert.Equal(0, Read<int>(late, "matchesEnded"));
        Assert.Equal(3, Read<int[]>(players[0], "RegisteredIds").Length);
    }

    [Fact]
    public void ASandboxBoundaryOnlyShowsAnAdvertAndASkewedStartCountsDownToTheStart()
    {
        var (sandbox, skewed) = (Player(), Player());
        Drive(sandbox, "CreateRoom", Sandbox, "sandbox", 8, -(220 - 3.0));
        Drive(skewed, "CreateRoom", PvP, "skewed", 12, 10.0);
        match.StepUntil(() => new[] { sandbox, skewed }.All(p => InMatch(p) && Joined(p) && HasOwn(p)), "both on their clocks");
        match.Step(2);
        var skewedLeft = Read<double>(skewed, "TimeLeft");
        Assert.InRange(skewedLeft, 8.0, 10.0);
        Assert.Equal(0, Read<int>(skewed, "MatchIndex"));

        match.StepUntil(() => sandbox.LogContains("ShowSandboxAds"), "the sandbox's boundary", timeoutSeconds: 10);
        Assert.Equal(0, Read<int>(sandbox, "matchesEnded"));
        Assert.False(Read<bool>(sandbox, "OwnPaused"));
        Assert.Equal(1, Read<int>(sandbox, "MatchIndex"));
        // Meanwhile the skewed room's clock still counts towards its start and ends nothing (how far it got depends
        // on how fast the machine stepped the two rooms, so only the direction is checked).
        Assert.Equal(0, Read<int>(skewed, "matchesEnded"));
        var later = Read<double>(skewed, "TimeLeft");
        Assert.True(later < skewedLeft && later > 0, $"the skewed clock went from {skewedLeft:F2} to {later:F2}");
    }

    [Fact]
    public void TwoClientsWritingTheStartTimeAtOnceEndOnOneValue()
    {
        var (a, b) = (Player(), Player());
        Enter(a, PvP);
        Enter(b, PvP);
        match.StepUntil(() => Joined(a) && Joined(b), "both on the clock");

        // Back to a room without "st", both arriving at it at once.
        Drive(a, "RemoveRoomStartTime");
        match.StepUntil(() => double.IsNaN(Read<double>(a, "RoomStartTime")) && double.IsNaN(Read<double>(b, "RoomStartTime")), "the start time gone");
        // The other player's write leaves first, then the master's, whose hub writes as soon as it waits.
        Drive(b, "ForgetStartTime");
        Drive(b, "SetStartTime");
        b.Step(1f / 60f);
        Drive(a, "ForgetStartTime");
        match.StepUntil(() => Joined(a) && Joined(b), "both on a clock again");
        match.Step(30);

        var c = Player();
        Enter(c, PvP);
        match.StepUntil(() => Joined(c), "the late joiner on the clock");
        var room = Read<double>(a, "RoomStartTime");
        foreach (var p in new[] { a, b, c })
        {
            Assert.Equal(room, Read<double>(p, "RoomStartTime"));
            Assert.Equal(room, Read<double>(p, "StartTime"));
        }
    }

    [Fact]
    public void AModifiedClientLeavesTheRoomsKeysAsTheMasterSetThemAndAWildStartTimeIsReplaced()
    {
        var (a, b) = (Player(), Player());
        Enter(a, PvP);
        Enter(b, PvP);
        match.StepUntil(() => Joined(a) && Joined(b), "both on the clock");
        string[] keys = ["st", "md", "mp", "ps"];
        var before = keys.Select(k => Read<string>(a, "RoomValue", k)).ToArray();

        // A non-master overwrites and removes the game's keys: the server refuses every write.
        Drive(b, "WriteRoom", "st", 1e300);
        Drive(b, "WriteRoom", "md", (byte)TeamFight);
        Drive(b, "WriteRoom", "mp", (byte)7);
        Drive(b, "WriteRoom", "ps", "locked");
        Drive(b, "WriteRoom", "st", null);
        match.Step(30);
        var c = Player();
        Enter(c, PvP);
        match.StepUntil(() => Joined(c), "a late joiner on the clock");
        foreach (var p in new[] { a, b, c })
        {
            Assert.Equal(before, keys.Select(k => Read<string>(p, "RoomValue", k)));
            Assert.Equal(Read<double>(a, "StartTime"), Read<double>(p, "StartTime"));
        }

        // With no start time in the room the first writer's goes in, however wild: every client ignores a time
        // so far from now, and the master writes one the clock can run from.
        Drive(a, "RemoveRoomStartTime");
        match.StepUntil(() => new[] { a, b, c }.All(p => Read<string>(p, "RoomValue", "st") == "absent"), "the start time gone");
        Drive(b, "WriteRoomIfAbsent", "st", 1e300);
        match.StepUntil(() => Read<string>(a, "RoomValue", "st") == "1E+300", "the wild start time in the room");
        foreach (var p in new[] { a, b, c }) Drive(p, "ForgetStartTime");
        match.StepUntil(() => new[] { a, b, c }.All(Joined), "every client on a clock again");
        var st = Read<double>(a, "StartTime");
        Assert.InRange(Read<double>(a, "ServerTime") - st, 0, 30);
        foreach (var p in new[] { a, b, c })
        {
            Assert.Equal(st, Read<double>(p, "StartTime"));
            Assert.InRange(Read<double>(p, "TimeLeft"), 150, 220);
        }
        Assert.True(a.LogContains("GameController: the room's start time is not a time near now; ignored"));
        // The master's good time stays: the non-master can no longer change it.
        Drive(b, "WriteRoom", "st", st + 100);
        match.Step(30);
        Assert.Equal(st, Read<double>(c, "RoomStartTime"));
    }

    [Fact]
    public void AMasterLeavingHandsTheClockToTheNextMasterWithoutAJump()
    {
        var players = new[] { Player(), Player(), Player() };
        foreach (var p in players) Enter(p, PvP);
        match.StepUntil(() => players.All(Joined), "all on the clock");
        Assert.True(Read<bool>(players[0], "IsMaster"));
        var start = Read<double>(players[0], "StartTime");
        var stays = players.Skip(1).ToArray();
        foreach (var p in stays) Drive(p, "ResetClockWatch");

        Drive(players[0], "Leave");
        match.StepUntil(() => Read<bool>(players[0], "OnMainMenu") && stays.Any(p => Read<bool>(p, "IsMaster")), "the master gone and another in its place");
        match.Step(60);
        foreach (var p in stays)
        {
            Assert.Equal(start, Read<double>(p, "StartTime"));
            Assert.Equal(start, Read<double>(p, "RoomStartTime"));
            Assert.True(Read<double>(p, "clockJump") < 0.05, $"{p.Name}'s clock jumped by {Read<double>(p, "clockJump"):F3} s");
            Assert.Equal(2, Ids(p).Length);
        }
    }

    // ---- leaving ----

    [Fact]
    public void LeavingAndADroppedConnectionBothEndInTheMainMenuWithTheProfileIntact()
    {
        var (host, leaver, dropped) = (Player(), Player(), Player());
        foreach (var p in new[] { host, leaver, dropped }) Enter(p, PvP);
        match.StepUntil(() => Ids(host).Length == 3, "three in the match");

        Drive(leaver, "Leave");
        match.StepUntil(() => Read<bool>(leaver, "OnMainMenu"), "the leaver in the main menu");
        Assert.True(leaver.LogContains("------GoToMainMenu---------"));
        Assert.True(leaver.LogContains("------JustGoToMainMenu---------"));

        Drive(host, "CloseConnectionOf", Read<int>(dropped, "Actor"));
        match.StepUntil(() => Read<bool>(dropped, "OnMainMenu"), "the dropped player in the main menu");
        Assert.True(dropped.LogContains("------JustGoToMainMenu---------"));
        match.StepUntil(() => Ids(host).Length == 1, "the host keeps only its own character");

        foreach (var p in new[] { leaver, dropped })
        {
            Assert.Equal("Hen" + p.Name, Read<string>(p, "ProfileName"));
            Assert.Equal("hat-of-Hen" + p.Name, Read<string>(p, "ProfileHat"));
        }
        // And the road in works again from there.
        Enter(dropped, PvP);
        match.StepUntil(() => Ids(host).Length == 2, "the dropped player back in the match");
    }

    [Fact]
    public void SinglePlayRunsItsClockAndLeavesToTheMenuToo()
    {
        var p = Player();
        Drive(p, "SinglePlay");
        match.StepUntil(() => InMatch(p) && HasOwn(p) && Joined(p), "single play with its character on a clock");
        Assert.Equal(None, Read<int>(p, "OwnTeam"));
        Assert.True(Read<bool>(p, "IsMaster"));
        Drive(p, "Leave");
        match.StepUntil(() => Read<bool>(p, "OnMainMenu"), "back in the menu from single play");
        Assert.Equal("HenP1", Read<string>(p, "ProfileName"));
    }

    // ---- decisions of the master ----

    [Fact]
    public void TeamScoresAreTheMastersAndForgedOnesAreIgnored()
    {
        var (master, other) = (Player(), Player());
        // The room's first match ends a few seconds on, when the master clears the scores again.
        Drive(master, "CreateRoom", TeamFight, "scores", 12, -(220 - 6.0));
        match.StepUntil(() => InMatch(master), "the master in the match");
        Drive(master, "PickSide", TeamA);
        Drive(other, "JoinRoom", TeamFight, "scores");
        match.StepUntil(() => InMatch(other) && Read<bool>(other, "WindowShown"), "the other player choosing");
        Drive(other, "PickSide", TeamB);
        match.StepUntil(() => HasOwn(master) && HasOwn(other) && Ids(master).Length == 2 && Ids(other).Length == 2, "both characters everywhere");

        // The other player's kill of the master earns its side the kill's 10, which its client claims as the game does.
        other.Call("Brekko.Game.Tests.Scenes.ArsenalDriver", "HitBody", Read<int>(master, "OwnViewId"), 500f);
        Drive(master, "AddScore", 3);
        match.StepUntil(() => new[] { master, other }.All(p => Read<int>(p, "TeamAScore") == 3 && Read<int>(p, "TeamBScore") == 10), "both scores on both clients");

        // Beyond the kill nothing counts: a second claim through the game's own path, a forged large one, a forged sync.
        Drive(other, "AddScore", 10);
        Drive(other, "SendHubCall", "AddTeamScoreR", new object[] { (short)30000, (byte)TeamB });
        Drive(other, "SendHubCall", "SyncTeamScoreR", new object[] { (short)500, (short)500 });
        Drive(other, "SendHubCall", "BattleRoyaleTeamsFinishedR", new object[] { (byte)TeamB });
        Drive(master, "AddScore", 1);
        match.StepUntil(() => new[] { master, other }.All(p => Read<int>(p, "TeamAScore") == 4)
            && master.LogContains("AddTeamScoreR: a score no kill of the sender earned, ignored"), "the master's next score everywhere and the claims refused");
        foreach (var p in new[] { master, other })
        {
            Assert.Equal(10, Read<int>(p, "TeamBScore"));
            Assert.False(Read<bool>(p, "RoyaleFinished"));
            Assert.Equal(0, Read<int>(p, "matchesEnded"));
        }

        match.StepUntil(() => new[] { master, other }.All(p => Read<int>(p, "matchesEnded") == 1), "the match ends", timeoutSeconds: 15);
        // The clearing waits 0.82 s of game time, which these frames run faster than the clock on the wall.
        var ended = (double)master.Get("Brekko.Engine.Core.Time", "NowPrecise")!;
        match.StepUntil(() => Read<int>(master, "TeamAScore") == 0 && Read<int>(master, "TeamBScore") == 0, "0 : 0 on the master");
        Assert.InRange((double)master.Get("Brekko.Engine.Core.Time", "NowPrecise")! - ended, 0.8, 0.9);
        match.StepUntil(() => Read<int>(other, "TeamAScore") == 0 && Read<int>(other, "TeamBScore") == 0, "0 : 0 on the other client");
    }

    [Fact]
    public void TheLastOneStandingWinsTheBattleRoyaleOnce()
    {
        var (a, b) = (Player(), Player());
        Enter(a, BattleRoyalePvP);
        Enter(b, BattleRoyalePvP);
        match.StepUntil(() => Ids(a).Length == 2 && Ids(b).Length == 2, "both characters everywhere");
        var winner = Read<int>(a, "OwnViewId");

        // A forged result from a player who is not the master changes nothing.
        Drive(b, "SendHubCall", "BattleRoyalePvPFinishedR", new object[] { Read<int>(b, "OwnViewId") });
        match.Step(20);
        Assert.False(Read<bool>(a, "RoyaleFinished"));

        Drive(b, "Leave");
        match.StepUntil(() => Read<bool>(a, "RoyaleFinished"), "the survivor check on the master");
        Assert.Equal(winner, Read<int>(a, "royaleWinner"));
        Assert.Equal(1, Read<int>(a, "royaleResults"));
        Assert.Equal(1, Read<int>(a, "matchesEnded"));
    }

    // ---- a saved sandbox map ----

    [Fact]
    public void ASavedMapIsRecreatedUpToItsLimitAsRoomObjectsThatOthersSee()
    {
        var (pvp, sandbox, guest) = (Player(), Player(), Player());
        Drive(pvp, "SetSavedGame", 200);
        Drive(sandbox, "SetSavedGame", 200);
        Drive(pvp, "CreateRoom", PvP, "saved-pvp", 12, double.NaN);
        Drive(sandbox, "CreateRoom", Sandbox, "saved-sandbox", 8, double.NaN);
        match.StepUntil(() => Read<int>(pvp, "Crates") == 149 && Read<int>(sandbox, "Crates") == 198, "the saved objects re-created");
        Drive(guest, "JoinRoom", PvP, "saved-pvp");
        match.StepUntil(() => InMatch(guest) && Read<int>(guest, "Crates") == 149, "the guest sees the re-created objects");
        match.Step(30);
        // The first 151 entries count, the empty and the unknown one among them; nothing is made twice.
        Assert.Equal(149, Read<int>(pvp, "Crates"));
        Assert.Equal(198, Read<int>(sandbox, "Crates"));
        Assert.False(Read<bool>(guest, "SavedGameSet"));

        Drive(pvp, "Leave");
        match.StepUntil(() => Read<bool>(pvp, "OnMainMenu"), "the creator back in the menu");
        Assert.False(Read<bool>(pvp, "SavedGameSet"));
    }
}
