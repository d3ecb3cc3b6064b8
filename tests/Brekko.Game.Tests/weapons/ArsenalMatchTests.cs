using Brekko.Game.Tests.Harness;

namespace Brekko.Game.Tests.weapons;

/// <summary>
/// Real players with the rest of the arsenal: a hand grenade thrown on every client from one throw, released by
/// the throw animation, the thrower's client alone dealing its radius damage; a mine and a damage zone hurting
/// only as their owners' clients decide; a blow and an arrow landing once; the master's pick-ups on free points,
/// a pick-up two players touch at once going to one of them; a loot box breaking into its bonus; a gun dropped at
/// a death picked up once.
/// </summary>
public sealed class ArsenalMatchTests : IDisposable
{
    private const string Match = "Brekko.Game.Tests.Scenes.MatchDriver";
    private const string Fight = "Brekko.Game.Tests.Scenes.FightDriver";
    private const string Arsenal = "Brekko.Game.Tests.Scenes.ArsenalDriver";
    private const int PvP = 0, CaptureFlag = 4, TeamA = 1, TeamB = 2;

    private readonly NetMatch net = new(0, ["P_Player", "weapons/GroundMine"]);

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

        // Dropped from above B's shoulder, within the capsule's radius and the grenade's of B's axis: it lands on B's
        // capsule (a "Player" that is not the thrower) and goes off. Dropped wider, it would bounce off the floor
        // with the random spin each copy is thrown with, and reach B or roll away by chance.
        a.Call(Arsenal, "StartThrow", 2, bAt[0] + 0.25f, 2.2f, bAt[2], 0f, -1f, 0f);
        Until(() => players.All(p => Get<int>(p, "BlastCount") == 1), "the grenade explodes on every client");
        Assert.Equal(before - 1, Get<int>(a, "Grenades"));
        var at = Ask<float[]>(a, "Blast", 0);
        var seen = Ask<float[]>(b, "Blast", 0);
        Assert.True(Math.Abs(at[0] - seen[0]) < 0.5f && Math.Abs(at[1] - seen[1]) < 0.5f && Math.Abs(at[2] - seen[2]) < 0.5f,
            $"A saw it at ({at[0]}, {at[1]}, {at[2]}), B at ({seen[0]}, {seen[1]}, {seen[2]})");

        // 30 to each of B's two hit boxes in the radius, the head's doubled: 90, once, though both clients exploded it.
        try { Until(() => players.All(p => Fights<int>(p, "HitPointsOf", ib) == 10), "B took the blast on every client"); }
        catch (TimeoutException e)
        {
            throw new TimeoutException($"B took the blast on every client; blast at ({string.Join(", ", at)}), B from ({string.Join(", ", bAt)}); " + string.Join("; ", players.Select(p =>
                $"{p.Name} shows B with {Fights<int>(p, "HitPointsOf", ib)} at ({string.Join(", ", Fights<float[]>(p, "PositionOf", ib))})")), e);
        }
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

        // The first spawn 1.5 s after the start, the second a period later on another free point, shown on every
        // client. B sees the first only if its load ended before it (a late joiner gets no past bonuses), which
        // depends on how fast this machine loads; it sees the second either way.
        string[] Shown(HeadlessPlayer p) => Ask<string>(p, "ShownOnPoints") is { Length: > 0 } list ? list.Split(',') : [];
        Until(() => Shown(a).Length >= 1, "the master shows its first bonus", 14);
        var firstOnA = Shown(a)[0];
        Until(() => Shown(a).Length == 2, "the master shows a second bonus", 14);
        var onA = Shown(a);
        Assert.Equal(2, onA.Select(s => s.Split(':')[0]).Distinct().Count());
        var second = onA.Single(s => s != firstOnA);
        Until(() => Shown(b).Contains(second), "B sees the second bonus", 5);
        Assert.All(Shown(b), s => Assert.Contains(s, onA));
        Assert.EndsWith(":Grenades", second);
        var first = second;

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

    /// <summary>Steps at the wall clock's pace until the condition holds, for rules that need remote copies to move.</summary>
    private void UntilLive(Func<bool> condition, string what, double seconds = 15) => net.Match.StepLiveUntil(condition, what, seconds);

