/*
 * Checks how sandbox maps become text and back, and how they are kept in the Plain settings.
 * BuildDocument and ReadDocument convert between placed objects and a document, with null for one
 * that is refused. SaveCurrentGameWithName, GetSavedGame and RemoveGame work on stored maps, each
 * kept under its own title, with the titles listed under TitlesKey. Tests place real templates
 * first, since a save takes what stands in the scene.
 */
using System.Globalization;
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Game.frontend;
using Brekko.Game.match;
using Brekko.Game.sandbox;
using Brekko.Game.Tests.Fixtures;

namespace Brekko.Game.Tests.sandbox;

/// <summary>Saved sandbox maps: the document's form in any language, titles listed once, and stored documents checked.</summary>
public sealed class SavedMapTests : GameContentTestBase
{
    public SavedMapTests() => SceneObject.Instantiate(Resources.Load("Catalogue")!);

    /// <summary>
    /// The null-forgiving marks only quiet the compiler: a template without an InventoryObject
    /// comes back as null and fails in the caller.
    /// </summary>
    private static InventoryObject Place(string template, Vector3 at, Vector3 euler)
    {
        var o = SceneObject.Instantiate(Resources.Load(template)!, at, Quat.Euler(euler));
        return o.GetComponent<InventoryObject>()!;
    }

