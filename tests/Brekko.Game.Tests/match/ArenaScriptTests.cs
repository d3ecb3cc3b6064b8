/*
 * Builds small arenas in code and checks what ArenaScript makes of a map's settings under each
 * game mode. The Arena helper sets the static mode, fills in a template, applies the test's own
 * settings, instantiates it and lets one frame pass. Assertions then run on the live copy. The
 * order matters, because the limits and category lists are worked out from the mode and the map's
 * values while the copy comes to life.
 */
using System.Numerics;
using Brekko.Engine;
using Brekko.Game.frontend;
using Brekko.Game.match;
using Brekko.Game.Tests.frontend;
using Brekko.Game.weapons;

namespace Brekko.Game.Tests.match;

/// <summary>The arena's lists, draws, limits by mode, category rules and fall trigger.</summary>
public class ArenaScriptTests : FrontendTestBase
{
    /// <summary>
    /// Kept in the order Enum.GetValues gives, which the single-play test compares element by
    /// element.
    /// </summary>
    private static readonly InventoryCategoryType[] Every = Enum.GetValues<InventoryCategoryType>();

    /// <summary>
    /// The mode is static and would otherwise carry over into the next test.
    /// </summary>
    protected override void TearDown() => MultiplayerController.gameType = default;

    /// <summary>A map's arena created in a mode: general, side A and side B points, optionally a lobby border.</summary>
    private static ArenaScript Arena(GameMode mode, Action<ArenaScript>? setup = null, bool border = false)
    {
        MultiplayerController.gameType = mode;
        var root = SceneObject.CreateTemplate("Arena");
        var arena = root.AddComponent<ArenaScript>();
        // Each group has its own Z (0, -50 or 50), so a drawn point's position tells which list it
        // came from.
        arena.RespawnPointsContainer = Container(root, "General", 3, 0f);
        arena.TeamAPointsContainer = Container(root, "SideA", 2, -50f);
        arena.TeamBPointsContainer = Container(root, "SideB", 2, 50f);
        if (border)
        {
            var wall = SceneObject.CreateTemplate("Border");
            wall.Transform.SetParent(root.Transform);
            arena.BRLobbyBorder = wall;
        }
        // Runs last before instantiation, so a test can override anything set above and the copy
        // still starts with it.
        setup?.Invoke(arena);
        var live = SceneObject.Instantiate(root);
        Frames(1);
        return live.GetComponent<ArenaScript>()!;
    }

    private static Transform Container(SceneObject root, string name, int count, float z)
    {
        var c = SceneObject.CreateTemplate(name);
        c.Transform.SetParent(root.Transform);
        for (var i = 0; i < count; i++)
        {
            var p = SceneObject.CreateTemplate($"{name}{i}");
            p.Transform.SetParent(c.Transform);
            // X is the child's index. The containers are never moved, so this local Z is also the
            // world Z that the team test reads.
            p.Transform.LocalPosition = new Vector3(i, 0, z);
        }
        return c.Transform;
    }

    [Fact]
    public void CreationBuildsTheListsInChildOrderAndDrawsFromThem()
    {
        var arena = Arena(GameMode.PvP);

        Assert.Same(arena, ArenaScript.instance);
        Assert.Equal(["General0", "General1", "General2"], arena.RespawnPoints.Select(t => t.SceneObject.Name));
        Assert.Equal(2, arena.TeanARespawnPoints.Count);
        Assert.Empty(arena.BattleRoyalePvPLobbyPoints);
        // With even draws, the chance that 60 of them miss one of three points is below one in a
        // billion, so a failure here points to the draw and not to bad luck.
        var drawn = Enumerable.Range(0, 60).Select(_ => arena.GetRandomRespawnPoint().SceneObject.Name).ToHashSet();
        Assert.Equal(3, drawn.Count);
    }

    [Theory]
    [InlineData(TeamID.TeamA, -50f)]
    [InlineData(TeamID.TeamB, 50f)]
    [InlineData(TeamID.None, 50f)]
    public void ASidesPointComesFromSideAOnlyForSideA(TeamID team, float z)
    {
        var arena = Arena(GameMode.TeamFight);
        // TeamID.None expects 50 as well: whatever is not side A falls through to side B.
        for (var i = 0; i < 20; i++) Assert.Equal(z, arena.GetTeamRespawnPoint(team).Position.Z);
    }

    [Theory]
    // mode, map's placed objects, map's vehicles, expected objects, expected vehicles, expected fuel
    [InlineData(GameMode.PvP, 100, 10, 100, 10, 30)]
    [InlineData(GameMode.Sandbox, 0, 4, 320, 4, 99999)]
    [InlineData(GameMode.Single, 0, 4, 999, 15, 99999)]
    [InlineData(GameMode.FreeMode, 7, 3, 7, 3, 30)]
    public void ModesOverrideTheMapsLimitsAndFuel(GameMode mode, int objects, int vehicles, int maxObjects, int maxVehicles, int fuel)
    {
        // PvP and FreeMode keep the map's numbers. Sandbox turns 0 objects into 320 and keeps the
        // 4 vehicles, while Single replaces both, with 999 and 15. Sandbox and Single also lift
        // the fuel from 30 to 99999.
        var arena = Arena(mode, a =>
        {
            a.maxInvObjectsCount = objects;
            a.maxVehiclesCount = vehicles;
            a.mapConfig.jetPackFuel = 30;
        });

        Assert.Equal(maxObjects, arena.MaxInvObjectsCount);
        Assert.Equal(maxVehicles, arena.MaxVehiclesCount);
        Assert.Equal(fuel, arena.mapConfig.jetPackFuel);
    }

