using Brekko.Game.Tests.Harness;

namespace Brekko.Game.Tests.match;

/// <summary>
/// The match HUD with real players on a room server: a kill on every client's widgets, the death window and
/// the spectator rig, name plates, names shown as typed, and the result tables paying once.
/// The kill itself is applied on every client the way the fight reports it.
/// </summary>
public sealed class MatchHudTests : IDisposable
{
    private const string Driver = "Brekko.Game.Tests.Scenes.MatchDriver";
    private const string Hud = "Brekko.Game.Tests.Scenes.HudDriver";
    private const string Fight = "Brekko.Game.Tests.Scenes.FightDriver";
    private const int PvP = 0, TeamFight = 1, TeamA = 1, TeamB = 2;

    private readonly NetMatch net = new(0, ["P_Player"]);
    private Match match => net.Match;

    public void Dispose() => net.Dispose();

    private HeadlessPlayer Player(string nick) => net.Join(nick, builtMap: false);

    private static T D<T>(HeadlessPlayer p, string member) => (T)p.Get(Driver, member)!;
    private static T H<T>(HeadlessPlayer p, string member) => (T)p.Get(Hud, member)!;
    private static object? Call(HeadlessPlayer p, string method, params object?[] args) => p.Call(Hud, method, args);
    private static int Paid(HeadlessPlayer p, string line) => p.LogLines.Count(l => l.Contains(line, StringComparison.Ordinal));
    private static string Text(HeadlessPlayer p, string path) => (string)Call(p, "Text", "MatchRig/Hud/" + path)!;
    private static bool Shown(HeadlessPlayer p, string path) => (bool)Call(p, "Shown", "MatchRig/Hud/" + path)!;

    private (HeadlessPlayer A, HeadlessPlayer B, int IdA, int IdB) TwoInDeathmatch(string nickB)
    {
        var a = Player("Hen");
        var b = Player(nickB);
        a.Call(Driver, "QuickPlay", PvP);
        match.StepUntil(() => D<bool>(a, "InMatch") && D<bool>(a, "HasOwn"), "the first player in the match");
        b.Call(Driver, "QuickPlay", PvP);
        match.StepUntil(() => new[] { a, b }.All(p => D<bool>(p, "HasOwn") && D<int[]>(p, "RegisteredIds").Length == 2), "both characters everywhere");
        return (a, b, D<int>(a, "OwnViewId"), D<int>(b, "OwnViewId"));
    }

    /// <summary>The killer's rocket at the victim's feet, as a player would fire it; nothing else counts the kill.</summary>
    private void RealKill(HeadlessPlayer killer, HeadlessPlayer victim, int victimId)
    {
        var players = new[] { killer, victim };
        foreach (var p in players) p.Call(Fight, "Setup");
        killer.Call(Fight, "Select", "yolk_launcher");
        match.StepUntil(() => players.All(p => (string)p.Call(Fight, "GunOf", D<int>(killer, "OwnViewId"))! == "yolk_launcher"), "the launcher in the killer's hands everywhere");
        killer.Call(Fight, "Face", victimId, 6f, false);
        killer.Call("Brekko.Game.Tests.Scenes.FireCycleDriver", "MoveToOpenSide", victimId, 6f);
        killer.Call(Fight, "AimAtFeet", victimId);
        match.Step(5);
        // One rocket a press, pressed again as a player would until the victim falls.
        for (var shot = 0; shot < 6 && (int)victim.Call(Fight, "HitPointsOf", victimId)! > 0; shot++)
        {
            killer.Call(Fight, "StartShoot");
            match.Step(10);
            killer.Call(Fight, "StopShoot");
            match.Step(60);
        }
        match.StepUntil(() => players.All(p => (int)p.Call(Fight, "HitPointsOf", victimId)! == 0), $"the victim dead on every client (hit points {victim.Call(Fight, "HitPointsOf", victimId)}, killer at {string.Join(",", (float[])killer.Call(Fight, "PositionOf", D<int>(killer, "OwnViewId"))!)}, victim at {string.Join(",", (float[])killer.Call(Fight, "PositionOf", victimId)!)})");
        match.Step(10);
    }

