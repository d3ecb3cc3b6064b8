using Brekko.Game.Tests.Harness;

namespace Brekko.Game.Tests.modes;

/// <summary>
/// The battle royale with real players on a room server: the lobby's count-down whose start or cancel the master
/// decides, no damage while it waits, the standings from the own death on, the end a new master still finds,
/// and each player's reward.
/// </summary>
public sealed class BattleRoyaleMatchTests : ModesMatchTestBase
{
    private const int BattleRoyalePvP = 5, BattleRoyaleTeams = 6;
    private const string Lobby = "BattleRoyaleLobby/Window";
    private const string Table = "Hud/BattleRoyaleTables/PvpTable/Window";
    private const string Hands = "Hud/MainUI/SandboxHud";

    private static bool AtOneOf(float[] position, float[][] points) =>
        points.Any(q => MathF.Abs(q[0] - position[0]) < 0.01f && MathF.Abs(q[2] - position[2]) < 0.01f);

    [Fact]
    public void ThreePlayersGetOneStartFromTheMasterThenStandingsAnEndAfterTheMasterLeavesAndTheirRewards()
    {
        var (a, b, c) = (Player("Ada"), Player("Bea"), Player("Cid"));
        var all = new[] { a, b, c };
        // The lobby has ten seconds left when the room is made: time for three to join on a busy machine, but no more.
        Drive(a, "CreateRoom", BattleRoyalePvP, "royale", 20, -25.0);
        Until(() => Read<bool>(a, "InMatch") && Read<bool>(a, "HasOwn"), "the first player in the lobby");
        Drive(b, "JoinRoom", BattleRoyalePvP, "royale");
        Drive(c, "JoinRoom", BattleRoyalePvP, "royale");
        Until(() => all.All(p => Read<int[]>(p, "RegisteredIds").Length == 3), "three characters in the lobby everywhere");
        Assert.All(all, p => Assert.True(Read<bool>(p, "RoyaleWaiting") && Ask<bool>(p, "Shown", Lobby), $"{p.Name} waits in the lobby"));
        Assert.Equal(["Ada", "Bea", "Cid"], ListedNames(a));
        Assert.False(Ask<bool>(a, "Shown", Lobby + "/NotEnough"));
        // Nothing is placed in the lobby, so the sandbox's hands offer neither building nor grabbing there.
        Assert.All(all, p => Assert.True(Ask<bool>(p, "Shown", Hands) && !Ask<bool>(p, "Shown", Hands + "/Grab") && !Ask<bool>(p, "Shown", Hands + "/CallBtn"),
            $"{p.Name} is offered the hands in the lobby"));

        // Nobody is hurt in the lobby.
        Drive(b, "HitBody", Id(a), 1000f);
        match.Step(30);
        Assert.Equal(100, Ask<int>(b, "HitPointsOf", Id(a)));
        // Nor does a start that a player who is not the master sends.
        b.Call("Brekko.Game.Tests.Scenes.MatchDriver", "SendHubCall", "StartBattleRoyaleR", Array.Empty<object>());
        match.Step(10);
        Assert.All(all, p => Assert.True(Read<bool>(p, "RoyaleWaiting") && Read<int>(p, "royaleStarts") == 0, $"{p.Name} still waits"));

        Until(() => all.All(p => Read<int>(p, "royaleStarts") == 1), "the battle royale starts everywhere");
        match.Step(30);
        foreach (var p in all)
        {
            // The master's one call reached every client once: no client sent a start of its own.
            Assert.Equal(1, Count(p, "[INFO] StartBattleRoyaleR"));
            Assert.Equal(0, Count(p, "Dublicated call"));
            Assert.Equal(1, Read<int>(p, "royaleStarts"));
            Assert.False(Read<bool>(p, "RoyaleWaiting"));
            Assert.False(Ask<bool>(p, "Shown", Lobby));
            Assert.True(AtOneOf(Read<float[]>(p, "OwnPosition"), Read<float[][]>(p, "GeneralPointPositions")), $"{p.Name} stands in the arena");
            Assert.True(Ask<bool>(p, "Shown", Hands + "/Grab") && Ask<bool>(p, "Shown", Hands + "/CallBtn"), $"{p.Name} has the hands in the arena");
        }

        var coins = all.Select(p => Read<int>(p, "Coins")).ToArray();
        var exp = all.Select(p => Read<int>(p, "Exp")).ToArray();
        // Bea kills Cid: Cid's standings open, the others' stay shut.
        Drive(b, "HitBody", Id(c), 1000f);
        Until(() => all.All(p => !Ask<bool>(p, "AliveOf", Id(c))) && Read<bool>(c, "PvpTableShown"), "Cid down and his standings open");
        Until(() => Read<string[]>(c, "PvpRows").FirstOrDefault() == "Bea 1 0 alive", "Bea on top with her frag");
        Assert.Equal(["Bea 1 0 alive", "Ada 0 0 alive", "Cid 0 1 dead"], Read<string[]>(c, "PvpRows"));
        Assert.False(Read<bool>(a, "PvpTableShown"));
        Assert.False(Read<bool>(b, "PvpTableShown"));
        Assert.False(Ask<bool>(c, "Shown", Table + "/MatchOver"));
        Assert.False(Read<bool>(c, "RoyaleFinished"));

        // The master leaves with two players left alive in the room: Bea is the last one standing, and the new
        // master, which did not decide before, ends the match.
        Drive(a, "Leave");
        Until(() => Read<bool>(b, "RoyaleFinished") && Read<bool>(c, "RoyaleFinished"), "the new master ends the battle royale");
        match.Step(30);
        foreach (var p in new[] { b, c })
        {
            Assert.Equal(Id(b), Read<int>(p, "RoyaleWinner"));
            Assert.Equal(1, Read<int>(p, "RoyaleResults"));
            Assert.True(Read<bool>(p, "PvpTableShown"));
            Assert.Equal("Bea", Ask<string>(p, "Text", Table + "/Winner/Name"));
            Assert.True(Ask<bool>(p, "Shown", Table + "/MatchOver"));
        }
        // The departed master's row is gone.
        Assert.Equal(["Bea 1 0 alive", "Cid 0 1 dead"], Read<string[]>(c, "PvpRows"));
        // The winner: 20 + 3 for the frag + 50, and 8 + 2 + 10; the fallen: the base amounts.
        Assert.Equal(("+73", "+20"), (Ask<string>(b, "Text", Table + "/Reward/Exp"), Ask<string>(b, "Text", Table + "/Reward/Coins")));
        Assert.Equal((exp[1] + 73, coins[1] + 20), (Read<int>(b, "Exp"), Read<int>(b, "Coins")));
        Assert.Equal(("+20", "+8"), (Ask<string>(c, "Text", Table + "/Reward/Exp"), Ask<string>(c, "Text", Table + "/Reward/Coins")));
        Assert.Equal((exp[2] + 20, coins[2] + 8), (Read<int>(c, "Exp"), Read<int>(c, "Coins")));
    }

