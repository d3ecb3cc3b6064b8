using Brekko.Game.Tests.Harness;

namespace Brekko.Game.Tests.modes;

/// <summary>
/// The duel with real players on a room server: the lobby waits for a full room, the master closes each round
/// once and opens the next when everyone is up again, five rounds win, the result window pays, play again
/// starts a new duel at 0 : 0, and a master who leaves still ends the duel.
/// </summary>
public sealed class DuelMatchTests : ModesMatchTestBase
{
    private const int Duel = 9, TeamA = 1, TeamB = 2, Waiting = 0, Playing = 1, Finished = 2;
    private const string Result = "Hud/DuelHud/FinalWindow/Window";
    private const string LobbyUI = "DuelLobby/LobbyCanvas/LobbyUI";

    private static int[] Score(HeadlessPlayer p) => Read<int[]>(p, "DuelScore");

    private (HeadlessPlayer A, HeadlessPlayer B) Started()
    {
        var (a, b) = (Player("Ada"), Player("Bea"));
        Drive(a, "CreateRoom", Duel, "duel", 2, double.NaN);
        Until(() => Read<bool>(a, "InMatch") && Read<bool>(a, "HasOwn"), "the first duellist in the lobby");
        match.Step(60);
        // Alone in a room of two: the lobby waits, without a count-down.
        Assert.Equal(Waiting, Read<int>(a, "DuelState"));
        Assert.True(Read<bool>(a, "DuelWaiting"));
        Assert.Equal("1/2", Ask<string>(a, "Text", LobbyUI + "/Instructions/Count"));
        Assert.Equal(0, Read<int>(a, "duelStarts"));
        Drive(b, "JoinRoom", Duel, "duel");
        Until(() => Read<int>(a, "duelStarts") == 1 && Read<int>(b, "duelStarts") == 1, "the full room's duel starts on both");
        Assert.Equal((TeamA, TeamB), (Read<int>(a, "OwnTeam"), Read<int>(b, "OwnTeam")));
        return (a, b);
    }

    private void UntilRoundOpen(HeadlessPlayer master, params HeadlessPlayer[] all) =>
        Until(() => !Read<bool>(master, "RoundClosed") && all.All(p => all.All(q => Ask<bool>(p, "AliveOf", Id(q)))), "the next round open, everyone up");

