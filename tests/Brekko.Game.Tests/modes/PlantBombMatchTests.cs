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
}
