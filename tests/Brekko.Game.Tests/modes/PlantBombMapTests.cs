/*
 * Loads each map's scene with the bomb mode selected and checks it against the map's
 * PlantBombCompatible flag in RunData. The scene document is validated first, then loaded and run
 * for two frames before its objects are searched. A map without the flag only has to hold no plant
 * zones, and its case ends there. A map with it must have a manager, a bomb and usable points.
 */
using Brekko.Engine;
using Brekko.Engine.Documents;
using Brekko.Engine.Physics;
using Brekko.Game.frontend;
using Brekko.Game.match;
using Brekko.Game.modes.plantbomb;
using Brekko.Game.Tests.match;

namespace Brekko.Game.Tests.modes;

/// <summary>Every map that offers the bomb mode holds its start point and two plant sites where a chicken stands; no other map has them.</summary>
public class PlantBombMapTests : GameContentTestBase
{
    /// <summary>
    /// The mode is static state, so it is set here, before the test body loads a scene.
    /// </summary>
    public PlantBombMapTests() : base(freshTemplates: true) => MultiplayerController.gameType = GameMode.PlantBomb;

    public static TheoryData<MapID> AllMaps()
    {
        var data = new TheoryData<MapID>();
        // A new MapID becomes a case by itself and needs exactly one RunData entry, as
        // Assert.Single fails on none or two.
        foreach (var id in Enum.GetValues<MapID>()) data.Add(id);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllMaps))]
    public void TheMapsThatOfferTheModeHoldItsFixturesOnWalkableGround(MapID id)
    {
        var model = Resources.Load<DataModel>("RunData");
        var offers = Assert.Single(model!.Maps, m => m.mapID == id).PlantBombCompatible;
        Assert.Empty(DocumentLoader.Validate(DocumentLoader.SceneFile(id.ToString())!));
        Assert.True(Engine.Core.Scenes.LoadNow(id.ToString()), $"{id} did not load");
        Frames(2);
        Physics.SyncTransforms();
        var zones = SceneObject.FindAll<BombPlantZone>();
        if (!offers)
        {
            Assert.Empty(zones);
            return;
        }
        var manager = PlantBombManager.instance;
        Assert.True(manager != null, $"{id}: managers {SceneObject.FindAll<PlantBombManager>(includeInactive: true).Length}, mode {MultiplayerController.gameType}");
        // The order counts too: site A must come first in the manager's list.
        Assert.Equal([BombPlantSiteId.SiteA, BombPlantSiteId.SiteB], manager!.BombPlantZones.Select(z => z.suteId));
        Assert.NotNull(manager.bombStartPoint);
        Assert.NotNull(PlantingBomb.instance);
        // Faults are collected so that one failure names every bad point of the map.
        var faults = new List<string>();
        foreach (var (name, p) in new[] { ("start", manager.bombStartPoint!) }.Concat(manager.BombPlantZones.Select(z => (z.Name, z.PlantPoint))))
            if (MapSceneTests.PointFault(p.Position + System.Numerics.Vector3.UnitY * 0.05f) is { } fault) faults.Add($"{id} {name} at {p.Position}: {fault}");
        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
        // A chicken standing on a site's plant point is inside its zone; one at the start point is in none.
        Assert.All(manager.BombPlantZones, z => Assert.True(z.Contains(z.PlantPoint.Position + System.Numerics.Vector3.UnitY)));
        Assert.DoesNotContain(manager.BombPlantZones, z => z.Contains(manager.bombStartPoint!.Position, 0.6f));
    }
}
