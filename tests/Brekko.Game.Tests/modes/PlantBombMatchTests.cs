using Brekko.Game.Tests.Harness;

namespace Brekko.Game.Tests.modes;

/// <summary>
/// Real players play the bomb mode in one room on the built map: the master's rounds, the bomb taken,
/// planted, exploding and defused, the scores counted once per round, a late joiner's view, masters leaving,
/// forged calls and keys, and the end of the game with its table and reward.
/// </summary>
public sealed class PlantBombMatchTests : IDisposable
{
    private const string Bomb = "Brekko.Game.Tests.Scenes.BombDriver";
    private const string Match = "Brekko.Game.Tests.Scenes.MatchDriver";
    private const int PlantBomb = 8;
    private const int A = 1, B = 2;
    private const int Playing = 2, Finished = 3;
    private const int Waiting = 0, Hold = 2, Planted = 3;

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
        var p = net.Join();
        p.Call(Bomb, "Setup");
        net.QuickPlay(p, PlantBomb);
        p.Call("Brekko.Game.Tests.Scenes.CharacterDriver", "Script");
        return p;
    }

    private static T Ask<T>(HeadlessPlayer p, string member) => (T)p.Get(Bomb, member)!;

    private static int Team(HeadlessPlayer p) => (int)p.Get(Match, "OwnTeam")!;

    // Frames as long as the wall clock's: the rules time the round on the server clock and the characters'
    // copies are drawn from it, so engine time must keep up with it.
    private void Until(Func<bool> condition, string what, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) net.Match.StepUntil(condition, what, 0);
            Run(0.05);
        }
    }

    private void Run(double seconds) => WallClock.Run(seconds, dt => net.Match.Step(dt));

    private static void Times(IEnumerable<HeadlessPlayer> players, float round, float fuse, float defuse)
    {
        foreach (var p in players) p.Call(Bomb, "SetTimes", round, fuse, defuse);
    }

    private static int RoundEnds(HeadlessPlayer master, int round) =>
        master.LogLines.Count(l => l.Contains($"PlantBombManager: round {round} goes to", StringComparison.Ordinal));

    /// <summary>Players of side A first, then side B (the mode puts each newcomer on the smaller side).</summary>
    private (HeadlessPlayer Defender, HeadlessPlayer Attacker) Sides(HeadlessPlayer x, HeadlessPlayer y) => Team(x) == A ? (x, y) : (y, x);

    [Fact]
    public void NoHitLandsBeforeTheRoomHoldsTheModesStatusAndHitsLandOnceItDoes()
    {
        // A master whose map has no bomb rig never writes the status: the room stays as a fresh one before it.
        var master = net.Join();
        net.QuickPlay(master, PlantBomb);
        master.Call("Brekko.Game.Tests.Scenes.CharacterDriver", "Script");
        var guest = Enter();
        var both = new[] { master, guest };
        net.UntilAllSee(both);
        Until(() => both.All(p => Team(p) is A or B), "both on a side");
        Assert.NotEqual(Team(master), Team(guest));
        Run(0.5);
        Assert.Equal(-1, Ask<int>(guest, "RoomStatus"));

        // The guest's deadly hit on the master is not sent while the mode is not set up.
        guest.Call(Bomb, "Kill", NetMatch.OwnId(master));
        Run(1.0);
        Assert.True(Ask<bool>(master, "Alive"), "a hit landed before the mode's status existed");
        // Nor does a call a modified client sends the owner straight away: the guest, whose map has the rig, holds
        // to the same rule as the hitting client.
        master.Call("Brekko.Game.Tests.Scenes.FightDriver", "Forge", NetMatch.OwnId(guest), 500f, NetMatch.OwnId(master));
        Run(1.0);
        Assert.True(Ask<bool>(guest, "Alive"), "a forged hit landed before the mode's status existed");
        Assert.True(guest.LogContains("DamageRPC: a hit while the mode holds all damage; ignored"), "the refusal is logged");

        // Once the master writes the status, the same hit lands.
        master.Call(Bomb, "WriteRoomKey", "sstat", (byte)1);
        Until(() => Ask<int>(guest, "RoomStatus") == 1, "the status reaches the guest");
        guest.Call(Bomb, "Kill", NetMatch.OwnId(master));
        Until(() => !Ask<bool>(master, "Alive"), "the master falls");
    }

    [Fact]
    public void TheExplosionGivesSideBTheRoundAndADefuseSideAOnlyOnceWhileALateJoinerSeesTheRoundAsItIs()
    {
        var p1 = Enter();
        var p2 = Enter();
        net.UntilAllSee([p1, p2]);
        var (defender, attacker) = Sides(p1, p2);
        Assert.Equal(B, Team(attacker));
        Until(() => new[] { p1, p2 }.All(p => Ask<int>(p, "Status") == Playing && Ask<int>(p, "Round") == 1), "round 1 plays on both");
        Until(() => !Ask<bool>(p1, "WaitingShown") && !Ask<bool>(p2, "WaitingShown"), "the waiting panel goes");
        Times([p1, p2], 200, 3, 2);
        Assert.Equal(Ask<double>(p1, "RoomRoundStart"), Ask<double>(p2, "RoundStart"));

        // A defender at the bomb before it is planted defuses nothing; its forged completion is refused.
        defender.Call(Bomb, "GoToBomb");
        Run(3);
        Assert.False(Ask<bool>(defender, "DefuseBarShown"));
        defender.Call(Bomb, "SendManagerCall", "OnBombDiffusedR", 2 /* master */, Array.Empty<object>());
        Run(0.5);
        Assert.Equal(Playing, Ask<int>(p1, "Status"));
        defender.Call(Bomb, "GoToSpawn");

        // The attacker takes the bomb and carries it into site A: every client shows it carried, then planted.
        attacker.Call(Bomb, "GoToBomb");
        var attackerId = NetMatch.OwnId(attacker);
        Until(() => new[] { p1, p2 }.All(p => Ask<int>(p, "BombStatus") == Hold && Ask<int>(p, "Carrier") == attackerId), "the attacker carries the bomb");
        Assert.True(Ask<bool>(attacker, "DeliverShown"));
        Assert.False(Ask<bool>(defender, "DeliverShown"));
        attacker.Call(Bomb, "GoToSite", 0);
        Until(() => new[] { p1, p2 }.All(p => Ask<int>(p, "BombStatus") == Planted), "the bomb is planted");
        Assert.True(Ask<bool>(defender, "PlantedShown"));
        // The developer's overlay reads the same keys; outside a development build it stays off the screen.
        var overlay = Ask<string>(defender, "Overlay");
        Assert.Contains("SessionStatus = Playing \n", overlay);
        Assert.Contains("BombStatus = Planted \n", overlay);
        Assert.Contains("A score = 0 \nB score = 0 \n", overlay);
        Assert.DoesNotContain("BombPlantTime = -1 ", overlay);
        Assert.False(Ask<bool>(defender, "OverlayShown"));

        // A late joiner sees the round, its clock and the planted bomb as they are, and hears the same count-down.
        var late = Enter();
        late.Call(Bomb, "SetTimes", 200f, 3f, 2f);
        Until(() => Ask<int>(late, "BombStatus") == Planted && Ask<int>(late, "Round") == 1, "the late joiner sees the planted bomb");
        Assert.Equal(Ask<double>(p1, "RoomRoundStart"), Ask<double>(late, "RoundStart"));
        Assert.Equal(Ask<double>(p1, "PlantTime"), Ask<double>(late, "PlantTime"));

        var all = new[] { p1, p2, late };
        Until(() => all.All(p => Ask<int>(p, "ScoreB") == 1), "the explosion gives side B the round", 30);
        Assert.All(all, p => Assert.Equal(0, Ask<int>(p, "ScoreA")));
        var master = all.First(p => (bool)p.Get(Match, "IsMaster")!);
        Assert.Equal(1, RoundEnds(master, 1));
        Until(() => all.All(p => Ask<int>(p, "Round") == 2 && Ask<int>(p, "Status") == Playing && Ask<int>(p, "BombStatus") == Waiting), "round 2 begins with the bomb back at its start");
        Assert.All(all, p => Assert.Equal("0:1", Ask<string>(p, "Scores")));
        // Between the rounds every player went back to a spawn point of its side (side A's row is at x = -20, B's at 20).
        Until(() => all.All(p => Math.Abs(((float[])p.Get(Match, "OwnPosition")!)[0]) > 19), "everybody back at the side's spawn");

        // Round 2: planted again; both defenders (the late joiner plays side A) defuse it, and the round counts once.
        Assert.Equal(A, Team(late));
        attacker.Call(Bomb, "GoToBomb");
        Until(() => Ask<int>(attacker, "BombStatus") == Hold, "the attacker carries the bomb again");
        attacker.Call(Bomb, "GoToSite", 1);
        Until(() => all.All(p => Ask<int>(p, "BombStatus") == Planted), "planted at site B");
        Times(all, 200, 60, 2);
        defender.Call(Bomb, "GoToBomb");
        late.Call(Bomb, "GoToBomb");
        Until(() => Ask<bool>(defender, "DefuseBarShown"), "the defender's bar runs");
        Until(() => all.All(p => Ask<int>(p, "ScoreA") == 1), "the defuse gives side A the round", 30);
        Run(2);
        Assert.All(all, p => Assert.Equal(1, Ask<int>(p, "ScoreA")));
        Assert.All(all, p => Assert.Equal(1, Ask<int>(p, "ScoreB")));
        Assert.Equal(1, RoundEnds(master, 2));
        Assert.Equal(1, Ask<int>(master, "RoomScoreA"));
    }

    [Fact]
    public void ACarrierDropsTheBombByDyingOrLeavingAndMastersLeavingMidRoundOrBetweenRoundsChangeNoOutcome()
    {
        var p1 = Enter();
        var p2 = Enter();
        var p3 = Enter();
        var p4 = Enter();
        var all = new List<HeadlessPlayer> { p1, p2, p3, p4 };
        net.UntilAllSee(all);
        Assert.Equal([A, B, A, B], all.Select(Team));
        Until(() => all.All(p => Ask<int>(p, "Status") == Playing), "round 1 plays");
        Times(all, 200, 5, 10);

        // The carrier killed: the bomb lies where it fell, for everybody; a team-mate takes it on.
        p2.Call(Bomb, "GoToBomb");
        Until(() => all.All(p => Ask<int>(p, "Carrier") == NetMatch.OwnId(p2)), "p2 carries the bomb");
        p1.Call(Bomb, "Kill", NetMatch.OwnId(p2));
        Until(() => all.All(p => Ask<int>(p, "BombStatus") == 1 && Ask<int>(p, "Carrier") == 0), "the bomb is dropped on every client");
        p4.Call(Bomb, "GoToBomb");
        Until(() => all.All(p => Ask<int>(p, "Carrier") == NetMatch.OwnId(p4)), "p4 carries the bomb");

        // A carrier who leaves loses it too.
        p4.Call(Bomb, "Leave");
        all.Remove(p4);
        Until(() => all.All(p => Ask<int>(p, "BombStatus") == 1), "the bomb of the carrier who left lies on the ground");
        var droppedAt = Ask<float[]>(p1, "BombPosition");
        Until(() => all.All(p => Math.Abs(Ask<float[]>(p, "BombPosition")[0] - droppedAt[0]) < 0.3f), "at one place for everybody");

        // p2 comes back and plants; the master leaves during the fuse: the explosion still gives side B the round.
        p2.Call(Bomb, "GoToBomb");
        Until(() => Ask<int>(p1, "Carrier") == NetMatch.OwnId(p2) || !Ask<bool>(p2, "Alive"), "p2 alive takes the bomb again or is dead");
        if (!Ask<bool>(p2, "Alive"))
        {
            p2.Call(Bomb, "Respawn");
            Until(() => Ask<bool>(p2, "Alive"), "p2 back");
            p2.Call(Bomb, "GoToBomb");
            Until(() => Ask<int>(p1, "Carrier") == NetMatch.OwnId(p2), "p2 carries the bomb");
        }
        p2.Call(Bomb, "GoToSite", 1);
        Until(() => all.All(p => Ask<int>(p, "BombStatus") == Planted), "planted");
        Assert.True((bool)p1.Get(Match, "IsMaster")!);
        p1.Call(Bomb, "Leave");
        all.Remove(p1);
        Until(() => all.All(p => Ask<int>(p, "ScoreB") == 1 && Ask<int>(p, "Status") == Finished), "the explosion ends round 1 for side B under the new master", 30);
        Assert.All(all, p => Assert.Equal(0, Ask<int>(p, "ScoreA")));

        // The new master leaves between the rounds: the one left starts round 2 on time.
        var master = all.Single(p => (bool)p.Get(Match, "IsMaster")!);
        Assert.Equal(1, RoundEnds(master, 1));
        master.Call(Bomb, "Leave");
        all.Remove(master);
        var last = Assert.Single(all);
        Until(() => Ask<int>(last, "Round") == 2 && Ask<int>(last, "Status") == Playing, "round 2 begins under the last master", 15);
        Assert.Equal(1, Ask<int>(last, "ScoreB"));
        Assert.Equal(Waiting, Ask<int>(last, "BombStatus"));
    }

    [Fact]
    public void ADefuseThatSpansAMasterSwitchCountsFromItsStart()
    {
        var p1 = Enter();
        var p2 = Enter();
        var p3 = Enter();
        var all = new List<HeadlessPlayer> { p1, p2, p3 };
        net.UntilAllSee(all);
        Assert.Equal([A, B, A], all.Select(Team));
        Until(() => all.All(p => Ask<int>(p, "Status") == Playing), "round 1 plays");
        Times(all, 200, 60, 10);
        p2.Call(Bomb, "GoToBomb");
        Until(() => all.All(p => Ask<int>(p, "Carrier") == NetMatch.OwnId(p2)), "p2 carries the bomb");
        p2.Call(Bomb, "GoToSite", 0);
        Until(() => all.All(p => Ask<int>(p, "BombStatus") == Planted), "planted");
        p2.Call(Bomb, "GoToSpawn");

        // p3 defuses; halfway through, the master leaves.
        p3.Call(Bomb, "GoToBomb");
        Until(() => Ask<bool>(p3, "DefuseBarShown"), "p3's defuse bar fills");
        Until(() => Percent(Ask<string>(p3, "DefuseText")) >= 60, "p3's defuse more than half done");
        Assert.True((bool)p1.Get(Match, "IsMaster")!);
        p1.Call(Bomb, "Leave");
        all.Remove(p1);
        Until(() => all.Any(p => (bool)p.Get(Match, "IsMaster")!), "a new master");

        // The new master saw p3 at the bomb from the start, so the finished defuse counts at once.
        Until(() => p3.LogContains("DiffuseFinished"), "p3's defuse is complete", 15);
        var finished = DateTime.UtcNow;
        Until(() => all.All(p => Ask<int>(p, "ScoreA") == 1), "side A wins the round by the defuse");
        Assert.True((DateTime.UtcNow - finished).TotalSeconds < 2, $"the round closed {(DateTime.UtcNow - finished).TotalSeconds:0.0} s after the defuse");
        Assert.All(all, p => Assert.Equal(0, Ask<int>(p, "ScoreB")));
    }

    private static int Percent(string text) =>
        int.TryParse(new string(text.Where(char.IsDigit).ToArray()), out var n) ? n : 0;

    [Fact]
    public void ForgedCallsAndKeysAreRefusedAndTheGameEndsOnceAtThreeWithTheTableAndTheReward()
    {
        var p1 = Enter();
        var p2 = Enter();
        var both = new[] { p1, p2 };
        net.UntilAllSee(both);
        Until(() => both.All(p => Ask<int>(p, "Status") == Playing), "round 1 plays");
        Assert.True((bool)p1.Get(Match, "IsMaster")!);

        // A player who is not the master can neither end a round by a call nor write the mode's keys.
        p2.Call(Bomb, "SendManagerCall", "SessionFinishedR", 0, new object[] { (byte)B, 1, (byte)0, (byte)3 });
        p2.Call(Bomb, "WriteRoomKey", "tbsc", (byte)3);
        p2.Call(Bomb, "WriteRoomKey", "sstat", (byte)Finished);
        p2.Call(Bomb, "WriteRoomKey", "bmbstatus", (byte)Planted);
        Run(1.5);
        Assert.All(both, p => Assert.Equal(0, Ask<int>(p, "ScoreB")));
        Assert.All(both, p => Assert.Equal(Playing, Ask<int>(p, "RoomStatus")));
        Assert.All(both, p => Assert.Equal(Waiting, Ask<int>(p, "BombStatus")));
        Assert.All(both, p => Assert.Equal(0, Ask<int>(p, "gamesFinished")));

        // Two ends of one round in the same moment (a defuse racing the explosion): only the first counts.
        Assert.True((bool)p1.Call(Bomb, "CloseRoundNow", B)!);
        Assert.False((bool)p1.Call(Bomb, "CloseRoundNow", A)!);
        Until(() => both.All(p => Ask<int>(p, "ScoreB") == 1), "round 1 to side B");
        Run(1);
        Assert.All(both, p => Assert.Equal(0, Ask<int>(p, "ScoreA")));

        // Then side A wins three rounds on time: the game ends once, for side A, everywhere.
        var coins = both.Select(p => Ask<int>(p, "Coins")).ToArray();
        Until(() => both.All(p => Ask<int>(p, "Round") == 2), "round 2");
        Times(both, 1.5f, 42, 10);
        Until(() => both.All(p => Ask<int>(p, "gamesFinished") == 1), "the game ends", 40);
        Run(5);
        Assert.All(both, p => Assert.Equal(1, Ask<int>(p, "gamesFinished")));
        Assert.All(both, p => Assert.Equal(A, Ask<int>(p, "lastGameWinner")));
        Assert.All(both, p => Assert.Equal((3, 1), (Ask<int>(p, "ScoreA"), Ask<int>(p, "ScoreB"))));
        Assert.All(both, p => Assert.Equal(4, Ask<int>(p, "Round")));
        Assert.All(both, p => Assert.Equal(Finished, Ask<int>(p, "Status")));
        Assert.False(Ask<bool>(p1, "RoomOpen"));
        var (winner, loser) = Sides(p1, p2);
        Assert.All(both, p => Assert.True(Ask<bool>(p, "TableShown")));
        Assert.All(both, p => Assert.False(Ask<bool>(p, "PlayAgainShown")));
        Assert.Equal("15", Ask<string>(winner, "TableCoins"));
        Assert.Equal("5", Ask<string>(loser, "TableCoins"));
        Assert.Equal(coins[Array.IndexOf(both, winner)] + 15, Ask<int>(winner, "Coins"));
        Assert.Equal(coins[Array.IndexOf(both, loser)] + 5, Ask<int>(loser, "Coins"));

        // What the table offers works: its menu button takes the player back to the main menu.
        const string menu = "Hud/PlantBombTable/Window/Menu";
        winner.Call(Match, "Press", menu);
        Run(0.2);
        winner.Call(Match, "Release", menu);
        Until(() => (bool)winner.Get(Match, "OnMainMenu")!, "the table's menu button leads to the main menu");
    }
}