    [Fact]
    public void AMapSavedOnACommaDecimalDeviceReadsBackWithItsPosesAndTitle()
    {
        var culture = CultureInfo.CurrentCulture;
        // Russian formatting writes 0.1 as 0,1, which would break the document's numbers if the
        // writer followed the current culture.
        CultureInfo.CurrentCulture = new CultureInfo("ru-RU");
        try
        {
            var crate = Place("crate_wood", new Vector3(0.1f, 1f / 3f, -12.25f), new Vector3(0f, 90.5f, 0f));
            // Placed beside the crate but not to be stored: the document must not name it, and
            // only one item may read back.
            var pet = Place("pet_puppy", new Vector3(3f, 0f, 3f), Vector3.Zero);
            Assert.Equal(InventoryCategoryType.Pets, pet.category);
            const string title = "Дом \"у реки\" \\ 1";
            var json = GameSavingManager.BuildDocument(title, "Farmyard", GameMode.Sandbox, InventoryObject.Live);

            // The comma in the expected text pins the end of the number, so a longer form such as
            // 0.10000000149 would fail.
            Assert.Contains("\"px\":0.1,", json);
            Assert.Contains("\"py\":0.3333333,", json);
            Assert.DoesNotContain("pet_puppy", json);
            var back = GameSavingManager.ReadDocument(json)!;
            Assert.Equal(title, back.gameTitle);
            Assert.Equal("Farmyard", back.sceneName);
            Assert.Equal(GameMode.Sandbox, back.gameType);
            var item = Assert.Single(back.items);
            Assert.Equal("crate_wood", item.prefabName);
            Assert.True(Vector3.Distance(crate.Transform.Position, item.pos) < 1e-5f);
            // Looser than the position check, because the angles pass through a quaternion before
            // they are compared.
            Assert.True(Vector3.Distance(crate.Transform.EulerAngles, item.rot) < 1e-3f);

            // An empty map, and a document of the older form with its comma after the last object, read too.
            Assert.Empty(GameSavingManager.ReadDocument(GameSavingManager.BuildDocument("e", "Farmyard", GameMode.Sandbox, []))!.items);
            var old = """{ "scene_name": "Farmyard","custom_game_title": "t","objects": [{"prefab": "crate_wood","px": 1,"py": 0,"pz": 2,"rx": 0,"ry": 90,"rz": 0},]}""";
            var read = GameSavingManager.ReadDocument(old)!;
            // The older document has no game_type, and reading it falls back to PvP.
            Assert.Equal(GameMode.PvP, read.gameType);
            Assert.Equal(new Vector3(1f, 0f, 2f), Assert.Single(read.items).pos);
        }
        finally
        {
            // Restored even when an assertion throws, so that later tests on this thread do not
            // inherit the Russian culture.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void ATitleIsListedOnceAndReplacedOnlyWhenAskedAndNoTitleClobbersAnotherSetting()
    {
        Place("crate_wood", Vector3.Zero, Vector3.Zero);
        Assert.Equal(GameSavingManager.SaveResult.Saved, GameSavingManager.SaveCurrentGameWithName("farm_7"));
        var first = Plain.GetString("farm_7", "");
        // Changes the scene, so a save that really replaces the document must store different
        // text.
        Place("hay_bale", Vector3.One, Vector3.Zero);
        Assert.Equal(GameSavingManager.SaveResult.Exists, GameSavingManager.SaveCurrentGameWithName("farm_7"));
        Assert.Equal(first, Plain.GetString("farm_7", ""));
        Assert.Equal(GameSavingManager.SaveResult.Saved, GameSavingManager.SaveCurrentGameWithName("farm_7", replace: true));
        Assert.NotEqual(first, Plain.GetString("farm_7", ""));
        Assert.Equal(["farm_7"], GameSavingManager.GetSavedGamesList());

        Plain.SetInt("KX_highscore", 4200);
        // Covers blank titles, one containing |||, the list's own key, a key that holds another
        // setting, 65 characters and a line break. Passing replace: true shows that asking to
        // overwrite does not get round the refusal.
        foreach (var bad in new[] { "", "  ", "a|||b", GameSavingManager.TitlesKey, "KX_highscore", new string('x', 65), "line\nbreak" })
            Assert.Equal(GameSavingManager.SaveResult.Refused, GameSavingManager.SaveCurrentGameWithName(bad, replace: true));
        Assert.Equal(4200, Plain.GetInt("KX_highscore", 0));
        Assert.Equal(["farm_7"], GameSavingManager.GetSavedGamesList());

        GameSavingManager.RemoveGame("farm_7");
        Assert.Empty(GameSavingManager.GetSavedGamesList());
        // The default "x" would come back if the key were gone, so the list stays stored but
        // empty, while the map's own key is removed.
        Assert.Equal("", Plain.GetString(GameSavingManager.TitlesKey, "x"));
        Assert.False(Plain.HasKey("farm_7"));
    }

    /// <summary>
    /// Each row spoils one thing: the scene, the game type, the prefab, a coordinate given as text,
    /// a coordinate beyond float's range of about 3.4e38, the shape of the object list, or the
    /// syntax. One bad object refuses the whole map; it is not skipped.
    /// </summary>
    [Theory]
    [InlineData("""{"scene_name": "NoSuchMap", "objects": []}""")]
    [InlineData("""{"scene_name": "Farmyard", "game_type": "99", "objects": []}""")]
    [InlineData("""{"scene_name": "Farmyard", "objects": [{"prefab": "P_Player", "px": 0, "py": 0, "pz": 0}]}""")]
    [InlineData("""{"scene_name": "Farmyard", "objects": [{"prefab": "crate_wood", "px": "NaN", "py": 0, "pz": 0}]}""")]
    [InlineData("""{"scene_name": "Farmyard", "objects": [{"prefab": "crate_wood", "px": 1e39, "py": 0, "pz": 0}]}""")]
    [InlineData("""{"scene_name": "Farmyard", "objects": {"prefab": "crate_wood"}}""")]
    [InlineData("""not a document""")]
    public void AHostileOrDamagedDocumentIsRefusedWhole(string json)
    {
        // Written straight into the settings, since the save path would not produce such text. The
        // title is listed too, so the null cannot be put down to an unlisted map.
        Plain.SetString("evil", json);
        Plain.SetString(GameSavingManager.TitlesKey, "evil");
        Assert.Null(GameSavingManager.GetSavedGame("evil"));
    }

    [Fact]
    public void ADocumentWithMoreObjectsThanTheCapIsRefused()
    {
        // The repeated text leaves a comma after the last object and gives no rotation. Reading
        // exactly the cap succeeds with both, so the refusal one above it comes from the count
        // alone.
        var one = """{"prefab": "crate_wood", "px": 0, "py": 0, "pz": 0},""";
        var many = "{\"scene_name\": \"Farmyard\", \"objects\": [" + string.Concat(Enumerable.Repeat(one, GameSavingManager.MaxStoredObjects + 1)) + "]}";
        Assert.Null(GameSavingManager.ReadDocument(many));
        var enough = "{\"scene_name\": \"Farmyard\", \"objects\": [" + string.Concat(Enumerable.Repeat(one, GameSavingManager.MaxStoredObjects)) + "]}";
        Assert.Equal(GameSavingManager.MaxStoredObjects, GameSavingManager.ReadDocument(enough)!.items.Length);
    }
}