    [Fact]
    public void SidesPayTheirShareAtTheDeathAndTheRestAtTheEnd()
    {
        const string teams = "Hud/BattleRoyaleTables/TeamsTable/Window";
        var (a, b, c) = (Player("Ada"), Player("Bea"), Player("Cid"));
        var all = new[] { a, b, c };
        Drive(a, "CreateRoom", BattleRoyaleTeams, "sides", 20, -25.0);
        Until(() => Read<bool>(a, "InMatch") && Read<bool>(a, "HasOwn"), "the first player in the lobby");
        Drive(b, "JoinRoom", BattleRoyaleTeams, "sides");
        Until(() => Read<bool>(b, "HasOwn"), "the second player in the lobby");
        Drive(c, "JoinRoom", BattleRoyaleTeams, "sides");
        Until(() => all.All(p => Read<int>(p, "royaleStarts") == 1 && Read<int[]>(p, "RegisteredIds").Length == 3), "the battle royale starts with three");
        // The sides fill up evenly: the blues Ada and Cid against the red Bea.
        Assert.Equal([1, 2, 1], all.Select(p => Read<int>(p, "OwnTeam")));
        var coins = all.Select(p => Read<int>(p, "Coins")).ToArray();
        var exp = all.Select(p => Read<int>(p, "Exp")).ToArray();

        // Cid falls to Bea: his share of 0 frags and 0 assists is 5 of each, paid at once; the blues still live.
        Drive(b, "HitBody", Id(c), 1000f);
        Until(() => Ask<string>(c, "Text", teams + "/Reward/Exp") == "+5", "Cid's death share shown");
        Assert.Equal((exp[2] + 5, coins[2] + 5), (Read<int>(c, "Exp"), Read<int>(c, "Coins")));
        Assert.False(Read<bool>(a, "RoyaleFinished"));

        // Ada takes Bea (whose share is 1 frag + 5): the blues win, and everyone is paid the end's share on top.
        Drive(a, "HitBody", Id(b), 1000f);
        Until(() => all.All(p => Read<bool>(p, "RoyaleFinished") && Ask<bool>(p, "Shown", teams)), "the end window everywhere");
        match.Step(10);
        foreach (var (p, won, death, i) in new[] { (a, true, 0, 0), (b, false, 6, 1), (c, true, 5, 2) })
        {
            var (endExp, endCoins) = won ? (10, 5) : (2, 2);
            Assert.Equal($"+{death + endExp}", Ask<string>(p, "Text", teams + "/Reward/Exp"));
            Assert.Equal($"+{death + endCoins}", Ask<string>(p, "Text", teams + "/Reward/Coins"));
            Assert.Equal((exp[i] + death + endExp, coins[i] + death + endCoins), (Read<int>(p, "Exp"), Read<int>(p, "Coins")));
            Assert.True(Ask<bool>(p, "Shown", teams + (won ? "/Win" : "/Defeat")), $"{p.Name}: {(won ? "victory" : "defeat")}");
            Assert.True(Ask<bool>(p, "Shown", teams + "/BluesWon"));
            Assert.False(Ask<bool>(p, "Shown", teams + "/RedsWon"));
        }
        Assert.Equal(2, Ask<int>(c, "ActiveChildren", teams + "/Blues/Content"));
        Assert.Equal(1, Ask<int>(c, "ActiveChildren", teams + "/Reds/Content"));
    }