    [Fact]
    public void FiveRoundsWinOneResultPerDoubleKillTheWindowPaysAndPlayAgainStartsAtNil()
    {
        var (a, b) = Started();
        var both = new[] { a, b };
        foreach (var p in both)
        {
            Assert.Equal(Playing, Read<int>(p, "DuelState"));
            Assert.False(Read<bool>(p, "DuelWaiting"));
            Assert.Equal([0, 0], Score(p));
            Assert.Equal(2, Read<int>(p, "DuelWidgetEntries"));
        }
        // Into the fighting area, each on its side.
        Assert.Equal(-10f, Read<float[]>(a, "OwnPosition")[0], 2);
        Assert.Equal(10f, Read<float[]>(b, "OwnPosition")[0], 2);
        Drive(a, "SetBetweenRounds", 0.4);

        // A round: Bea falls, her portrait is tinted on both, her death window has no continue.
        Drive(a, "HitBody", Id(b), 1000f);
        Until(() => both.All(p => Score(p).SequenceEqual([1, 0])), "1 : 0 on both");
        Assert.All(both, p => Assert.True(Ask<bool>(p, "ShownDown", Id(b))));
        Assert.True(Read<bool>(b, "DeathWindowShown"));
        Assert.False(Ask<bool>(b, "Shown", "Hud/Death/Window/Continue"));
        UntilRoundOpen(a, a, b);
        Assert.All(both, p => Assert.False(Ask<bool>(p, "ShownDown", Id(b))));
        Assert.False(Read<bool>(b, "DeathWindowShown"));
        Assert.Equal(2, Read<int>(b, "RoundIndex") + 1);

        // A double kill: both fall in one moment, and one round is credited, not two.
        Drive(a, "HitBody", Id(b), 1000f);
        Drive(b, "HitBody", Id(a), 1000f);
        Until(() => both.All(p => Score(p).Sum() == 2), "the double kill's round on both");
        UntilRoundOpen(a, a, b);
        match.Step(20);
        Assert.All(both, p => Assert.Equal(2, Score(p).Sum()));
        Assert.Equal(2, a.LogLines.Count(l => l.Contains("RaunndFinished", StringComparison.Ordinal)));

        var coins = both.Select(p => Read<int>(p, "Coins")).ToArray();
        var exp = both.Select(p => Read<int>(p, "Exp")).ToArray();
        while (Score(a)[0] < 5)
        {
            var sum = Score(a).Sum();
            Drive(a, "HitBody", Id(b), 1000f);
            Until(() => both.All(p => Score(p).Sum() == sum + 1), $"round {sum + 1} on both");
            if (Score(a)[0] < 5) UntilRoundOpen(a, a, b);
        }
        var final = Score(a);
        Until(() => both.All(p => Read<int>(p, "duelEnds") == 1 && Ask<bool>(p, "Shown", Result)), "the result window on both");
        foreach (var p in both)
        {
            Assert.Equal(Finished, Read<int>(p, "DuelState"));
            Assert.Equal(TeamA, Read<int>(p, "lastDuelWinner"));
            Assert.Equal($"{final[0]} - {final[1]}", Ask<string>(p, "Text", Result + "/Score"));
            Assert.Equal(final, Score(p));
            Assert.Equal(1, Ask<int>(p, "ActiveChildren", Result + "/SideA/Content"));
            Assert.Equal(1, Ask<int>(p, "ActiveChildren", Result + "/SideB/Content"));
        }
        Assert.True(Ask<bool>(a, "Shown", Result + "/Win") && !Ask<bool>(a, "Shown", Result + "/Defeat"));
        Assert.True(Ask<bool>(b, "Shown", Result + "/Defeat") && !Ask<bool>(b, "Shown", Result + "/Win"));
        Assert.Equal(("+25", "+50"), (Ask<string>(a, "Text", Result + "/Reward/Coins"), Ask<string>(a, "Text", Result + "/Reward/Exp")));
        Assert.Equal(("+7", "+15"), (Ask<string>(b, "Text", Result + "/Reward/Coins"), Ask<string>(b, "Text", Result + "/Reward/Exp")));
        Assert.Equal((coins[0] + 25, exp[0] + 50), (Read<int>(a, "Coins"), Read<int>(a, "Exp")));
        Assert.Equal((coins[1] + 7, exp[1] + 15), (Read<int>(b, "Coins"), Read<int>(b, "Exp")));

        // Ada plays again: she waits in the lobby; Bea's window gives her the leave timer, and she follows.
        Click(a, Result + "/PlayAgain");
        Until(() => Ask<bool>(b, "Shown", Result + "/LeaveTimer"), "Bea's leave timer");
        Assert.False(Ask<bool>(a, "Shown", Result));
        Assert.True(Read<bool>(a, "DuelWaiting"));
        Assert.Equal([0, 0], Score(a));
        Assert.InRange(Read<float[]>(a, "OwnPosition")[1], 39.9f, 40.5f);
        match.Step(30);
        Assert.InRange(double.Parse(Ask<string>(b, "Text", Result + "/LeaveTimer/Seconds"), System.Globalization.CultureInfo.CurrentCulture), 0.1, 6.9);
        Click(b, Result + "/PlayAgain");
        Until(() => both.All(p => Read<int>(p, "duelStarts") == 2), "the second duel starts on both");
        foreach (var p in both)
        {
            Assert.Equal(Playing, Read<int>(p, "DuelState"));
            Assert.Equal([0, 0], Score(p));
            Assert.True(Read<bool>(p, "InMatch"), $"{p.Name} stayed in the room");
            Assert.False(Ask<bool>(p, "Shown", Result));
        }
    }

    private void Click(HeadlessPlayer p, string path)
    {
        Drive(p, "Press", path);
        match.Step(2);
        Drive(p, "Release", path);
        match.Step(2);
    }