    [Fact]
    public void InTheSandboxAMapWithoutObjectsStillAllowsEveryCategoryNotExcluded()
    {
        var arena = Arena(GameMode.Sandbox, a =>
        {
            // Zero objects would forbid Props in PvP, but here the mode raises the limit first, so
            // only the exclusion still counts.
            a.maxInvObjectsCount = 0;
            a.excludedInvCategories = [InventoryCategoryType.Horses];
        });

        Assert.True(arena.IsCategoryAllowed(InventoryCategoryType.Props));
        Assert.False(arena.IsCategoryAllowed(InventoryCategoryType.Horses));
        Assert.Equal(Every.Length - 1, arena.allowedInvCategories.Count);
    }

    [Fact]
    public void InSinglePlayEveryCategoryIsAllowedWhateverTheMapExcludes()
    {
        var arena = Arena(GameMode.Single, a =>
        {
            // The two lists are set to clash with the expected result, so the test passes only if
            // both are replaced.
            a.allowedInvCategories = [InventoryCategoryType.Food];
            a.excludedInvCategories = [.. Every];
        });

        Assert.Equal(Every, arena.allowedInvCategories);
        Assert.Empty(arena.excludedInvCategories);
        Assert.All(Every, c => Assert.True(arena.IsCategoryAllowed(c)));
    }

    [Theory]
    [InlineData(GameMode.BattleRoyalePvP, true)]
    [InlineData(GameMode.BattleRoyaleTeams, true)]
    [InlineData(GameMode.PvP, false)]
    public void AMapsListWithALobbyBorderHoldsOnlyInItsBattleRoyales(GameMode mode, bool battleRoyale)
    {
        var arena = Arena(mode, a => a.allowedInvCategories = [InventoryCategoryType.Props], border: true);

        Assert.Equal(battleRoyale, arena.BRLobbyBorder!.ActiveSelf);
        Assert.True(arena.IsCategoryAllowed(InventoryCategoryType.Props));
        Assert.Equal(!battleRoyale, arena.IsCategoryAllowed(InventoryCategoryType.Vehicles));
        // In PvP the map's one-entry list gives way to the full set, which is why Vehicles is
        // allowed there and refused in the battle royales.
        Assert.Equal(battleRoyale ? 1 : Every.Length, arena.allowedInvCategories.Count);

        // In the PvP case the border is already off, so the call must also cope with having
        // nothing to hide.
        arena.OnBattleRoyaleStarted();
        Assert.False(arena.BRLobbyBorder.ActiveSelf);
    }

    [Fact]
    public void AMapThatExcludesEveryCategoryEndsWithAnEmptyListWhichAllowsEverything()
    {
        // Removing every category leaves an empty list, and an empty list means no restriction, so
        // the exclusions end up allowing everything.
        var arena = Arena(GameMode.PvP, a => a.excludedInvCategories = [.. Every]);

        Assert.Empty(arena.allowedInvCategories);
        Assert.All(Every, c => Assert.True(arena.IsCategoryAllowed(c)));
    }

    [Fact]
    public void NoObjectsAllowedMeansNoCategory()
    {
        var arena = Arena(GameMode.PvP, a => a.maxInvObjectsCount = 0);
        Assert.False(arena.IsCategoryAllowed(InventoryCategoryType.Props));
    }

    [Fact]
    public void TheFallTriggerIsPlacedOnceUnderTheMapWhenThePoolsCarryIt()
    {
        var pools = SceneObject.CreateTemplate("Pools");
        var trigger = SceneObject.CreateTemplate("FloorTrigger");
        pools.AddComponent<WeaponsPoolManager>().floorTriggerPrefab = trigger;
        // The pools must be live before the arena is created, since that is when the trigger is
        // placed.
        SceneObject.Instantiate(pools);
        Arena(GameMode.PvP);

        // Single fails on no trigger as well as on two, and matching the start of the name allows
        // for a suffix on the copy.
        var placed = Assert.Single(SceneObject.FindAll<Transform>(), t => t.SceneObject.Name.StartsWith("FloorTrigger", StringComparison.Ordinal));
        Assert.Equal(new Vector3(0, -100, 0), placed.Position);
        // The engine reports the angle as 270 and not -90, hence the 360 taken off before
        // comparing to three decimals.
        Assert.Equal(-90f, placed.SceneObject.Transform.EulerAngles.X - 360f, 3);
    }

    [Fact]
    public void WithoutPoolsNothingIsPlacedAndAnEmptyListAnswersWithTheArenaItself()
    {
        var arena = Arena(GameMode.PvP);
        // The helper sets no elite squad points, so the list is empty. The caller gets the arena's
        // own transform and an error in the log instead of null.
        Assert.Same(arena.Transform, arena.GetEliteSquadLobbyPoint());
        Assert.True(Logged(LogLevel.Error, "is empty"));
        Assert.DoesNotContain(SceneObject.FindAll<Transform>(), t => t.SceneObject.Name.StartsWith("FloorTrigger", StringComparison.Ordinal));
    }
}
