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

    private static bool InMatch(HeadlessPlayer p) => Read<bool>(p, "InMatch");

    private static bool HasOwn(HeadlessPlayer p) => Read<bool>(p, "HasOwn");

    private static int[] Ids(HeadlessPlayer p) => Read<int[]>(p, "RegisteredIds");

    private void Enter(HeadlessPlayer p, int mode)
    {
        Drive(p, "QuickPlay", mode);
        match.StepUntil(() => InMatch(p) && HasOwn(p), $"{p.Name} in the match with its character");
    }

    private static bool AtOneOf(float[] position, float[][] points) =>
        points.Any(q => MathF.Abs(q[0] - position[0]) < 0.01f && MathF.Abs(q[1] - position[1]) < 0.01f && MathF.Abs(q[2] - position[2]) < 0.01f);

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
}