    [Fact]
    public void ADeathTheMasterLeftBeforeSeeingIsJudgedByTheNewMasterAndItsNextRoundOpens()
    {
        var all = new[] { Player("Ada"), Player("Bea"), Player("Cid"), Player("Dan") };
        var a = all[0];
        Drive(a, "CreateRoom", Duel, "pairs", 4, double.NaN);
        Until(() => Read<bool>(a, "InMatch") && Read<bool>(a, "HasOwn") && Read<int>(a, "OwnTeam") is TeamA or TeamB, "the first duellist on a side");
        // One at a time, so each newcomer counts the sides already taken: two against two.
        for (var i = 1; i < all.Length; i++)
        {
            var p = all[i];
            var seen = i + 1;
            Drive(p, "JoinRoom", Duel, "pairs");
            Until(() => Read<bool>(p, "HasOwn") && Read<int>(p, "OwnTeam") is TeamA or TeamB
                && all.Take(seen).All(q => Read<int[]>(q, "RegisteredIds").Length == seen), $"{p.Name} on a side");
        }
        Until(() => all.All(p => Read<int>(p, "duelStarts") == 1), "the full room's duel starts everywhere");
        Drive(a, "SetBetweenRounds", 0.4);
        var side = Read<int>(a, "OwnTeam");
        var mate = all.Single(p => p != a && Read<int>(p, "OwnTeam") == side);
        var foes = all.Where(p => Read<int>(p, "OwnTeam") != side).ToArray();

        // The master's mate fells both foes, whose clients take their deaths at once; the master's link goes
        // before the deaths reach it (a quit, not a leave that would still hear them), so where it decided the
        // round is still open.
        foreach (var f in foes) Drive(mate, "HitBody", Id(f), 1000f);
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (foes.Any(f => Ask<bool>(f, "AliveOf", Id(f))))
        {
            Assert.True(DateTime.UtcNow < deadline, "the foes never fell");
            foreach (var f in foes) f.Step(1f / 60f);
            Thread.Sleep(1);
        }
        Assert.False(Read<bool>(a, "RoundClosed"));
        Assert.Equal([0, 0], Score(a));
        a.Call("Brekko.Net.Client.Online", "Disconnect");
        var left = all.Skip(1).ToArray();
        Until(() => left.Count(p => Read<bool>(p, "IsMaster")) == 1, "a new master");
        var master = left.Single(p => Read<bool>(p, "IsMaster"));
        // The new master finds the side with nobody alive and gives the round to the other, once.
        Until(() => left.All(p => Score(p).Sum() == 1), "the round closed everywhere");
        Assert.All(left, p => Assert.Equal(side == TeamA ? [1, 0] : [0, 1], Score(p)));
        Assert.All(left, p => Assert.Equal(Playing, Read<int>(p, "DuelState")));
        // And it opens the next round once everyone is up, as the old master would have.
        UntilRoundOpen(master, left);
        match.Step(20);
        Assert.All(left, p => Assert.Equal(1, Score(p).Sum()));
        Assert.Equal(0, a.LogLines.Count(l => l.Contains("RaunndFinished", StringComparison.Ordinal)));
        Assert.Equal(1, master.LogLines.Count(l => l.Contains("RaunndFinished", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheMasterLeavingBetweenRoundsEndsTheDuelForTheOtherSide()
    {
        var (a, b) = Started();
        Drive(a, "SetBetweenRounds", 30.0);
        Drive(a, "HitBody", Id(b), 1000f);
        Until(() => Score(b).SequenceEqual([1, 0]), "1 : 0 on Bea's client");
        Assert.True(Read<bool>(b, "RoundClosed"));
        // The master leaves while Bea is still down.
        Drive(a, "Leave");
        Until(() => Read<int>(b, "duelEnds") == 1, "the duel ends for Bea");
        Assert.True(Read<bool>(b, "IsMaster"));
        Assert.Equal(TeamB, Read<int>(b, "lastDuelWinner"));
        Until(() => Ask<bool>(b, "Shown", Result), "Bea's result window");
        Assert.True(Ask<bool>(b, "Shown", Result + "/Win"));
        Assert.Equal("1 - 0", Ask<string>(b, "Text", Result + "/Score"));
        match.Step(30);
        Assert.Equal(1, Read<int>(b, "duelEnds"));
    }
}
