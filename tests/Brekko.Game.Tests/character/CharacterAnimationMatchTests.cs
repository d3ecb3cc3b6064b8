using System.Diagnostics;
using Brekko.Game.Tests.Harness;

namespace Brekko.Game.Tests.character;

/// <summary>
/// Three real players in one room: the owner's shot fires from the shoot animation once on every client,
/// remote copies play the owner's gait and jump, and the creation bytes dress every copy alike.
/// </summary>
public sealed class CharacterAnimationMatchTests : IDisposable
{
    private const string Match = "Brekko.Game.Tests.Scenes.MatchDriver";
    private const string Driver = "Brekko.Game.Tests.Scenes.CharacterDriver";
    private const string Anim = "Brekko.Game.Tests.Scenes.AnimationDriver";
    private const int PvP = 0;

    private readonly NetMatch net = new(0, ["P_Player"]);

    public void Dispose() => net.Dispose();

    private HeadlessPlayer[] Enter(int count, Action<HeadlessPlayer>? beforeJoin = null)
    {
        var players = new HeadlessPlayer[count];
        for (var i = 0; i < count; i++)
        {
            var p = players[i] = net.Join();
            if (i == 0) beforeJoin?.Invoke(p);
            p.Call(Match, "QuickPlay", PvP);
            net.Match.StepUntil(() => (bool)p.Get(Match, "InMatch")! && (bool)p.Get(Driver, "OwnStarted")!, $"{p.Name} in the match", 20);
            p.Call(Driver, "Script");
        }
        net.UntilAllSee(players);
        return players;
    }

    private static int OwnId(HeadlessPlayer p) => NetMatch.OwnId(p);

    private void RunFor(double seconds)
    {
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            var now = clock.Elapsed.TotalSeconds;
            if (now - last < 1.0 / 60)
            {
                Thread.Sleep(TimeSpan.FromSeconds(1.0 / 60 - (now - last)));
                continue;
            }
            net.Match.Step((float)Math.Min(now - last, 0.1));
            last = now;
        }
    }

    [Fact]
    public void AShotStartedOnTheOwnerFiresOnceOnEveryClientFromTheShootAnimation()
    {
        var players = Enter(3);
        var shooter = OwnId(players[0]);
        // The starting guns' switches reach every client first; the counting gun then stays in every hand.
        RunFor(0.5);
        foreach (var p in players) p.Call(Anim, "ArmAll");
        RunFor(0.5);
        foreach (var p in players) Assert.Equal(0, (int)p.Call(Anim, "ShotsOf", shooter)!);

        players[0].Call(Anim, "StartShoot");
        RunFor(1.5);
        foreach (var p in players) Assert.Equal(1, (int)p.Call(Anim, "ShotsOf", shooter)!);
        // Nobody else fired: the event belongs to the shooter's animation alone.
        foreach (var p in players)
            foreach (var other in players.Skip(1))
                Assert.Equal(0, (int)p.Call(Anim, "ShotsOf", OwnId(other))!);

        // A second cycle is a second shot, again once everywhere.
        players[0].Call(Anim, "StopShoot");
        RunFor(0.3);
        players[0].Call(Anim, "StartShoot");
        RunFor(1.5);
        foreach (var p in players) Assert.Equal(2, (int)p.Call(Anim, "ShotsOf", shooter)!);
    }

    [Fact]
    public void RemoteCopiesFollowTheOwnersWalkAndJump()
    {
        var players = Enter(2);
        var owner = OwnId(players[0]);
        players[1].Call(Anim, "Watch", owner);
        RunFor(0.6);
        players[0].Call(Driver, "SetMove", 0f, 1f);
        RunFor(1.2);
        players[0].Call(Driver, "SetMove", 0f, 0f);
        RunFor(1.0);
        players[0].Call(Anim, "Jump");
        RunFor(1.5);
        var seen = (string[])players[1].Call(Anim, "StatesOf", owner)!;
        var bases = seen.Select(s => s.Split('|')[0]).ToList();
        var run = bases.IndexOf("Run");
        Assert.True(run >= 0, "the remote copy ran while the owner walked: " + string.Join(", ", seen));
        var idle = bases.IndexOf("Idle", run);
        Assert.True(idle > run, "and stood when the owner stopped: " + string.Join(", ", seen));
        var jump = bases.IndexOf("Jump", idle);
        Assert.True(jump > idle, "then jumped with it: " + string.Join(", ", seen));
        Assert.Equal("Idle", bases[^1]);
    }

    [Fact]
    public void TheCreationBytesDressEveryCopyAsTheOwnerChose()
    {
        var players = Enter(3, p => p.Call(Anim, "Choose", "Roger", "hat_cowboy", "shades_cool", "beak_gold", "boots_army", "nothing", "wing_badge", "", "cape_hero"));
        var owner = OwnId(players[0]);
        RunFor(0.3);
        const string expected = "head=Roger hat=hat_cowboy eyes=shades_cool smile=beak_gold tail= shoes=boots_army/boots_army side=wing_badge sideTop= back=cape_hero front=";
        foreach (var p in players) Assert.Equal(expected, (string)p.Call(Anim, "OutfitOf", owner)!);
        // The others chose nothing: a first launch wears the first of every list and nothing in the empty slots.
        const string plain = "head=Brekko hat=comb_red eyes=eyes_round smile=beak_yellow tail= shoes=feet_bare/feet_bare side= sideTop= back= front=";
        foreach (var p in players) Assert.Equal(plain, (string)p.Call(Anim, "OutfitOf", OwnId(players[1]))!);
    }
}