    private static int Hp(HeadlessPlayer p, int viewId) => Fights<int>(p, "HitPointsOf", viewId);

    /// <summary>Waits until every client shows a character's hit points at a value, then checks they stay there.</summary>
    private void SettlesAt(HeadlessPlayer[] players, int viewId, int hp, string what)
    {
        Until(() => players.All(p => Hp(p, viewId) == hp), what);
        net.Match.Step(60);
        Assert.All(players, p => Assert.Equal(hp, Hp(p, viewId)));
    }

    [Fact]
    public void AThrowLeavesTheCharactersOwnPivotAtTheAnimationsReleaseFrameTowardTheAim()
    {
        var players = Two();
        var (a, b) = (players[0], players[1]);
        int ia = Id(a), ib = Id(b);
        var bAt = Fights<float[]>(a, "PositionOf", ib);
        a.Call(Arsenal, "MoveTo", bAt[0], 0.1f, bAt[2] + 7f);
        net.Match.Step(10);
        var before = Get<int>(a, "Grenades");

        // Aimed at B's chest: the hand grenade is spent, and leaves, only when the throw clip lets go of it.
        a.Call(Arsenal, "ThrowAt", 2, bAt[0], 1.2f, bAt[2]);
        net.Match.Step(12);
        Assert.Equal(before, Get<int>(a, "Grenades"));
        Until(() => Get<int>(a, "Grenades") == before - 1, "the release frame spends the grenade", 2);
        Until(() => players.All(p => Get<int>(p, "BlastCount") == 1), "the grenade explodes on every client");
        var at = Ask<float[]>(a, "Blast", 0);
        var seen = Ask<float[]>(b, "Blast", 0);
        Assert.True(MathF.Abs(at[0] - seen[0]) < 0.5f && MathF.Abs(at[2] - seen[2]) < 0.5f, "one place on both clients");
        Assert.True(MathF.Abs(at[0] - bAt[0]) < 2f && MathF.Abs(at[2] - bAt[2]) < 2f, $"thrown at B, went off at ({at[0]}, {at[1]}, {at[2]})");
        Until(() => players.All(p => Hp(p, ib) < 100), "B took the blast");
        Assert.All(players, p => Assert.Equal(100, Hp(p, ia)));
    }

    [Fact]
    public void AMineSetOffByAnotherPlayerIsDealtByItsOwnersClientOnceAndGoesEverywhere()
    {
        var players = Two();
        var (a, b) = (players[0], players[1]);
        int ia = Id(a), ib = Id(b);
        a.Call(Arsenal, "PlaceMine", 10f, 0f, -8f);
        Until(() => players.All(p => Get<int>(p, "Mines") == 1), "the mine lies on every client");
        net.Match.Step(30);
        Assert.All(players, p => Assert.Equal(0, Get<int>(p, "BlastCount")));

        // B walks onto it: both its hit boxes meet the trigger on both clients, yet its owner deals the 25 once
        // (the head's doubled: 75), with no credit to anyone, and removes it for everyone.
        b.Call(Arsenal, "MoveTo", 10f, 0.1f, -8f);
        // Frames at the wall clock's pace: A's copy of B follows B's samples 0.2 s of server time behind.
        UntilLive(() => players.All(p => Get<int>(p, "Mines") == 0), "the mine is gone everywhere");
        SettlesAt(players, ib, 25, "B took the mine's damage on every client");
        Assert.All(players, p => Assert.Equal(1, Get<int>(p, "BlastCount")));
        Assert.All(players, p => Assert.Equal(100, Hp(p, ia)));
        Assert.All(players, p => Assert.Equal(0, Fights<int>(p, "FragsOf", ia)));
    }

