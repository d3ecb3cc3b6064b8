using Brekko.Game.Tests.Harness;

namespace Brekko.Game.Tests.match;

/// <summary>
/// The own HUD's small counters on the real map with real players: a hit of the own gun shows its damage
/// number where it struck, the fuel bar falls as the jetpack burns the map's fuel, and play again gives the view back.
/// </summary>
public sealed class HudCounterTests : IDisposable
{
    private const string Driver = "Brekko.Game.Tests.Scenes.MatchDriver";
    private const string Fight = "Brekko.Game.Tests.Scenes.FightDriver";
    private const string Widgets = "Brekko.Game.Tests.Scenes.HudWidgetsDriver";
    private const string Fire = "Brekko.Game.Tests.Scenes.FireCycleDriver";
    private const string Hud = "Brekko.Game.Tests.Scenes.HudDriver";
    private const string Fall = "Brekko.Game.Tests.Scenes.FallDriver";
    private const string Ads = "Brekko.Game.Tests.Scenes.AdsDriver";

    private readonly NetMatch net = new(0, ["P_Player"]);
    private Match match => net.Match;

    public void Dispose() => net.Dispose();

    private static T D<T>(HeadlessPlayer p, string member) => (T)p.Get(Driver, member)!;
    private static T H<T>(HeadlessPlayer p, string member) => (T)p.Get(Hud, member)!;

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
        Assert.All((string[])a.Call(Widgets, "DamageNumbers")!, n => Assert.Equal("14", n));
        // The hit boxes sum their hits a moment before the victim's owner takes them; no number shows there.
        a.Call(Fight, "StopShoot");
        // The pistol fires once a press: pressed again until a hit reaches B's owner.
        for (var i = 0; i < 10 && (int)b.Call(Fight, "HitPointsOf", idB)! == 100; i++)
        {
            match.Step(25);
            a.Call(Fight, "StartShoot");
            a.Call(Fight, "StopShoot");
        }
        match.StepUntil(() => (int)b.Call(Fight, "HitPointsOf", idB)! < 100, "B hurt", 5);
        // A shot never hits its own shooter, whose muzzle sits inside its own hit boxes at some turns.
        Assert.Equal(100, (int)a.Call(Fight, "HitPointsOf", D<int>(a, "OwnViewId"))!);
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

    [Fact]
    public void PlayAgainGivesBackAMovingFirstPersonView()
    {
        var a = net.Join("Hen", builtMap: false);
        a.Call(Driver, "CreateRoom", 0, "again", 12, -(220 - 8.0));
        match.StepUntil(() => D<bool>(a, "InMatch") && D<bool>(a, "HasOwn"), "the player in the match");
        match.StepUntil(() => D<int>(a, "matchesEnded") == 1, "the match ends", timeoutSeconds: 30);
        match.StepUntil(() => (bool)a.Call(Hud, "Shown", "MatchRig/Hud/DeathMatchTable/PlayAgain")!, "the result table with its play-again button");
        Assert.False(H<bool>(a, "OnFootRigOn"));
        a.Call(Hud, "Click", "MatchRig/Hud/DeathMatchTable/PlayAgain");
        match.Step(10);
        Assert.True(H<bool>(a, "OnFootRigOn"), "the first-person rig is back on");
        AssertGunDrawnInTheLowerRight(a);
        // The view rides on the character: it moves when the character does.
        var before = H<float[]>(a, "CameraPosition");
        a.Call(Fall, "Shift", 2f, 0f);
        match.Step(2);
        var after = H<float[]>(a, "CameraPosition");
        Assert.Equal(before[0] + 2f, after[0], 1);
    }

    [Fact]
    public void TheFirstPersonViewDrawsTheGunInTheLowerRightClearOfTheCounterBeforeAnyShot()
    {
        var (a, _, _, _) = Two();
        match.Step(30);
        AssertGunDrawnInTheLowerRight(a);
        // A switch to a longer gun keeps it in sight and clear of the counter too.
        a.Call(Fight, "Select", "corn_rifle");
        match.StepUntil(() => (string)a.Call(Fight, "GunOf", D<int>(a, "OwnViewId"))! == "corn_rifle", "the rifle in hand", 5);
        match.Step(60);
        AssertGunDrawnInTheLowerRight(a);
    }

