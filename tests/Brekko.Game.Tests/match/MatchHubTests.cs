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

    private readonly NetMatch net = new(0, ["P_Player"]);
    private Match match => net.Match;

    public void Dispose() => net.Dispose();

    internal static bool BuiltMap = true;

    private HeadlessPlayer Player()
    {
        var p = match.Add();
        p.Call(Driver, "Start", p.DataFolder, net.Port, "Hen" + p.Name, BuiltMap);
        return p;
    }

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
            Assert.True(AtOneOf(Read<float[]>(p, "OwnPosition"), (float[][])Drive(p, "SpawnPoints", team)!), $"{p.Name} stands on a point of side {team}");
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

    private const string PanelPath = "Hud/TeamSelection/Window";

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
        for (var i = 0; i < cases.Length; i++)
            Drive(players[i], "CreateRoom", cases[i].Mode, "mode" + i, cases[i].Limit == 0 ? 12 : cases[i].Limit, double.NaN);
        var choosing = players.Where((_, i) => cases[i].Side >= 0).ToArray();
        match.StepUntil(() => players.All(InMatch) && choosing.All(HasOwn), "every player of a choosing mode has its character");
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
            Assert.True(Read<bool>(p, "Shown", "Hud/MainUI"), $"mode {c.Mode}: the main HUD is back");
            Assert.False(Read<bool>(p, "Shown", "Hud/ConnectionPanel"), $"mode {c.Mode}: the connection panel is gone");
        }

        // Second players of the modes that fill the smaller side.
        var seconds = new[] { (CaptureFlag, 6), (PlantBomb, 7), (BattleRoyaleTeams, 8), (Duel, 9) }.Select(c =>
        {
            var p = Player();
            Drive(p, "JoinRoom", c.Item1, "mode" + c.Item2);
            return p;
        }).ToArray();
        match.StepUntil(() => seconds.All(HasOwn), "the second players have their characters");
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
}
