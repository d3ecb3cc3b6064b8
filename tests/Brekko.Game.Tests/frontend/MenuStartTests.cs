/*
 * Loads a small test scene holding the run data, the catalogue, the profile and the wallet, and
 * checks what a first launch, a return to the menu and a later run make of them. The constructor
 * registers the scene under "TestMenu", LoadMenu loads it and steps one frame, and TearDown takes
 * the name out again. Loading twice in one test stands for coming back from a match, while
 * EngineLoop.Reset between loads stands for a new run on the same stores.
 */
using Brekko.Engine;
using Brekko.Engine.Documents;
using Brekko.Game.frontend;

namespace Brekko.Game.Tests.frontend;

/// <summary>The run-wide pieces started together from their documents, as the menu scene places them.</summary>
public class MenuStartTests : GameContentTestBase
{
    private const string Menu = """
        { "objects": [
            { "template": "RunData" },
            { "template": "Catalogue" },
            { "name": "Profile", "components": [ { "type": "StorageController" } ] },
            { "name": "Wallet", "components": [ { "type": "LocalStore" } ] } ] }
        """;

    public MenuStartTests() : base(freshTemplates: true)
    {
        Engine.Core.Scenes.Register("TestMenu", () => DocumentLoader.ReadScene(Menu, "TestMenu", out _) ?? []);
    }

    protected override void TearDown()
    {
        // Registered names belong to the engine, so this one is removed before the base class
        // tears the rest down.
        Engine.Core.Scenes.Unregister("TestMenu");
        base.TearDown();
    }

    private static void LoadMenu()
    {
        Assert.True(Engine.Core.Scenes.LoadNow("TestMenu"));
        Frames(1);
    }

    [Fact]
    public void FirstLaunchThenTheMenuAgain()
    {
        LoadMenu();

        var catalogue = InvItemsPrefabDatabase.instance!;
        var data = DataModel.instance!;
        Assert.NotNull(catalogue);
        Assert.NotNull(data);
        // A first launch selects the first hat and smile of the catalogue, so the catalogue must
        // be ready before the profile picks from it.
        Assert.Equal(catalogue.Hats[0].id, StorageController.SelectedHat);
        Assert.Equal(catalogue.Smiles[0].id, StorageController.SelectedSmile);
        Assert.False(StorageController.IsFirstLaunch);
        Assert.Equal(10, LocalStore.currencyBalance);
        Assert.Equal(1, DataModel.PlayerExp);
        Assert.Equal("Location1", Second.GetString("SelectedArenaId"));
        // Compares each map with its successor: the list runs from the highest order to the
        // lowest, and ties are allowed.
        Assert.True(data.Maps.Zip(data.Maps.Skip(1)).All(p => p.First.order >= p.Second.order));

        // Back from a match: the player changed the hat and spent the coins.
        StorageController.SelectedHat = catalogue.Hats[2].id;
        LocalStore.currencyBalance = 0;
        LoadMenu();

        // The second load brings the same templates again, yet the first instances must survive
        // and the duplicates must go.
        Assert.Same(catalogue, InvItemsPrefabDatabase.instance);
        Assert.Same(data, DataModel.instance);
        Assert.Single(SceneObject.FindAll<InvItemsPrefabDatabase>());
        Assert.Single(SceneObject.FindAll<DataModel>());
        Assert.Single(SceneObject.FindAll<StorageController>());
        Assert.Equal(catalogue.Hats[2].id, StorageController.SelectedHat);
        Assert.Equal(0, LocalStore.currencyBalance);
        Assert.True(LocalStore.instance);
    }

    [Fact]
    public void ALaterRunKeepsTheProfile()
    {
        LoadMenu();
        var name = StorageController.PlayerName;

        // A new run: the engine starts over on the same stores.
        EngineLoop.Reset();
        Resources.UnloadUnused();
        LoadMenu();

        Assert.Equal(name, StorageController.PlayerName);
        // Still 10 and not 20: the starting coins are granted once per profile, not once per run.
        Assert.Equal(10, LocalStore.currencyBalance);
        Assert.Equal(1, DataModel.PlayerExp);
        Assert.False(StorageController.IsFirstLaunch);
    }
}