    [Fact]
    public void ADamageZoneHurtsEachPlayerOnlyFromTheirOwnClientOncePerPeriod()
    {
        var players = Two();
        var (a, b) = (players[0], players[1]);
        int ia = Id(a), ib = Id(b);
        foreach (var p in players) p.Call(Arsenal, "PlaceZone", 12f, 0f, 12f, 2f, 0.25f, 2f);
        net.Match.Step(5);
        a.Call(Arsenal, "MoveTo", 11.5f, 0.1f, 12f);
        b.Call(Arsenal, "MoveTo", 12.5f, 0.1f, 12f);
        net.Match.Step(90);
        a.Call(Arsenal, "MoveTo", 0f, 0.1f, 20f);
        b.Call(Arsenal, "MoveTo", 4f, 0.1f, 20f);
        net.Match.Step(60);

        // About 1.5 s in the zone, a hit on entering and then one each period of a little over 0.25 s: 2 to the
        // body and 4 to the head each time. Hurt from both clients, each would lose twice as much.
        foreach (var id in new[] { ia, ib })
        {
            var lost = 100 - Hp(id == ia ? a : b, id);
            Assert.True(lost % 6 == 0 && lost / 6 is >= 5 and <= 8, $"{id} lost {lost}");
            Until(() => players.All(p => Hp(p, id) == 100 - lost), "every client shows the owner's value");
        }
        Assert.InRange(Math.Abs(Hp(a, ia) - Hp(b, ib)), 0, 6);
    }

    [Fact]
    public void ABladesBlowLandsOnceOnTheVictimOnEveryClient()
    {
        var players = Two();
        var (a, b) = (players[0], players[1]);
        int ia = Id(a), ib = Id(b);
        a.Call(Fight, "Select", "barn_sword");
        Until(() => players.All(p => Fights<string>(p, "GunOf", ia) == "barn_sword"), "every client shows A's sword");
        net.Match.Step(10);
        a.Call(Arsenal, "FaceWithHand", ib, 1.0f);
        net.Match.Step(20);

        // One swing: its hit frame strikes from the grip on A's client alone; 40 to the body, once, everywhere.
        a.Call(Arsenal, "Attack");
        SettlesAt(players, ib, 60, "B took the blow");
        Assert.All(players, p => Assert.Equal(100, Hp(p, ia)));
    }

    [Fact]
    public void AnArrowFromTheBowLandsOnceAndSticksOnEveryClient()
    {
        var players = Two();
        var (a, b) = (players[0], players[1]);
        int ia = Id(a), ib = Id(b);
        a.Call(Fight, "Select", "hay_bow");
        Until(() => players.All(p => Fights<string>(p, "GunOf", ia) == "hay_bow"), "every client shows A's bow");
        net.Match.Step(10);
        a.Call(Arsenal, "FaceWithHand", ib, 5f);
        a.Call(Arsenal, "AimAhead", ib);
        net.Match.Step(20);

        // One draw: the arrow leaves at the release frame on every client; A's copy alone deals its 45.
        a.Call(Arsenal, "Attack");
        Until(() => (int)a.Get(Fight, "OwnAmmo")! < 12, "the arrow leaves");
        net.Match.Step(90);
        Assert.Equal(11, (int)a.Get(Fight, "OwnAmmo")!);
        SettlesAt(players, ib, 55, "B took the arrow");
        Assert.All(players, p => Assert.True(Get<int>(p, "ArrowsShown") >= 1));
        Assert.All(players, p => Assert.Equal(100, Hp(p, ia)));
    }