    [Fact]
    public void AKillReachesEveryClientsWidgetsAndTheDeathWindowSpectatesTheKillerUntilContinue()
    {
        const string tags = "<color=#FF0000><b>Rooster</b></color>";
        var (a, b, idA, idB) = TwoInDeathmatch(tags);
        match.Step(10);
        foreach (var p in new[] { a, b })
        {
            // Names made of tags show as typed on the live list, the score board and the plate.
            Assert.Contains(tags, (string[])Call(p, "LiveListNames")!);
            Assert.False((bool)Call(p, "LiveListRich")!);
        }
        var plate = (object[])Call(a, "Plate", idB)!;
        Assert.True((bool)plate[0]);
        Assert.False((bool)plate[2]);
        Assert.Equal(tags, plate[3]);

        RealKill(a, b, idB);
        // The killer: its own kill count and badge; the board lists it first on both clients.
        var count = Text(a, "MainUI/Frags/DeathMatch/Count");
        Assert.True(count == "1", $"the killer's count reads {count}: its HUD {(Shown(a, "MainUI") ? "shown" : "hidden")}, its death window {(Shown(a, "Death/Window") ? "shown" : "hidden")}, its hit points {a.Call(Fight, "HitPointsOf", idA)}, killed by {a.Call(Fight, "LastKillerOf", idA)} (itself {idA}), at {string.Join(",", (float[])a.Call(Fight, "PositionOf", idA)!)}, the victim at {string.Join(",", (float[])a.Call(Fight, "PositionOf", idB)!)}");
        Assert.True(Shown(a, "MainUI/KillEvents/Kill"));
        Assert.False(Shown(b, "MainUI/KillEvents/Kill"));
        foreach (var p in new[] { a, b })
        {
            Assert.Equal(new[] { "Hen", tags }, (string[])Call(p, "BoardNames")!);
            Assert.Equal(new[] { "Hen", tags }, (string[])Call(p, "LiveListNames")!);
        }
        // The victim: the death window names the killer, counts down, and the spectator rig follows the killer.
        Assert.True(Shown(b, "Death/Window"));
        Assert.False(Shown(b, "MainUI"));
        Assert.Equal("Hen", Text(b, "Death/Window/Message/Name"));
        Assert.False((bool)Call(b, "Interactable", "MatchRig/Hud/Death/Window/Continue")!);
        Assert.True(H<bool>(b, "KillerCamOn"));
        Assert.Equal(idA, H<int>(b, "KillerTarget"));
        // The dead enemy's plate hides on the killer's screen.
        Assert.True((bool)((object[])Call(a, "Plate", idB)!)[1]);
        match.Step(60 * 4);
        Assert.True((bool)Call(b, "Interactable", "MatchRig/Hud/Death/Window/Continue")!);
        var cam = H<float[]>(b, "CameraPosition");
        var killer = (float[])Call(b, "PositionOf", idA)!;
        Assert.Equal(killer[0] - 3f, cam[0], 1);
        Assert.Equal(killer[1] + 1.92f, cam[1], 1);

        Call(b, "Click", "MatchRig/Hud/Death/Window/Continue");
        Call(b, "Revive", idB);
        match.Step(2);
        Assert.False(Shown(b, "Death/Window"));
        Assert.True(Shown(b, "MainUI"));
        Assert.False(H<bool>(b, "KillerCamOn"));
        Assert.True(H<bool>(b, "OnFootRigOn"));
    }

    [Fact]
    public void PlatesHideBehindAWallOffScreenAndWhenNamesAreHidden()
    {
        var (a, _, _, idB) = TwoInDeathmatch("Rooster");
        bool Hidden() => (bool)((object[])Call(a, "Plate", idB)!)[1];
        var cases = new (bool Away, bool Wall, bool HideNames, bool Hidden)[]
        {
            (false, false, false, false), (false, true, false, true), (true, false, false, true), (false, false, true, true), (false, false, false, false),
        };
        foreach (var c in cases)
        {
            Call(a, "SetHideNames", c.HideNames);
            Call(a, "Look", idB, c.Away, c.Wall);
            // The own character looks for enemies in sight every 0.16 s of game time.
            match.StepUntil(() => Hidden() == c.Hidden, $"away {c.Away}, wall {c.Wall}, hide names {c.HideNames}: hidden {c.Hidden}", timeoutSeconds: 5);
        }
        // A point right behind the camera is far outside the canvas.
        var p = (float[])Call(a, "PositionOf", idB)!;
        Call(a, "Look", idB, true, false);
        Assert.Equal(new[] { -9900f, -9900f }, (float[])Call(a, "ScreenPos", p[0], p[1] + 1.8f, p[2])!);
    }

