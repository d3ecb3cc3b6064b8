using Brekko.Game.Tests.Harness;

namespace Brekko.Game.Tests.match;

/// <summary>
/// The own HUD's small counters on the real map with real players: a hit of the own gun shows its damage
/// number where it struck, and the fuel bar falls as the jetpack burns the map's fuel.
/// </summary>
public sealed class HudCounterTests : IDisposable
{
    private const string Driver = "Brekko.Game.Tests.Scenes.MatchDriver";
    private const string Fight = "Brekko.Game.Tests.Scenes.FightDriver";
    private const string Widgets = "Brekko.Game.Tests.Scenes.HudWidgetsDriver";
    private const string Fire = "Brekko.Game.Tests.Scenes.FireCycleDriver";

    private readonly NetMatch net = new(0, ["P_Player"]);
    private Match match => net.Match;

    public void Dispose() => net.Dispose();

    private static T D<T>(HeadlessPlayer p, string member) => (T)p.Get(Driver, member)!;

    private (HeadlessPlayer A, HeadlessPlayer B, int IdA, int IdB) Two()
    {
        var a = net.Join("Hen", builtMap: false);
        var b = net.Join("Rooster", builtMap: false);
        foreach (var p in new[] { a, b }) p.Call(Fight, "Setup");
        a.Call(Driver, "QuickPlay", 0);
        match.StepUntil(() => D<bool>(a, "InMatch") && D<bool>(a, "HasOwn"), "the first player in the match");
        b.Call(Driver, "QuickPlay", 0);
        match.StepUntil(() => new[] { a, b }.All(p => D<bool>(p, "HasOwn") && D<int[]>(p, "RegisteredIds").Length == 2), "both characters everywhere");
        return (a, b, D<int>(a, "OwnViewId"), D<int>(b, "OwnViewId"));
    }

    [Fact]
    public void AHitOfTheOwnGunShowsItsDamageNumberOnTheShootersHudAlone()
    {
        var (a, b, _, idB) = Two();
        match.Step(30);
        a.Call(Fight, "Face", idB, 6f, false);
        a.Call(Fire, "MoveToOpenSide", idB, 6f);
        match.Step(5);
        Assert.Empty((string[])a.Call(Widgets, "DamageNumbers")!);
        a.Call(Fight, "StartShoot");
        match.StepUntil(() => ((string[])a.Call(Widgets, "DamageNumbers")!).Length > 0, "a damage number on the shooter's HUD", 5);
        a.Call(Fight, "StopShoot");
        Assert.All((string[])a.Call(Widgets, "DamageNumbers")!, n => Assert.Equal("14", n));
        Assert.True((int)b.Call(Fight, "HitPointsOf", idB)! < 100);
        Assert.Empty((string[])b.Call(Widgets, "DamageNumbers")!);
        // The number rises and fades: it is gone a moment later.
        match.Step(60);
        Assert.Empty((string[])a.Call(Widgets, "DamageNumbers")!);
    }

    [Fact]
    public void TheFuelBarFallsInFlightFromTheMapsFullTank()
    {
        var (a, _, _, _) = Two();
        match.Step(30);
        Assert.Equal(1f, (float)a.Call(Widgets, "FuelBar")!, 2);
        a.Call(Widgets, "HoldJump", true);
        match.Step(60 * 5);
        var inFlight = (float)a.Call(Widgets, "FuelBar")!;
        match.Step(60 * 5);
        var later = (float)a.Call(Widgets, "FuelBar")!;
        a.Call(Widgets, "HoldJump", false);
        // The map gives 100 s: after about 5 s the bar shows about 0.95, after 10 s about 0.9.
        Assert.InRange(inFlight, 0.9f, 0.98f);
        Assert.InRange(later, 0.85f, inFlight - 0.03f);
    }
}