    private static string[] ListedNames(HeadlessPlayer p)
    {
        var names = new List<string>();
        for (var i = 0; ; i++)
        {
            var path = $"{Lobby}/Players";
            var text = p.Call("Brekko.Game.Tests.Scenes.ModesDriver", "ChildText", path, i) as string;
            if (text == null) break;
            names.Add(text);
        }
        return names.ToArray();
    }

    [Fact]
    public void AMasterLeavingBetweenItsDecisionAndItsStartCallLeavesTheStartToTheNewMaster()
    {
        var (a, b, c) = (Player("Ada"), Player("Bea"), Player("Cid"));
        var rest = new[] { b, c };
        Drive(a, "CreateRoom", BattleRoyalePvP, "switch", 20, -25.0);
        Until(() => Read<bool>(a, "InMatch") && Read<bool>(a, "HasOwn"), "the master in the lobby");
        Drive(b, "JoinRoom", BattleRoyalePvP, "switch");
        Drive(c, "JoinRoom", BattleRoyalePvP, "switch");
        Until(() => new[] { a, b, c }.All(p => Read<int[]>(p, "RegisteredIds").Length == 3), "three characters in the lobby everywhere");
        // The master's count-down runs out and it decides to start; it leaves before its start call goes out.
        Until(() => Read<bool>(a, "RoyaleCountDownOver"), "the master's count-down over");
        Drive(a, "Leave");
        Until(() => rest.All(p => Read<int>(p, "royaleStarts") == 1), "the new master starts the battle royale");
        match.Step(30);
        Assert.Equal(0, Read<int>(a, "royaleStarts"));
        foreach (var p in rest)
        {
            Assert.Equal(1, Count(p, "StartBattleRoyaleR"));
            Assert.Equal(0, Count(p, "Dublicated call"));
            Assert.False(Read<bool>(p, "RoyaleWaiting"));
        }
    }

    [Fact]
    public void ALateJoinerAndALoneMasterGoBackToTheMenuWithoutAStart()
    {
        var (late, alone) = (Player("Late"), Player("Alone"));
        // The lobby time ran out before this player arrived.
        Drive(late, "CreateRoom", BattleRoyalePvP, "late", 20, -40.0);
        // A lone player whose count-down runs out: its master cancels.
        Drive(alone, "CreateRoom", BattleRoyalePvP, "alone", 20, -27.0);
        Until(() => Read<bool>(late, "InMatch") && Read<bool>(alone, "InMatch"), "both in their lobbies");
        Until(() => Read<bool>(late, "OnMainMenu") && Read<bool>(alone, "OnMainMenu"), "both back in the menu");
        Assert.True(late.LogContains("Oh noooo, t < 0"));
        Assert.False(late.LogContains("NOT ENOUGH PLAYERS"));
        Assert.True(alone.LogContains("NOT ENOUGH PLAYERS----------------"));
        foreach (var p in new[] { late, alone })
        {
            Assert.Equal(0, Count(p, "StartBattleRoyaleR"));
            Assert.Equal(0, Read<int>(p, "royaleStarts"));
        }
    }
}
