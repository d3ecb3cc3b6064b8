/*
 * Covers DataModel, the persistent object that holds the map list, team colours and device facts.
 * Most tests create one through StartData, which assigns the maps before the first frame so that
 * start-up can sort them, and then query it. The device tests write to the static SystemInfo
 * instead, so the original values are kept in fields and put back after each test.
 */
using Brekko.Engine;
using Brekko.Engine.Services;
using Brekko.Game.frontend;
using Brekko.Game.match;

namespace Brekko.Game.Tests.frontend;

public class DataModelTests : FrontendTestBase
{
    /// <summary>
    /// Read when the test object is constructed, before a test body can replace the value.
    /// </summary>
    private readonly string osDescription = SystemInfo.OSDescription;
    private readonly int graphicsMemory = SystemInfo.GraphicsMemoryMB;

    protected override void TearDown()
    {
        SystemInfo.OSDescription = osDescription;
        SystemInfo.GraphicsMemoryMB = graphicsMemory;
    }

    /// <summary>
    /// Maps must be assigned before the frame runs, since the sort happens during start-up. The
    /// array passed in may therefore come back in a different order through data.Maps.
    /// </summary>
    private static DataModel StartData(params Map[] maps)
    {
        var data = Spawn<DataModel>("Data");
        data.Maps = maps;
        Frames(1);
        return data;
    }

    private static Map MapOf(MapID id, int order = 0, bool pvp = false, bool duel = false) =>
        new() { mapID = id, order = order, PvPCompatible = pvp, DuelCompatible = duel };

    [Fact]
    public void CreationSetsPlatformAndMemoryAndKeepsTheFirstCopy()
    {
        SystemInfo.GraphicsMemoryMB = 777;
        var first = StartData();
        var copy = Spawn<DataModel>("Data copy");
        Frames(1);

        Assert.Same(first, DataModel.instance);
        // Uses the == operator because Assert.Null looks only at the reference, and the variable
        // still refers to the component after the duplicate has been destroyed.
        Assert.True(copy == null);
        Assert.True(first.SceneObject.IsKeptAcrossLoads);
        Assert.True(DataModel.isAndroid);
        Assert.False(DataModel.isIOS);
        Assert.Equal(SystemInfo.SystemMemoryMB, DataModel.SystemMemorySize);
        Assert.Equal(777, DataModel.GpuMemorySize);
    }

    [Fact]
    public void StartingClearsTheFirstLaunchFlag()
    {
        Assert.True(StorageController.IsFirstLaunch);
        StartData();
        Assert.False(StorageController.IsFirstLaunch);
        Assert.Equal(1, Second.GetInt("IsFirstLaunch"));
    }

    [Fact]
    public void MapsAreSortedGreatestOrderFirstAndLookedUpInThatOrder()
    {
        var low = MapOf(MapID.Farmyard, order: 1);
        var high = MapOf(MapID.OldMill, order: 9);
        var twin = MapOf(MapID.Farmyard, order: 5);
        var data = StartData(low, high, twin);

        // Orders 9, 5 and 1 give high, twin, low. Two records share Farmyard, and the lookup
        // returns the one with order 5 because it comes first after sorting.
        Assert.Equal([high, twin, low], data.Maps);
        Assert.Same(twin, data.GetMap(MapID.Farmyard));
        Assert.Null(data.GetMap(MapID.MoonOutpost));
    }

    [Fact]
    public void ANewMapRecordIsOnlyForFreeModeAndSinglePlayer()
    {
        var map = new Map();
        // Goes through the whole enum, so a mode added later is also expected to be incompatible
        // until a map enables it.
        foreach (var mode in Enum.GetValues<GameMode>())
            Assert.Equal(mode == GameMode.FreeMode, map.IsCompatible(mode));
        // Single player has no flag of its own in the draw: it uses the free-for-all maps.
        Assert.True(map.SingleModeCompatible);
    }