    [Fact]
    public void AGunDroppedAtADeathIsPickedUpByOneOfTwoPlayersTouchingIt()
    {
        HeadlessPlayer Join(int side, bool create)
        {
            var p = net.Match.Add();
            p.Call(Match, "WithBonuses");
            p.Call(Match, "Start", p.DataFolder, net.Port, "Hen" + p.Name, true);
            p.Call(Fight, "Setup");
            if (create) p.Call(Match, "CreateRoom", CaptureFlag, "flag", 8, double.NaN);
            else p.Call(Match, "JoinRoom", CaptureFlag, "flag");
            // The room's first player picks a side; the others are sent to the smaller one or choose.
            Until(() => (bool)p.Get(Match, "InMatch")! && (create || (bool)p.Get(Match, "WindowShown")! || Id(p) != 0), $"{p.Name} in the match", 20);
            if (Id(p) == 0) p.Call(Match, "PickSide", side);
            Until(() => Id(p) != 0, $"{p.Name} has its character", 20);
            p.Call(Arsenal, "Listen");
            return p;
        }
        var a = Join(TeamA, true);
        var b = Join(TeamB, false);
        var c = Join(TeamA, false);
        var players = new[] { a, b, c };
        Until(() => players.All(p => ((int[])p.Get(Match, "RegisteredIds")!).Length == 3), "every client sees the three", 20);
        var ib = Id(b);
        Assert.NotEqual((int)a.Get(Match, "OwnTeam")!, (int)b.Get(Match, "OwnTeam")!);

        // In a loot mode B holds a revolver it found; A's shot kills it and every client drops the revolver by the body.
        b.Call(Arsenal, "FindAndHold", "nugget_revolver");
        Until(() => players.All(p => Fights<string>(p, "GunOf", ib) == "nugget_revolver"), "every client shows B's revolver");
        a.Call(Arsenal, "HitBody", ib, 200f);
        Until(() => players.All(p => Hp(p, ib) == 0 && Get<int>(p, "DroppedGuns") == 1), "B died and dropped its gun on every client");
        net.Match.Step(40);
        var at = Ask<float[]>(a, "DroppedGunAt");

        // A and C walk into it in the same step: the room gives it to one of them, and it goes from every client.
        a.Call(Arsenal, "MoveTo", at[0], 0.1f, at[2]);
        c.Call(Arsenal, "MoveTo", at[0], 0.1f, at[2]);
        Until(() => players.All(p => Get<int>(p, "DroppedGuns") == 0), "the drop is gone on every client");
        net.Match.Step(60);
        var found = new[] { a, c }.Select(p => Get<string>(p, "FoundGuns")).ToArray();
        Assert.Equal(1, found.Count(f => f == "nugget_revolver"));
        Assert.Equal(1, found.Count(f => f == ""));
        Assert.DoesNotContain("nugget_revolver", Get<string>(b, "FoundGuns"));
    }

    [Fact]
    public void AClaimFromAfarFromTheDeadOrOfAnotherKindGetsNothingButWhatTheMasterShows()
    {
        var players = Two();
        var (a, b) = (players[0], players[1]);
        int ib = Id(b);
        string[] Shown(HeadlessPlayer p) => Ask<string>(p, "ShownOnPoints") is { Length: > 0 } list ? list.Split(',') : [];
        int FirstBoth() => Shown(b).Where(s => Shown(a).Contains(s)).Select(s => int.Parse(s.Split(':')[0])).DefaultIfEmpty(-1).First();
        Until(() => FirstBoth() >= 0, "a bonus shown on both clients", 30);
        var point = FirstBoth();
        const int LootGun = 5;

        // From the spawn, across the map: refused, and it lies on as it was.
        Assert.True(Ask<bool>(b, "Claim", point + 1, (int)6));
        net.Match.Step(30);
        Assert.Contains($"{point}:Grenades", Shown(a));
        Assert.Contains($"{point}:Grenades", Shown(b));
        Assert.True(a.LogContains("bonus: a claim from a character that is dead or out of reach, refused"));

        // Two steps from it, claiming a gun in its place: the grenade the master shows is what B gets.
        var spot = Ask<float[]>(a, "ShownAt", point);
        b.Call(Arsenal, "SetGrenades", 0);
        b.Call(Arsenal, "MoveTo", spot[0], 0.1f, spot[2] - 2f);
        UntilLive(() => MathF.Abs(Fights<float[]>(a, "PositionOf", ib)[2] - (spot[2] - 2f)) < 0.3f, "A sees B by the bonus");
        Assert.True(Ask<bool>(b, "Claim", point + 1, LootGun | 3 << 8));
        Until(() => players.All(p => !Shown(p).Any(s => s.StartsWith(point + ":"))), "the bonus goes on every client");
        Until(() => Get<int>(b, "Grenades") == 1, "B holds the grenade");
        Assert.Equal("", Get<string>(b, "FoundGuns"));

        // Dead by the next one: refused.
        Until(() => Shown(a).Concat(Shown(b)).GroupBy(s => s).Any(g => g.Count() == 2), "another bonus shown on both clients", 30);
        var next = int.Parse(Shown(a).First(s => Shown(b).Contains(s)).Split(':')[0]);
        var at = Ask<float[]>(a, "ShownAt", next);
        b.Call(Arsenal, "MoveTo", at[0], 0.1f, at[2] - 2f);
        UntilLive(() => MathF.Abs(Fights<float[]>(a, "PositionOf", ib)[0] - at[0]) < 0.3f, "A sees B by the next bonus");
        a.Call(Arsenal, "HitBody", ib, 500f);
        Until(() => players.All(p => Hp(p, ib) == 0), "B dead everywhere");
        Assert.True(Ask<bool>(b, "Claim", next + 1, (int)6));
        net.Match.Step(30);
        Assert.Contains(Shown(a), s => s.StartsWith(next + ":"));
        Assert.Equal(1, Get<int>(b, "Grenades"));
    }

