using Brekko.Game.Tests.Harness;

namespace Brekko.Game.Tests.weapons;

/// <summary>
/// Real players fight in one room: hit-scan shots and a rocket replayed from the shoot animation on every
/// client, the victim's owner resolving the damage, the death on every client, the kill counted and
/// published, the respawn, forged damage calls, and a late joiner's view of it all.
/// </summary>
public sealed class FightMatchTests : IDisposable
{
    private const string Fight = "Brekko.Game.Tests.Scenes.FightDriver";
    private const int PvP = 0;

    private readonly NetMatch net = new(0, ["P_Player"]);

    public void Dispose()
    {
        net.Dispose();
        // The players' unloaded contexts go now, not in a collection during a later test's timed frames.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    private HeadlessPlayer Enter()
    {
        var p = net.Join();
        p.Call(Fight, "Setup");
        net.QuickPlay(p, PvP);
        p.Call("Brekko.Game.Tests.Scenes.CharacterDriver", "Script");
        p.Call(Fight, "Listen");
        return p;
    }

    private static T Ask<T>(HeadlessPlayer p, string method, params object[] args) => (T)p.Call(Fight, method, args)!;

    private void Until(Func<bool> condition, string what, double seconds = 15) => net.Match.StepUntil(condition, what, seconds);

    [Fact]
    public void ShotsAndARocketKillTheVictimOnEveryClientWhichRespawnsAndALateJoinerSeesIt()
    {
        var a = Enter();
        var b = Enter();
        var players = new[] { a, b };
        net.UntilAllSee(players);
        int ia = NetMatch.OwnId(a), ib = NetMatch.OwnId(b);
        Until(() => players.All(p => Ask<string>(p, "GunOf", ia) == "egg_pistol" && Ask<int>(p, "HitPointsOf", ib) == 100), "the starting gun and full health everywhere");
        // The first-person view rides behind the gun in hand, not in the head, so the gun is in sight.
        Assert.Equal("fpsGunView", a.Get(Fight, "FirstPersonPivot"));

        // Hit-scan: the owner of B alone lowers its hit points, and every client takes its values.
        a.Call(Fight, "Face", ib, 6f, false);
        net.Match.Step(10);
        a.Call(Fight, "StartShoot");
        Until(() => Ask<int>(b, "HitPointsOf", ib) < 100, "B's owner applies A's hits");
        a.Call(Fight, "StopShoot");
        net.Match.Step(60);
        var hp = Ask<int>(b, "HitPointsOf", ib);
        Assert.InRange(hp, 1, 99);
        Assert.Equal(0, (100 - hp) % 14);
        Until(() => Ask<int>(a, "HitPointsOf", ib) == hp, "A sees B's hit points");
        Assert.True((int)a.Get(Fight, "OwnAmmo")! < 12);
        Assert.Equal(a.Get(Fight, "OwnAmmo")!.ToString(), a.Get(Fight, "HudAmmo"));

        // A forged call changes nothing: a negative amount, and an attacker the caller does not control.
        b.Call(Fight, "Forge", ia, -50f, ib);
        b.Call(Fight, "Forge", ia, 40f, ia);
        net.Match.Step(30);
        Assert.Equal(100, Ask<int>(a, "HitPointsOf", ia));
        Assert.Equal(0, Ask<int>(a, "ArmorOf", ia));
        Assert.Equal(100, Ask<int>(b, "HitPointsOf", ia));

        // The rocket: radius damage from A's client kills B on every client; A's client counts the kill.
        a.Call(Fight, "Select", "yolk_launcher");
        Until(() => players.All(p => Ask<string>(p, "GunOf", ia) == "yolk_launcher"), "every client shows A's launcher");
        a.Call(Fight, "AimAtFeet", ib);
        net.Match.Step(5);
        a.Call(Fight, "StartShoot");
        Until(() => players.All(p => Ask<int>(p, "HitPointsOf", ib) == 0 && !Ask<bool>(p, "CapsuleOn", ib)), "B dead on every client");
        a.Call(Fight, "StopShoot");
        Assert.All(players, p => Assert.Equal(ia, Ask<int>(p, "LastKillerOf", ib)));
        Assert.Equal(1, Ask<int>(a, "FragsOf", ia));
        Assert.Equal(10, Ask<int>(a, "ScoreOf", ia));
        Until(() => Ask<int>(b, "FragsOf", ia) == 1 && Ask<int>(b, "ScoreOf", ia) == 10, "B sees A's published kill and score");
        Assert.Equal(1, Ask<int>(b, "DeathsOf", ib));
        Assert.Equal(1, (int)b.Get(Fight, "Deaths")!);

        // Nothing brings B back by itself: it lies dead behind its death window until its player continues.
        net.Match.Step(60 * 5);
        Assert.All(players, p => Assert.Equal(0, Ask<int>(p, "HitPointsOf", ib)));
        Assert.True((bool)b.Get(Fight, "DeathWindowShown")!);
        Assert.False((bool)a.Get(Fight, "DeathWindowShown")!);
        Until(() => Ask<bool>(b, "Continue"), "B's player continues from the death window");

        // The respawn: full health at one of the map's general points (x = 0, 3, 6 ... on the z = 0 row).
        Until(() => players.All(p => Ask<int>(p, "HitPointsOf", ib) == 100 && Ask<bool>(p, "CapsuleOn", ib)), "B respawned with full health everywhere", 20);
        var at = Ask<float[]>(b, "PositionOf", ib);
        Assert.True(MathF.Abs(at[2]) < 0.5f && MathF.Abs(at[0] / 3f - MathF.Round(at[0] / 3f)) < 0.1f, $"B respawned at ({at[0]}, {at[1]}, {at[2]})");

        // A late joiner sees the hit points, the kills and the weapon of every character.
        var c = Enter();
        net.UntilAllSee([a, b, c]);
        Until(() => Ask<int>(c, "FragsOf", ia) == 1 && Ask<string>(c, "GunOf", ia) == "yolk_launcher" && Ask<int>(c, "HitPointsOf", ib) == 100,
            "the late joiner sees A's kill and launcher and B's hit points");
    }
}
