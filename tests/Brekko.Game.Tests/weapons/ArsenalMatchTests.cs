using Brekko.Game.Tests.Harness;

namespace Brekko.Game.Tests.weapons;

/// <summary>
/// Real players with the rest of the arsenal: a hand grenade thrown on every client from one throw, the
/// thrower's client alone dealing its radius damage; the master's pick-ups on free points, a pick-up two
/// players touch at once going to one of them; a loot box breaking into its bonus.
/// </summary>
public sealed class ArsenalMatchTests : IDisposable
{
    private const string Match = "Brekko.Game.Tests.Scenes.MatchDriver";
    private const string Fight = "Brekko.Game.Tests.Scenes.FightDriver";
    private const string Arsenal = "Brekko.Game.Tests.Scenes.ArsenalDriver";
    private const int PvP = 0;

    private readonly NetMatch net = new(0, ["P_Player"]);

    public void Dispose() => net.Dispose();

    private HeadlessPlayer Enter()
    {
        var p = net.Match.Add();
        p.Call(Match, "WithBonuses");
        p.Call(Match, "Start", p.DataFolder, net.Port, "Hen" + p.Name, true);
        p.Call(Fight, "Setup");
        p.Call(Match, "QuickPlay", PvP);
        net.Match.StepUntil(() => (bool)p.Get(Match, "InMatch")! && (int)p.Get(Match, "OwnViewId")! != 0, $"{p.Name} in the match with its character", 20);
        p.Call(Arsenal, "Listen");
        return p;
    }

    private static int Id(HeadlessPlayer p) => (int)p.Get(Match, "OwnViewId")!;

    private static T Fights<T>(HeadlessPlayer p, string method, params object[] args) => (T)p.Call(Fight, method, args)!;

    private static T Get<T>(HeadlessPlayer p, string name) => (T)p.Get(Arsenal, name)!;

    private static T Ask<T>(HeadlessPlayer p, string method, params object[] args) => (T)p.Call(Arsenal, method, args)!;

    private void Until(Func<bool> condition, string what, double seconds = 15) => net.Match.StepUntil(condition, what, seconds);

    private HeadlessPlayer[] Two()
    {
        var a = Enter();
        var b = Enter();
        var players = new[] { a, b };
        Until(() => players.All(p => ((int[])p.Get(Match, "RegisteredIds")!).Length == 2), "every client sees both characters", 20);
        return players;
    }

    [Fact]
    public void AGrenadeExplodesAtOnePlaceOnEveryClientAndHurtsTheVictimOnceFromTheThrowersClient()
    {
        var players = Two();
        var (a, b) = (players[0], players[1]);
        int ia = Id(a), ib = Id(b);
        // B stays on its spawn point, where every client shows it; A stands well outside the radius.
        var bAt = Fights<float[]>(a, "PositionOf", ib);
        Assert.Equal(bAt[0], Fights<float[]>(b, "PositionOf", ib)[0], 1);
        a.Call(Arsenal, "MoveTo", bAt[0], 0.1f, bAt[2] + 9f);
        var before = Get<int>(a, "Grenades");

        // Dropped from above B's shoulder: it touches B's capsule (a "Player" that is not the thrower) and goes off.
        a.Call(Arsenal, "StartThrow", 2, bAt[0] + 0.8f, 2.2f, bAt[2], 0f, -1f, 0f);
        net.Match.Step(20);
        a.Call(Arsenal, "Release");
        Until(() => players.All(p => Get<int>(p, "BlastCount") == 1), "the grenade explodes on every client");
        Assert.Equal(before - 1, Get<int>(a, "Grenades"));
        var at = Ask<float[]>(a, "Blast", 0);
        var seen = Ask<float[]>(b, "Blast", 0);
        Assert.True(Math.Abs(at[0] - seen[0]) < 0.5f && Math.Abs(at[1] - seen[1]) < 0.5f && Math.Abs(at[2] - seen[2]) < 0.5f,
            $"A saw it at ({at[0]}, {at[1]}, {at[2]}), B at ({seen[0]}, {seen[1]}, {seen[2]})");

        // 30 to each of B's two hit boxes in the radius, the head's doubled: 90, once, though both clients exploded it.
        Until(() => players.All(p => Fights<int>(p, "HitPointsOf", ib) == 10), "B took the blast on every client");
        net.Match.Step(60);
        Assert.All(players, p => Assert.Equal(10, Fights<int>(p, "HitPointsOf", ib)));
        Assert.All(players, p => Assert.Equal(100, Fights<int>(p, "HitPointsOf", ia)));
    }

    [Fact]
    public void TheMasterFillsFreePointsEveryTenSecondsAndAPickUpTouchedByTwoGoesToOne()
    {
        var players = Two();
        var (a, b) = (players[0], players[1]);
        Assert.True(Get<bool>(a, "IsMaster"));

        // The first spawn 1.5 s after the start, before B's load, which B never sees (a late joiner gets no past
        // bonuses); the second a period later on another free point, shown on every client.
        Until(() => Ask<string>(b, "ShownOnPoints") != "", "B sees a bonus", 14);
        var onA = Ask<string>(a, "ShownOnPoints").Split(',');
        var onB = Ask<string>(b, "ShownOnPoints").Split(',');
        Assert.Equal(2, onA.Length);
        Assert.Equal(2, onA.Select(s => s.Split(':')[0]).Distinct().Count());
        Assert.Single(onB);
        Assert.Contains(onB[0], onA);
        Assert.EndsWith(":Grenades", onB[0]);
        var first = onB[0];

        // Both walk into the same bonus in the same step, both with room for a grenade: one of them gets it.
        var point = int.Parse(first.Split(':')[0]);
        var spot = Ask<float[]>(a, "ShownAt", point);
        foreach (var p in players) p.Call(Arsenal, "SetGrenades", 0);
        a.Call(Arsenal, "MoveTo", spot[0], 0.1f, spot[2]);
        b.Call(Arsenal, "MoveTo", spot[0], 0.1f, spot[2]);
        Until(() => players.All(p => !Ask<string>(p, "ShownOnPoints").Split(',').Any(s => s.StartsWith(point + ":"))), "the bonus is gone on every client");
        net.Match.Step(60);
        Assert.Equal(1, Get<int>(a, "PickUps") + Get<int>(b, "PickUps"));
        Assert.Equal(1, Get<int>(a, "Grenades") + Get<int>(b, "Grenades"));
    }

    [Fact]
    public void ALootBoxBreaksIntoItsBonusOnEveryClientWhichOnePlayerCollects()
    {
        var players = Two();
        var (a, b) = (players[0], players[1]);
        Until(() => players.All(p => Get<bool>(p, "LootBoxShown")), "the box stands everywhere");
        b.Call(Arsenal, "HitLootBox", 5f);
        Until(() => players.All(p => !Get<bool>(p, "LootBoxShown") && Ask<int>(p, "CountShown", "Armor") == 1), "the box broke into armor on every client");
        a.Call(Arsenal, "MoveTo", -10f, 0.1f, 30f);
        Until(() => players.All(p => Ask<int>(p, "CountShown", "Armor") == 0), "the armor is collected");
        Until(() => Get<int>(a, "OwnArmor") == 50, "A wears half of the full armor");
        Assert.Equal(0, Get<int>(b, "OwnArmor"));
    }
}