    /// <summary>The gun in hand is drawn by the first-person camera, at rest, in the lower right, and no part of it lies under the ammunition counter.</summary>
    private static void AssertGunDrawnInTheLowerRight(HeadlessPlayer p)
    {
        var g = (float[])p.Call(Hud, "FirstPersonGun")!;
        var what = string.Join(", ", g.Select(v => v.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(g[0] >= 2, $"the view draws the gun's parts: {what}");
        // A long barrel reaches towards the middle of the view; the gun stays below the aim mark and right of the middle.
        Assert.True((g[1] + g[3]) / 2 > 0.55f && g[1] > 0.4f && g[4] < 0.5f, $"the gun sits in the lower right: {what}");
        Assert.True(g[3] - g[1] < 0.45f && g[4] - g[2] < 0.5f, $"the gun leaves most of the view free: {what}");
        var overlaps = g[1] < g[7] && g[5] < g[3] && g[2] < g[8] && g[6] < g[4];
        Assert.False(overlaps, $"the ammunition counter lies over the gun: {what}");
    }

    [Fact]
    public void TheResultTableAsksTheAdvertHubForAnInterstitial()
    {
        var a = net.Join("Hen", builtMap: false);
        a.Call(Ads, "FillEverything");
        a.Call(Driver, "CreateRoom", 0, "adverts", 12, -(220 - 8.0));
        match.StepUntil(() => D<bool>(a, "InMatch") && D<bool>(a, "HasOwn"), "the player in the match");
        // The hub came along from the menu, and nothing in the match itself shows an advert.
        Assert.True((bool)a.Get(Ads, "HubAlive")!);
        Assert.Equal(-1f, (float)a.Get(Ads, "LastShown")!);
        match.StepUntil(() => D<int>(a, "matchesEnded") == 1, "the match ends", timeoutSeconds: 30);
        match.StepUntil(() => (float)a.Get(Ads, "LastShown")! > 0f, "an interstitial at the result table", 5);
    }

    [Fact]
    public void TheZoomButtonComesWithAZoomingGunAndShowsTheScopeWhileOn()
    {
        var (a, b, idA, _) = Two();
        const string zoom = "MatchRig/Hud/MainUI/OnFootControls/Controls/Zoom", scope = "MatchRig/Hud/MainUI/ScopeOverlay";
        bool Shown(string path) => (bool)a.Call(Hud, "Shown", path)!;
        void Select(string gun)
        {
            a.Call(Fight, "Select", gun);
            match.StepUntil(() => (string)a.Call(Fight, "GunOf", idA)! == gun, "the " + gun + " in hand");
            match.Step(5);
        }
        match.Step(10);
        Assert.Equal("egg_pistol", (string)a.Call(Fight, "GunOf", idA)!);
        Assert.False(Shown(zoom), "no zoom button with the pistol");
        Select("feather_sniper");
        Assert.True(Shown(zoom));
        Assert.False(Shown(scope));
        a.Call(Hud, "Click", zoom);
        match.Step(2);
        Assert.True(Shown(scope), "the scope while zoomed");
        a.Call(Hud, "Click", zoom);
        match.Step(2);
        Assert.False(Shown(scope));
        // Zoomed when the gun goes: the zoom and its scope go with the button.
        a.Call(Hud, "Click", zoom);
        match.Step(2);
        Select("egg_pistol");
        Assert.False(Shown(zoom));
        Assert.False(Shown(scope));
    }

    [Fact]
    public void CleanScreenHidesTheStickTheLegsAndTheButtonsButLeavesAJumpButton()
    {
        var (a, _, idA, _) = Two();
        match.Step(10);
        const string controls = "MatchRig/Hud/MainUI/OnFootControls/";
        bool Shown(string path) => (bool)a.Call(Hud, "Shown", path)!;
        Assert.True(Shown(controls + "Controls") && !Shown(controls + "CleanJump"));
        var legs = (int)a.Call(Widgets, "LegsLayer")!;
        a.Call(Widgets, "FlipCleanScreen");
        match.Step(2);
        Assert.False(Shown(controls + "Controls"));
        Assert.False((bool)a.Call(Widgets, "StickDrawn")!);
        // The legs go to the layer the first-person view does not draw (the head's when hidden).
        var hidden = (int)a.Call(Widgets, "LegsLayer")!;
        Assert.NotEqual(legs, hidden);
        Assert.True(Shown(controls + "CleanJump"));
        // The player can still jump.
        var y = ((float[])a.Call(Fight, "PositionOf", idA)!)[1];
        a.Call(Widgets, "PressAndRelease", controls + "CleanJump");
        match.Step(15);
        Assert.True(((float[])a.Call(Fight, "PositionOf", idA)!)[1] > y + 0.3f, "the clean-screen jump button jumps");
        a.Call(Widgets, "FlipCleanScreen");
        match.Step(60);
        Assert.True(Shown(controls + "Controls") && !Shown(controls + "CleanJump"));
        Assert.NotEqual(hidden, (int)a.Call(Widgets, "LegsLayer")!);
    }

    [Fact]
    public void FiftyJoinsAndLeavesKeepThePortraitsFlat()
    {
        var (a, b, _, _) = Two();
        match.Step(10);
        int Live() => (int)a.Get("Brekko.Game.Tests.Scenes.LeakDriver", "LiveRenderTargets")!;
        var start = Live();
        for (var i = 0; i < 50; i++)
        {
            b.Call(Driver, "Leave");
            match.StepUntil(() => D<bool>(b, "OnMainMenu") && D<int[]>(a, "RegisteredIds").Length == 1, $"B gone ({i})");
            b.Call(Driver, "QuickPlay", 0);
            match.StepUntil(() => D<bool>(b, "HasOwn") && D<int[]>(a, "RegisteredIds").Length == 2, $"B back ({i})");
        }
        match.Step(10);
        // One portrait per character there now, as at the start.
        Assert.Equal(start, Live());
    }
}