    [Fact]
    public void ALateJoinerAndAnOldPlayerNameADeathDropAlikeAndCollectItOnceBetweenThem()
    {
        HeadlessPlayer Join(int side, bool create)
        {
            var p = net.Match.Add();
            p.Call(Match, "WithBonuses");
            p.Call(Match, "Start", p.DataFolder, net.Port, "Hen" + p.Name, true);
            p.Call(Fight, "Setup");
            if (create) p.Call(Match, "CreateRoom", CaptureFlag, "drops", 8, double.NaN);
            else p.Call(Match, "JoinRoom", CaptureFlag, "drops");
            Until(() => (bool)p.Get(Match, "InMatch")! && (create || (bool)p.Get(Match, "WindowShown")! || Id(p) != 0), $"{p.Name} in the match", 20);
            if (Id(p) == 0) p.Call(Match, "PickSide", side);
            Until(() => Id(p) != 0, $"{p.Name} has its character", 20);
            p.Call(Arsenal, "Listen");
            return p;
        }
        var a = Join(TeamA, true);
        var b = Join(TeamB, false);
        var ib = Id(b);
        Until(() => new[] { a, b }.All(p => ((int[])p.Get(Match, "RegisteredIds")!).Length == 2), "both see both", 20);

        // B dies once with a found gun before the late joiner comes: A has seen one drop of B's.
        void KillWithRevolver(HeadlessPlayer[] seeing)
        {
            b.Call(Arsenal, "FindAndHold", "nugget_revolver");
            Until(() => seeing.All(p => Fights<string>(p, "GunOf", ib) == "nugget_revolver"), "every client shows B's revolver");
            a.Call(Arsenal, "HitBody", ib, 200f);
            Until(() => seeing.All(p => Hp(p, ib) == 0), "B dead on every client");
        }
        KillWithRevolver([a, b]);
        Until(() => Get<int[]>(a, "DroppedGunIds").Length == 1, "the first drop by A");
        var first = Get<int[]>(a, "DroppedGunIds")[0];
        Until(() => (bool)b.Call(Fight, "Continue")!, "B presses continue", 30);
        Until(() => Hp(a, ib) == 100 && Hp(b, ib) == 100, "B alive again");

        var c = Join(TeamA, false);
        var players = new[] { a, b, c };
        Until(() => players.All(p => ((int[])p.Get(Match, "RegisteredIds")!).Length == 3), "every client sees the three", 20);
        KillWithRevolver(players);
        // The late joiner counted none of B's earlier drops, yet it names this one as A does.
        Until(() => Get<int[]>(c, "DroppedGunIds").Length == 1, "the second drop on C");
        var second = Get<int[]>(c, "DroppedGunIds")[0];
        Assert.NotEqual(first, second);
        Until(() => Get<int[]>(a, "DroppedGunIds").Contains(second), "A names the second drop as C does");
        net.Match.Step(40);

        // Both walk into it at once: one of them has the revolver, and it goes from every client.
        var at = Ask<float[]>(a, "DroppedGunAtId", second);
        a.Call(Arsenal, "MoveTo", at[0], 0.1f, at[2]);
        c.Call(Arsenal, "MoveTo", at[0], 0.1f, at[2]);
        Until(() => players.All(p => !Get<int[]>(p, "DroppedGunIds").Contains(second)), "the second drop gone on every client");
        net.Match.Step(60);
        Assert.Equal(1, new[] { a, c }.Count(p => Get<string>(p, "FoundGuns").Contains("nugget_revolver")));
    }
}
