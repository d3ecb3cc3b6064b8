using Brekko.Game.Tests.Harness;

namespace Brekko.Game.Tests.modes;

/// <summary>
/// The co-operative mission with real players on a room server, on the built map with the mission's real
/// template: one start, documents the master grants, one rescue, a departure that waits for everyone in the
/// helicopter's own seats (a driver elsewhere does not count), one completion with its reward; monsters a zone
/// spawns for any character, whose hits count the same everywhere, whose forged calls are refused, who keep
/// chasing under a new master and are cleaned up; and the cap.
/// </summary>
public sealed class EliteSquadMatchTests : IDisposable
{
    private const string Elite = "Brekko.Game.Tests.Scenes.EliteDriver";
    private const string MatchDriver = "Brekko.Game.Tests.Scenes.MatchDriver";
    private const string Flying = "Brekko.Game.Tests.Scenes.FlyingDriver";
    private const string Driving = "Brekko.Game.Tests.Scenes.DrivingDriver";
    private const int Mode = 12;

    private readonly NetMatch net = new(0, ["P_Player", "monster_zombie"]);

    public void Dispose()
    {
        net.Dispose();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    private HeadlessPlayer Player(string name)
    {
        var p = net.Match.Add();
        p.Call(MatchDriver, "Start", p.DataFolder, net.Port, name, true);
        p.Call(Elite, "Setup");
        return p;
    }

    private static T Read<T>(HeadlessPlayer p, string member) => (T)p.Get(Elite, member)!;

    private static T Ask<T>(HeadlessPlayer p, string method, params object[] args) => (T)p.Call(Elite, method, args)!;

    private static int Id(HeadlessPlayer p) => (int)p.Get(MatchDriver, "OwnViewId")!;

    private static int Count(HeadlessPlayer p, string line) => p.LogLines.Count(l => l.Contains(line, StringComparison.Ordinal));

    // The mission times its lobby, its rescue and its flight on the server clock: engine time keeps up with it.
    private void Until(Func<bool> condition, string what, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) net.Match.StepUntil(condition, what, 0);
            Run(0.05);
        }
    }

    private void Run(double seconds) => WallClock.Run(seconds, dt => net.Match.Step(dt));

    private void Key(HeadlessPlayer p, string key)
    {
        p.Call(Elite, "Keys", (object)new[] { key });
        Run(0.1);
        p.Call(Elite, "Keys", (object)Array.Empty<string>());
        Run(0.1);
    }

    /// <summary>Three players in one room of the mission, by quick play, in its lobby.</summary>
    private HeadlessPlayer[] Squad(float wait = 60f)
    {
        var (a, b, c) = (Player("Ada"), Player("Bea"), Player("Cid"));
        var all = new[] { a, b, c };
        foreach (var p in all)
        {
            p.Call(MatchDriver, "QuickPlay", Mode);
            Until(() => (bool)p.Get(MatchDriver, "InMatch")! && Id(p) != 0, $"{p.Name} in the lobby");
        }
        Until(() => all.All(p => ((int[])p.Get(MatchDriver, "RegisteredIds")!).Length == 3), "three characters everywhere");
        foreach (var p in all) p.Call(Elite, "SetTimes", 35f, wait, 0.3f, 2f);
        return all;
    }

    [Fact]
    public void TheSquadStartsOnceCollectsThroughTheMasterAndLeavesOnlyWhenEveryoneSitsInTheHelicopter()
    {
        var all = Squad();
        var (a, b, c) = (all[0], all[1], all[2]);
        // Bea has completed this map once before: she gets the smaller reward.
        b.Call(Elite, "SetCompletions", 1);
        Assert.All(all, p => Assert.True(Read<bool>(p, "Waiting")));
        // A forged start key from a guest changes nothing: the key is the master's.
        c.Call(Elite, "ForgeKey", "esst");
        Run(0.5);
        Assert.All(all, p => Assert.False(Read<bool>(p, "Started"), $"{p.Name} started on a guest's key"));

        // A guest presses start-now: the master starts the mission for the room.
        c.Call(Elite, "PressStartNow");
        Until(() => all.All(p => Read<bool>(p, "Started")), "the mission starts everywhere");
        Run(0.5);
        foreach (var p in all)
        {
            Assert.Equal(1, Read<int>(p, "starts"));
            Assert.False(Read<bool>(p, "Waiting"));
            Assert.False(Ask<bool>(p, "Shown", "EliteSquad/Ui/Lobby"));
            Assert.Equal("0/2", Read<string>(p, "CounterText"));
        }

        // Cid asks for a document from where he stands: the master refuses, the document stays everywhere.
        c.Call(Elite, "ForgeDoc", 0);
        Run(0.6);
        Assert.All(all, p => Assert.Equal([true, true], Read<bool[]>(p, "DocsActive")));
        Assert.True(Count(a, "a document pick-up from too far") >= 1);

        // Bea walks onto the first document: it goes for everyone, once.
        b.Call(Elite, "GoToDoc", 0);
        Until(() => all.All(p => Read<int>(p, "Collected") == 1), "the first document collected everywhere");
        Assert.All(all, p => Assert.Equal("1/2", Read<string>(p, "CounterText")));
        // Two players on the last document at the same moment: one rescue.
        a.Call(Elite, "GoToDoc", 1);
        c.Call(Elite, "GoToDoc", 1);
        Until(() => all.All(p => Read<int>(p, "rescues") == 1), "the rescue everywhere");
        Run(1.0);
        foreach (var p in all)
        {
            Assert.Equal(1, Read<int>(p, "rescues"));
            Assert.Equal(1, Count(p, "AllSecretDocsCollectedR"));
            Assert.True(Ask<bool>(p, "Shown", "EliteSquad/Ui/Widget/GetToHeli"));
        }

        // Ada and Bea board; Cid drives the parked car elsewhere: that is no boarding.
        foreach (var p in new[] { a, b })
        {
            p.Call(Elite, "GoToHeli");
            Run(0.2);
            Key(p, "E");
        }
        Until(() => Read<bool>(a, "InHeli") && Read<bool>(b, "InHeli"), "Ada and Bea in the helicopter");
        // Both sit in a helicopter: its rig and panel (under the hidden HUD), not the car's, and no flying controls for a flight the clock flies.
        foreach (var p in new[] { a, b })
        {
            Assert.True((bool)p.Get(Flying, "HeliRigOn")!, $"{p.Name} has the helicopter camera");
            Assert.False((bool)p.Get(Driving, "CarRigOn")!, $"{p.Name} has the car camera");
            Assert.Equal(["HeliPanel"], Read<string[]>(p, "VehiclePanelsOn"));
            Assert.False(Read<bool>(p, "HeliFlyControlsOn"), $"{p.Name} has flying controls");
        }
        c.Call("Brekko.Game.Tests.Scenes.DrivingDriver", "WalkTo", 20, -2f);
        Run(0.2);
        Key(c, "E");
        Until(() => (bool)c.Get("Brekko.Game.Tests.Scenes.DrivingDriver", "GetInShown")! == false && (bool)c.Call("Brekko.Game.Tests.Scenes.DrivingDriver", "InCar", Id(c))!, "Cid in the car");
        Run(1.5);
        Assert.All(all, p => Assert.False(Read<bool>(p, "Departed"), $"{p.Name} saw a departure with Cid in a car"));
        Assert.False(Ask<bool>(a, "RoomHas", "esdep"));
        Assert.Equal(1, Read<int>(a, "ourSits"));
        Assert.False(Ask<bool>(a, "Shown", "Hud/MainUI"));

        // A forged departure from a guest is dropped; then Cid leaves the car and boards too.
        c.Call(Elite, "ForgeKey", "esdep");
        Run(0.5);
        Assert.All(all, p => Assert.False(Read<bool>(p, "Departed")));
        Key(c, "E");
        Until(() => !(bool)c.Call("Brekko.Game.Tests.Scenes.DrivingDriver", "InCar", Id(c))!, "Cid out of the car");
        c.Call(Elite, "GoToHeli");
        Run(0.2);
        Key(c, "E");
        Until(() => all.All(p => Read<bool>(p, "Departed")), "the departure everywhere");

        var coins = all.Select(p => Read<int>(p, "Coins")).ToArray();
        var exp = all.Select(p => Read<int>(p, "Exp")).ToArray();
        Until(() => all.All(p => Read<bool>(p, "Completed")), "the mission completed everywhere");
        Run(1.0);
        for (var i = 0; i < all.Length; i++)
        {
            var p = all[i];
            var (c1, e1, stored) = p == b ? (83, 150, 2) : (250, 450, 1);
            Assert.Equal(1, Count(p, "MissionCompleted "));
            Assert.Equal(1, Count(p, $"MissionCompleted {c1} {e1}"));
            Assert.Equal(coins[i] + c1, Read<int>(p, "Coins"));
            Assert.Equal(exp[i] + e1, Read<int>(p, "Exp"));
            Assert.Equal(stored, Read<int>(p, "StoredCompletions"));
            Assert.True(Ask<bool>(p, "Shown", "EliteSquad/Ui/Completed/Window"));
        }
    }

    private void Started(HeadlessPlayer[] all)
    {
        all[2].Call(Elite, "PressStartNow");
        Until(() => all.All(p => Read<bool>(p, "Started")), "the mission starts everywhere");
    }

    [Fact]
    public void MonstersAGuestWakesTakeWholeHitsEverywhereRefuseForgedCallsChaseUnderANewMasterAndAreCleanedUp()
    {
        var all = Squad();
        var (a, b, c) = (all[0], all[1], all[2]);
        // Nothing spawns while the lobby waits.
        b.Call(Elite, "GoToZone");
        Run(1.0);
        Assert.All(all, p => Assert.Equal(0, Read<int>(p, "MonsterCount")));
        b.Call(Elite, "GoTo", 0f, 0.05f, 0f);
        Run(0.5);
        Started(all);

        // A guest (not the master) walks into the zone: the master's spawner creates a monster at each point.
        b.Call(Elite, "GoToZone");
        Until(() => all.All(p => Read<int>(p, "MonsterCount") == 2), "two monsters everywhere");
        var ids = Read<int[]>(a, "MonsterIds");
        Assert.All(all, p => Assert.Equal(ids, Read<int[]>(p, "MonsterIds")));
        var m = ids[0];
        Assert.True(Ask<bool>(a, "RunsMonster", m), "the master runs the room's monster");
        Assert.False(Ask<bool>(b, "RunsMonster", m));

        // A 10.7 hit counts as 10 on every client.
        c.Call(Elite, "HitMonster", m, 10.7f);
        Until(() => all.All(p => Ask<float>(p, "HpOf", m) == 90f), "90 hit points everywhere");
        // Forged calls: hit points, a death and a negative damage (which would heal) change nothing.
        c.Call(Elite, "ForgeMonster", m, "UpdateHP", (short)500);
        c.Call(Elite, "ForgeMonster", m, "DieR", (short)0);
        c.Call(Elite, "ForgeMonster", m, "DamageRPC", (short)-50);
        Run(1.0);
        Assert.All(all, p => Assert.Equal(90f, Ask<float>(p, "HpOf", m)));
        Assert.All(all, p => Assert.False(Ask<bool>(p, "DeadOf", m)));
        Assert.True(Count(a, "net call UpdateHP") + Count(b, "net call UpdateHP") >= 2, "the forged hit points were refused");
        Assert.True(Count(a, "monster damage out of range") >= 1);

        // The monsters chase: the one chasing Bea comes nearer her.
        Until(() => Ask<int>(a, "TargetOf", m) != 0, "the monster picks a target");
        float Gap(HeadlessPlayer viewer, int monster, HeadlessPlayer target)
        {
            var mp = Ask<float[]>(viewer, "MonsterPosition", monster);
            var tp = Read<float[]>(target, "OwnPosition");
            return MathF.Sqrt((mp[0] - tp[0]) * (mp[0] - tp[0]) + (mp[2] - tp[2]) * (mp[2] - tp[2]));
        }
        // Everyone stands far from the monsters, apart; then the master leaves.
        b.Call(Elite, "GoTo", 20f, 0.05f, 20f);
        c.Call(Elite, "GoTo", 25f, 0.05f, 25f);
        Run(0.5);
        a.Call(Elite, "Leave");
        // Cid's hit goes out once the server has taken Ada out, to Ada whom Cid still sees running the monster.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!(bool)a.Get(MatchDriver, "OutOfRoom")!)
        {
            Assert.True(DateTime.UtcNow < deadline, "the server never took Ada out");
            a.Step(1f / 60f);
            Thread.Sleep(1);
        }
        c.Call(Elite, "DamageMonster", m, 10f);
        Until(() => (bool)b.Get(MatchDriver, "IsMaster")!, "Bea the new master");
        Until(() => Ask<bool>(b, "RunsMonster", m), "the new master runs the monster");
        // The new master takes it once, and the hit taken before Ada left does not count again.
        Until(() => new[] { b, c }.All(p => Ask<float>(p, "HpOf", m) == 80f), "80 hit points everywhere");
        Assert.Equal(0, Ask<int>(c, "UnansweredHits", m));
        var before = Gap(b, m, b);
        Run(3.0);
        var after = Gap(b, m, b);
        Assert.True(after < before - 3f, $"the monster keeps chasing under the new master ({before:F1} -> {after:F1})");
        // Cid's copy follows what the new master streams.
        Assert.True(Gap(c, m, b) < before - 2f, "the other client sees it chase");

        // Killed: it dies everywhere once and its body goes 2.5 s later, on the new master's word.
        c.Call(Elite, "HitMonster", m, 1000f);
        Until(() => new[] { b, c }.All(p => Ask<bool>(p, "DeadOf", m)), "the monster dead everywhere");
        Until(() => new[] { b, c }.All(p => !Read<int[]>(p, "MonsterIds").Contains(m)), "the body removed everywhere", 10);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(1, 10)]
    [InlineData(2, 13)]
    [InlineData(3, 16)]
    [InlineData(4, 19)]
    [InlineData(5, 15)]
    [InlineData(9, 15)]
    public void TheMonsterCapFollowsTheNumberOfPlayers(int players, int cap) => Assert.Equal(cap, Brekko.Game.modes.monsters.ESZombieManager.CapFor(players));

    [Fact]
    public void TheCapForOnePlayerHoldsUnderAFastEmitter()
    {
        var a = Player("Ada");
        a.Call(MatchDriver, "QuickPlay", Mode);
        Until(() => (bool)a.Get(MatchDriver, "InMatch")! && Id(a) != 0, "Ada in the lobby");
        a.Call(Elite, "PressStartNow");
        Until(() => Read<bool>(a, "Started"), "the mission starts");
        Assert.Equal(10, Read<int>(a, "Cap"));
        a.Call(Elite, "StartWaves");
        var most = 0;
        var deadline = DateTime.UtcNow.AddSeconds(25);
        while (Read<int>(a, "MonsterCount") < 10 && DateTime.UtcNow < deadline)
        {
            Run(0.2);
            most = Math.Max(most, Read<int>(a, "MonsterCount"));
        }
        Run(8.0);
        most = Math.Max(most, Read<int>(a, "MonsterCount"));
        Assert.Equal(10, most);
    }
}