    [Fact]
    public void ATimedDeathmatchEndsWithTheTableOnEveryClientAndPaysOnce()
    {
        // Deathmatch: the room's first match ends a few seconds in.
        var a = Player("Hen");
        var b = Player("Rooster");
        a.Call(Driver, "CreateRoom", PvP, "dm", 12, -(220 - 24.0));
        match.StepUntil(() => D<bool>(a, "InMatch") && D<bool>(a, "HasOwn"), "the first player in");
        b.Call(Driver, "JoinRoom", PvP, "dm");
        match.StepUntil(() => new[] { a, b }.All(p => D<bool>(p, "HasOwn") && D<int[]>(p, "RegisteredIds").Length == 2), "both characters everywhere");
        var (idA, idB) = (D<int>(a, "OwnViewId"), D<int>(b, "OwnViewId"));
        foreach (var p in new[] { a, b }) { Call(p, "AddFrags", idA, 3); Call(p, "AddFrags", idB, 1); }
        // The counters are set before either client's clock ends the match.
        Assert.All(new[] { a, b }, p => Assert.Equal(0, D<int>(p, "matchesEnded")));
        match.StepUntil(() => new[] { a, b }.All(p => D<int>(p, "matchesEnded") == 1), "the deathmatch ends", timeoutSeconds: 40);
        match.Step(5);
        foreach (var p in new[] { a, b })
        {
            Assert.True(Shown(p, "DeathMatchTable"));
            Assert.Equal(new[] { "Hen", "Rooster" }, (string[])Call(p, "RowNamesUnder", "MatchRig/Hud/DeathMatchTable/Window/Content")!);
        }
        // 3 of 4 kills among 2 players: ceil(3/4 * 10) = 8; 1 of 4: ceil(2.5) = 3.
        Assert.Equal("8", Text(a, "DeathMatchTable/Reward/Coins"));
        Assert.Equal("3", Text(b, "DeathMatchTable/Reward/Coins"));
        var coins = H<int>(a, "Coins");
        // A second showing of the same match end pays nothing more.
        a.Call("Brekko.Game.Tests.Scenes.HudDriver", "ShowTableAgain");
        Assert.Equal(coins, H<int>(a, "Coins"));
        Assert.Equal(1, Paid(a, "FinalTable: paid 8 "));
        Assert.Equal(1, Paid(b, "FinalTable: paid 3 "));
    }

    [Fact]
    public void ATeamFightTableNamesTheWinnerOnEveryClientAndPaysTheBonusOnce()
    {
        var a = Player("Hen");
        var b = Player("Rooster");
        a.Call(Driver, "CreateRoom", TeamFight, "tf", 12, -(220 - 24.0));
        match.StepUntil(() => D<bool>(a, "InMatch"), "the master in the match");
        a.Call(Driver, "PickSide", TeamA);
        b.Call(Driver, "JoinRoom", TeamFight, "tf");
        match.StepUntil(() => D<bool>(b, "InMatch") && D<bool>(b, "WindowShown"), "the other player choosing");
        b.Call(Driver, "PickSide", TeamB);
        match.StepUntil(() => new[] { a, b }.All(p => D<bool>(p, "HasOwn") && D<int[]>(p, "RegisteredIds").Length == 2), "both characters everywhere");
        var (idA, idB) = (D<int>(a, "OwnViewId"), D<int>(b, "OwnViewId"));
        // Rooster's kill is its frag and earns side B its 10 (the master grants a side only what its kills earned);
        // Hen's frag and 3 are set by hand.
        foreach (var p in new[] { a, b }) Call(p, "AddFrags", idA, 1);
        b.Call("Brekko.Game.Tests.Scenes.ArsenalDriver", "HitBody", idA, 500f);
        a.Call(Driver, "AddScore", 3);
        match.StepUntil(() => new[] { a, b }.All(p => D<int>(p, "TeamBScore") == 10 && D<int>(p, "TeamAScore") == 3), "the scores everywhere");
        // The counters are set before either client's clock ends the match.
        Assert.All(new[] { a, b }, p => Assert.Equal(0, D<int>(p, "matchesEnded")));
        match.StepUntil(() => new[] { a, b }.All(p => D<int>(p, "matchesEnded") == 1), "the team fight ends", timeoutSeconds: 40);
        match.Step(5);
        foreach (var p in new[] { a, b })
        {
            Assert.True(Shown(p, "TeamFightTable"));
            // Every client shows the scores as they stood at its own end, also when the master's end came first.
            Assert.Equal("3", Text(p, "TeamFightTable/TeamA/Score"));
            Assert.Equal("10", Text(p, "TeamFightTable/TeamB/Score"));
            Assert.Equal(new[] { "Hen" }, (string[])Call(p, "RowNamesUnder", "MatchRig/Hud/TeamFightTable/TeamA/Content")!);
            Assert.Equal(new[] { "Rooster" }, (string[])Call(p, "RowNamesUnder", "MatchRig/Hud/TeamFightTable/TeamB/Content")!);
        }
        Assert.True(Shown(b, "TeamFightTable/Win"));
        Assert.True(Shown(a, "TeamFightTable/Defeat"));
        // 1 of 2 kills among 2: ceil(0.5 * 10) = 5, and the winners' bonus.
        Assert.Equal(1, Paid(a, "TeamFightFinalTable: paid 5 "));
        Assert.Equal(1, Paid(b, "TeamFightFinalTable: paid 6 "));
        Assert.Equal(0, Paid(a, "TeamFightFinalTable: paid 6 ") + Paid(b, "TeamFightFinalTable: paid 5 "));
    }