    [Theory]
    [InlineData(GameMode.Single)]
    [InlineData(GameMode.PvP)]
    [InlineData(GameMode.ZombieSurvival)]
    public void ModesWithoutAFlagDrawAmongFreeForAllMaps(GameMode mode)
    {
        var data = StartData(MapOf(MapID.Farmyard), MapOf(MapID.OldMill, pvp: true), MapOf(MapID.PirateCove, pvp: true), MapOf(MapID.Airfield, duel: true));
        var drawn = new HashSet<MapID>();
        // Two maps qualify, so with an even draw the chance that 200 draws miss one of them is
        // negligible. The set comparison also fails if Farmyard or the duel-only Airfield is ever
        // drawn.
        for (var i = 0; i < 200; i++) drawn.Add(data.GetMapForMode(mode));
        Assert.Equal(new HashSet<MapID> { MapID.OldMill, MapID.PirateCove }, drawn);
        Assert.Equal(MapID.Airfield, data.GetRandomMap(GameMode.Duel));
    }

    [Fact]
    public void AModeWithoutAnyMapFallsBackToTheFirstAndSaysSo()
    {
        var data = StartData(MapOf(MapID.OldMill, order: 3), MapOf(MapID.Farmyard, order: 1));
        // Neither map is flagged for this mode, so the first of the sorted list is returned:
        // OldMill, with order 3 ahead of 1.
        Assert.Equal(MapID.OldMill, data.GetMapForMode(GameMode.PlantBomb));
        Assert.True(Logged(LogLevel.Warning, "GetMapForMode: no map for PlantBomb"));
    }

    [Theory]
    [InlineData("Android OS 9 / API-28 (PPR1.180610.011/G960FXXU2CRLI)", 28)]
    [InlineData("Android OS 13 / API-33 (TP1A.220624.014)", 33)]
    [InlineData("API- 30", 30)]
    [InlineData("x-7", 7)]
    [InlineData("Ubuntu 24.04.1 LTS", 0)]
    [InlineData("Linux 6.8.0-45-generic #45-Ubuntu", 0)]
    [InlineData("trailing-", 0)]
    [InlineData("", 0)]
    public void ApiLevelIsReadAfterTheFirstDashOrIsZero(string description, int level)
    {
        // The text after the first dash must start with a number that stands alone. "API- 30"
        // gives 30 despite the space, while "6.8.0-45-generic" gives 0 because another dash
        // follows the 45.
        SystemInfo.OSDescription = description;
        Assert.Equal(level, DataModel.AndroidApiLevel);
        // A warning is expected exactly when the result is 0, so a description that parses must
        // stay silent.
        Assert.Equal(level == 0, Logged(LogLevel.Warning, "AndroidApiLevel"));
    }

    [Fact]
    public void ApiLevelIsReadOnce()
    {
        SystemInfo.OSDescription = "Android OS 10 / API-29 (QP1A)";
        Assert.Equal(29, DataModel.AndroidApiLevel);
        SystemInfo.OSDescription = "Android OS 14 / API-34 (UP1A)";
        // The first reading is kept, so the later description with 34 has no effect.
        Assert.Equal(29, DataModel.AndroidApiLevel);
    }

    [Fact]
    public void TeamColours()
    {
        var data = StartData();
        data.teamA_Color = Color.Blue;
        data.teamB_Color = Color.Red;
        Assert.Equal(Color.Blue, data.TeamColor(TeamID.TeamA));
        Assert.Equal(Color.Red, data.TeamColor(TeamID.TeamB));
        Assert.Equal(Color.White, data.TeamColor(TeamID.None));
        // A value outside the enum gets white, like None, and does not throw.
        Assert.Equal(Color.White, data.TeamColor((TeamID)7));
    }

    [Fact]
    public void DebugLogWritesAnError()
    {
        DataModel.DebugLog("coop door stuck");
        Assert.True(Logged(LogLevel.Error, "coop door stuck"));
    }
}
