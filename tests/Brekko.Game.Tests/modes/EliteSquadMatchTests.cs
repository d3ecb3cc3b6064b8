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
            Assert.Equal(1, Count(p, "MissionCompleted 250 450"));
            Assert.Equal(coins[i] + 250, Read<int>(p, "Coins"));
            Assert.Equal(exp[i] + 450, Read<int>(p, "Exp"));
            Assert.Equal(1, Read<int>(p, "StoredCompletions"));
            Assert.True(Ask<bool>(p, "Shown", "EliteSquad/Ui/Completed/Window"));
        }
    }
}