    [Fact]
    public void AScorelessTeamFightIsADrawOnBothSidesWithNoWinnersBonus()
    {
        var a = Player("Hen");
        var b = Player("Rooster");
        a.Call(Driver, "CreateRoom", TeamFight, "tf", 12, -(220 - 14.0));
        match.StepUntil(() => D<bool>(a, "InMatch"), "the master in the match");
        a.Call(Driver, "PickSide", TeamA);
        b.Call(Driver, "JoinRoom", TeamFight, "tf");
        match.StepUntil(() => D<bool>(b, "InMatch") && D<bool>(b, "WindowShown"), "the other player choosing");
        b.Call(Driver, "PickSide", TeamB);
        match.StepUntil(() => new[] { a, b }.All(p => D<bool>(p, "HasOwn") && D<int[]>(p, "RegisteredIds").Length == 2), "both characters everywhere");
        match.StepUntil(() => new[] { a, b }.All(p => D<int>(p, "matchesEnded") == 1), "the team fight ends", timeoutSeconds: 40);
        match.Step(5);
        foreach (var p in new[] { a, b })
        {
            Assert.True(Shown(p, "TeamFightTable/Draw"), $"{p.Name} shows a draw");
            Assert.False(Shown(p, "TeamFightTable/Win") || Shown(p, "TeamFightTable/Defeat"), $"{p.Name} shows neither a victory nor a defeat");
            // No kills among 2: the least reward, 1, and no bonus for anyone.
            Assert.Equal(1, Paid(p, "TeamFightFinalTable: paid 1 "));
        }
    }

    [Fact]
    public void InATeamFightTheLiveScoreAndBothResultTablesAgreeAfterRealKills()
    {
        var a = Player("Hen");
        var b = Player("Rooster");
        a.Call(Driver, "CreateRoom", TeamFight, "tf", 12, -(220 - 30.0));
        match.StepUntil(() => D<bool>(a, "InMatch"), "the master in the match");
        a.Call(Driver, "PickSide", TeamA);
        b.Call(Driver, "JoinRoom", TeamFight, "tf");
        match.StepUntil(() => D<bool>(b, "InMatch") && D<bool>(b, "WindowShown"), "the other player choosing");
        b.Call(Driver, "PickSide", TeamB);
        match.StepUntil(() => new[] { a, b }.All(p => D<bool>(p, "HasOwn") && D<int[]>(p, "RegisteredIds").Length == 2), "both characters everywhere");
        var idB = D<int>(b, "OwnViewId");
        foreach (var p in new[] { a, b })
        {
            Assert.Equal("0", Text(p, "MainUI/Frags/TeamFight/A/Score"));
            Assert.Equal("0", Text(p, "MainUI/Frags/TeamFight/B/Score"));
        }

        RealKill(a, b, idB);
        // The live score follows the kill on both clients, with nothing but the game refreshing it: on the killer's
        // HUD at once, on the victim's when it comes back from its death window.
        match.StepUntil(() => Text(a, "MainUI/Frags/TeamFight/A/Score") == "10", "the side's score on the killer's HUD");
        Assert.Equal("0", Text(a, "MainUI/Frags/TeamFight/B/Score"));
        match.StepUntil(() => (bool)b.Call(Fight, "Continue")!, "the victim continues", timeoutSeconds: 10);
        match.StepUntil(() => Shown(b, "MainUI"), "the victim's HUD back");
        Assert.Equal("10", Text(b, "MainUI/Frags/TeamFight/A/Score"));
        Assert.Equal("0", Text(b, "MainUI/Frags/TeamFight/B/Score"));

        match.StepUntil(() => new[] { a, b }.All(p => D<int>(p, "matchesEnded") == 1), "the team fight ends", timeoutSeconds: 40);
        match.Step(5);
        // One source for every row: the victim's death shows on the killer's table as on its own.
        foreach (var p in new[] { a, b })
        {
            Assert.Equal("10", Text(p, "TeamFightTable/TeamA/Score"));
            Assert.Equal(new[] { "Hen 1/0/10" }, (string[])Call(p, "RowCellsUnder", "MatchRig/Hud/TeamFightTable/TeamA/Content")!);
            Assert.Equal(new[] { "Rooster 0/1/0" }, (string[])Call(p, "RowCellsUnder", "MatchRig/Hud/TeamFightTable/TeamB/Content")!);
        }
    }

