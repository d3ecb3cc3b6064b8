/*
 * Puts vehicle templates into an offline sandbox room and checks which of them become sandbox
 * objects. Each test sets the static game type and enters the room before it instantiates
 * anything, then steps the engine, and only then looks for the InventoryCarObject wrapper and its
 * entry in the shared InventoryObject.Live. One test contrasts vehicles under a ParkedVehicles
 * parent with a loose one; the other follows a catalogue entry to its placed object.
 */
using System.Numerics;
using Brekko.Engine;
using Brekko.Game.frontend;
using Brekko.Game.match;
using Brekko.Game.sandbox;
using Brekko.Game.Tests.Fixtures;
using Brekko.Game.vehicles;

namespace Brekko.Game.Tests.vehicles;

/// <summary>A map's parked vehicles stay the map's: only the same templates placed by players are sandbox objects.</summary>
public sealed class ParkedVehiclesTests : GameContentTestBase
{
    [Fact]
    public void TheMapsParkedVehiclesAreNotPlacedObjectsWhileThoseOfThePlayersAre()
    {
        MultiplayerController.gameType = GameMode.Sandbox;
        OfflinePlay.Floor();
        OfflinePlay.EnterRoom("yard");
        var parking = new SceneObject("ParkedVehicles");
        parking.AddComponent<ParkedVehicles>();
        var templates = new[] { "car_hatch", "moto_dirt", "heli_crop", "plane_biplane", "bird_goose" };
        var parked = templates.Select((t, i) =>
        {
            var v = SceneObject.Instantiate(Resources.Load(t)!);
            // The parent is set before the first engine step, so the vehicle is already under
            // ParkedVehicles when frames start to run.
            v.Transform.SetParent(parking.Transform, false);
            v.Transform.Position = new Vector3(i * 10, 0.3f, 0);
            return v;
        }).ToList();
        // Same template as parked[2] but with no parent, so the template alone cannot explain a
        // different result.
        var placed = SceneObject.Instantiate(Resources.Load("heli_crop")!);
        placed.Transform.Position = new Vector3(0, 0.3f, 20);
        EngineLoop.Step(0.02f);
        EngineLoop.Step(0.02f);

        Assert.All(parked, v => Assert.Null(v.GetComponent<InventoryCarObject>()));
        Assert.DoesNotContain(InventoryObject.Live, o => parked.Contains(o.SceneObject));
        // Keeps the two checks above from passing merely because the parked objects lost their
        // vehicles.
        Assert.All(parked, v => Assert.NotNull(v.GetComponent<Vehicle>()));
        var wrapper = placed.GetComponent<InventoryCarObject>()!;
        Assert.Contains(wrapper, InventoryObject.Live);
        Assert.Equal(InventoryCategoryType.OtherVehicles, wrapper.category);
        Assert.Same(placed.GetComponent<HelicopterController>(), wrapper.MyCar);
    }

    [Fact]
    public void TheSandboxOffersTheGooseBesideTheOtherFlyersAndAPlacedOneIsItsItem()
    {
        MultiplayerController.gameType = GameMode.Sandbox;
        OfflinePlay.Floor();
        OfflinePlay.EnterRoom("yard");
        var db = SceneObject.Instantiate(Resources.Load("Catalogue")!).GetComponent<InvItemsPrefabDatabase>()!;
        var flyers = db.GetCategoryItems(InventoryCategoryType.OtherVehicles);
        Assert.Contains(flyers, i => i.id == "plane_biplane");
        // Fails on no match as well as on two, and hands back the entry whose prefab name and
        // limit are used below.
        var goose = Assert.Single(flyers, i => i.id == "bird_goose");

        var placed = SceneObject.Instantiate(Resources.Load(goose.prebabName)!);
        placed.Transform.Position = new Vector3(0, 0.3f, 20);
        EngineLoop.Step(0.02f);
        var wrapper = placed.GetComponent<InventoryCarObject>()!;
        Assert.Contains(wrapper, InventoryObject.Live);
        // The limit is compared with the catalogue's own entry, so changing it there does not
        // break this test.
        Assert.Equal(("bird_goose", InventoryCategoryType.OtherVehicles, goose.spawnLimitCount), (wrapper.baseScrObjPreviewData.id, wrapper.category, wrapper.baseScrObjPreviewData.spawnLimitCount));
        Assert.Same(placed.GetComponent<BirdPlaneController>(), wrapper.MyCar);
    }
}