    [Fact]
    public void TheGrenadeButtonsThrowWhatTheCountersShowAndAThrownSmokeSpendsOne()
    {
        var (a, b, idA, _) = TwoInDeathmatch("Rooster");
        const string counters = "MainUI/Grenades/", buttons = "MainUI/OnFootControls/Controls/";
        // A match starts with hand grenades alone; the smoke and molotov come with a pick-up or the first respawn.
        match.StepUntil(() => Text(a, counters + "Grenade/Count") == "3" && Shown(a, buttons + "Grenade"), "the grenade counter and button");
        Assert.False(Shown(a, counters + "Smoke") || Shown(a, buttons + "Smoke") || Shown(a, buttons + "Molotov"));
        Call(a, "Click", "MatchRig/Hud/" + buttons + "Grenade");
        match.StepUntil(() => Text(a, counters + "Grenade/Count") == "2", "a grenade spent");
        RealKill(b, a, idA);
        match.StepUntil(() => (bool)a.Call(Fight, "Continue")!, "A continues", timeoutSeconds: 10);
        match.StepUntil(() => Shown(a, counters + "Smoke") && Shown(a, counters + "Molotov"), "the smoke and molotov counters after the respawn");
        match.StepUntil(() => (int)a.Call(Fight, "HitPointsOf", idA)! == 100 && (bool)a.Call(Fight, "CapsuleOn", idA)!, "A back on its feet");
        Assert.Equal("3", Text(a, counters + "Grenade/Count"));
        Assert.Equal("1", Text(a, counters + "Smoke/Count"));
        Assert.Equal("1", Text(a, counters + "Molotov/Count"));
        Assert.True(Shown(a, buttons + "Smoke") && Shown(a, buttons + "Molotov"));

        Call(a, "Click", "MatchRig/Hud/" + buttons + "Smoke");
        // The throw animation's release spends it: the last smoke grenade's counter and button go.
        match.StepUntil(() => !Shown(a, counters + "Smoke"), "the smoke counter spent");
        Assert.False(Shown(a, buttons + "Smoke"));
        Assert.Equal("1", Text(a, counters + "Molotov/Count"));
        Assert.Equal("3", Text(a, counters + "Grenade/Count"));
        match.Step(60);
        Call(a, "Click", "MatchRig/Hud/" + buttons + "Grenade");
        match.StepUntil(() => Text(a, counters + "Grenade/Count") == "2", "a grenade spent");
        // With none left, the smoke button stays away while the others are offered.
        Assert.False(Shown(a, buttons + "Smoke"));
        Assert.True(Shown(a, buttons + "Molotov") && Shown(a, buttons + "Grenade"));
    }
}

/// <summary>The scenes the HUD's pictures are taken from show their labels.</summary>
public sealed class HudShowcaseTests : IDisposable
{
    private readonly NetMatch net = new(0, ["P_Player"]);

    public void Dispose() => net.Dispose();

    [Theory]
    [InlineData("HudMatch", "MainUI/HitPoints/HpLabel", "HP", "MainUI/Ammo/Count", "24")]
    [InlineData("HudDeath", "Death/Window/Title", "You died", "Death/Window/Message/Name", "Rooster")]
    [InlineData("HudDeathmatchTable", "DeathMatchTable/Title", "Match results", "DeathMatchTable/Reward/Coins", "5")]
    [InlineData("HudTeamFightTable", "TeamFightTable/Win", "Victory!", "TeamFightTable/TeamA/Score", "5")]
    public void EachPictureSceneShowsItsLabels(string scene, string titlePath, string title, string valuePath, string value)
    {
        var p = net.Join("Hen", builtMap: false);
        p.Call("Brekko.Engine.Core.Scenes", "Load", scene);
        string Text(string path) => (string)p.Call("Brekko.Game.Tests.Scenes.HudDriver", "Text", "MatchRig/Hud/" + path)!;
        net.Match.StepUntil(() => Text(valuePath) == value, $"{scene} shows {value} at {valuePath}", timeoutSeconds: 20);
        Assert.Equal(title, Text(titlePath));
    }
}
