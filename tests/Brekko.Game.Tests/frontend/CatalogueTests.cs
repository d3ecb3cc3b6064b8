/*
 * Tests the catalogue's lookups on a small made-up set of lists: from an id to an index that fits
 * in a byte, from an index or id back to an entry, and the fallbacks for anything not found.
 * Catalogue builds a template, lets the test change it through fill, and instantiates it. Creating
 * the copy has side effects, as it claims the static instance and stores first-launch choices, so
 * a test that depends on stored selections must set them before calling Catalogue.
 */
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Game.frontend;
using Brekko.Game.weapons;

namespace Brekko.Game.Tests.frontend;

public class CatalogueTests : FrontendTestBase
{
    /// <summary>
    /// Each id ends in its position within the generated list, so the expected index can be read
    /// off it: "hat2" is at 2.
    /// </summary>
    private static List<BasePreviewPrefabItem> Items(string prefix, int count) =>
        Enumerable.Range(0, count).Select(i => new BasePreviewPrefabItem { id = $"{prefix}{i}", price = 10, prefabPath = $"Items/{prefix}{i}" }).ToList();

    private static AttachmentItemPrefabData Attach(string id, AttachmentPosType slot, string path = "Attach/x") =>
        new() { id = id, posType = slot, prefabPath = path };

    /// <summary>
    /// The price is written to the entry and to its description, because the loot draw reads the
    /// description's.
    /// </summary>
    private static PlayerGunPrefabData Gun(string id, int price, bool loot) =>
        new() { id = id, price = price, gunInfo = new BaseWeaponScript.GunInfo { price = price, lootBoxDropable = loot } };

    private static InvItemsPrefabDatabase Catalogue(Action<InvItemsPrefabDatabase>? fill = null)
    {
        // Lists are set on a template so that they are in place when the copy is created, as a document sets them.
        var template = SceneObject.CreateTemplate("Catalogue");
        var db = template.AddComponent<InvItemsPrefabDatabase>();
        db.Hats = Items("hat", 3);
        db.Eyes = Items("eyes", 2);
        db.Shoes = Items("shoes", 2);
        db.Smiles = Items("beak", 2);
        db.Skins = Items("skin", 2);
        // The leading entry that wears nothing moves the others up by one, so "tail1" is at index
        // 2. The attachments are laid out the same way.
        db.Tails = [new BasePreviewPrefabItem { id = "nothing" }, .. Items("tail", 2)];
        db.Attachments = [Attach("nothing", AttachmentPosType.Side, ""), Attach("wing", AttachmentPosType.Side), Attach("cape", AttachmentPosType.Back), Attach("rocket", AttachmentPosType.Back)];
        // One gun for each case of the loot draw: free and not droppable, two paid and droppable
        // at indexes 1 and 2, and paid but not droppable.
        db.PlayerGuns = [Gun("peeper", 0, false), Gun("cluckcannon", 300, true), Gun("yolker", 150, true), Gun("golden", 900, false)];
        // Runs after the default lists are set and before the copy is made, so a test can replace
        // or extend any list.
        fill?.Invoke(db);
        return SceneObject.Instantiate(template).GetComponent<InvItemsPrefabDatabase>()!;
    }

    [Fact]
    public void NetworkIndexOfAnUnknownOrEmptyIdIsZeroAndAtMost255()
    {
        // 301 hats reach past what a byte can hold: index 254 stays as it is, while 255 and 300
        // both become 255, so hats beyond that point cannot be told apart.
        var db = Catalogue(d => d.Hats = Items("hat", 301));

        Assert.Equal(0, db.HatIndex(""));
        // An unknown id gives the same 0 as the first entry, so a caller cannot tell the two apart
        // from the index.
        Assert.Equal(0, db.HatIndex("no such hat"));
        Assert.Equal(0, db.HatIndex("hat0"));
        Assert.Equal(254, db.HatIndex("hat254"));
        Assert.Equal(255, db.HatIndex("hat255"));
        Assert.Equal(255, db.HatIndex("hat300"));
        Assert.Equal(2, db.TailIndex("tail1"));
        Assert.Equal(3, db.AttachmentIndex("rocket"));
        Assert.Equal(1, db.EyeIndex("eyes1"));
        Assert.Equal(1, db.SmileIndex("beak1"));
        Assert.Equal(1, db.ShoesIndex("shoes1"));
        Assert.Equal(1, db.SkinIndex("skin1"));
    }

    [Fact]
    public void ByteRoundTripOfEverySelectionFamily()
    {
        var db = Catalogue();
        Assert.Equal("hat2", db.GetHat(db.HatIndex("hat2"))!.id);
        Assert.Equal("tail0", db.GetTail(db.TailIndex("tail0"))!.id);
        Assert.Equal("cape", db.GetAttachment(db.AttachmentIndex("cape"))!.id);
        Assert.Equal("eyes1", db.GetEye(db.EyeIndex("eyes1"))!.id);
        Assert.Equal("beak1", db.GetSmile(db.SmileIndex("beak1"))!.id);
        Assert.Equal("shoes1", db.GetShoes(db.ShoesIndex("shoes1"))!.id);
        Assert.Equal("skin1", db.GetSkin(db.SkinIndex("skin1"))!.id);
    }

    [Fact]
    public void AnEmptyTailOrAttachmentChoiceTravelsAsNothing()
    {
        var db = Catalogue();
        // Nothing is selected, so the stored id is empty, the index is 0, and position 0 holds the
        // entry that wears nothing.
        var tail = db.GetTail(db.TailIndex(StorageController.SelectedTail))!;
        var side = db.GetAttachment(db.AttachmentIndex(StorageController.AttachSide))!;
        var back = db.GetAttachment(db.AttachmentIndex(StorageController.AttachBack))!;

        Assert.True(tail.WearsNothing);
        Assert.True(side.WearsNothing);
        Assert.True(back.WearsNothing);
        Assert.False(db.GetAttachment(db.AttachmentIndex("cape"))!.WearsNothing);
    }

    /// <summary>
    /// The rows are the value just below the list, its length of 3 as the first position past the
    /// end, the highest network index, and the lowest integer.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(255)]
    [InlineData(int.MinValue)]
    public void PositionsOutsideTheListGiveTheFirstEntry(int index)
    {
        var db = Catalogue();
        Assert.Same(db.GetHat(0), db.GetHat(index));
        Assert.Same(db.Hats[0], db.GetHat(index));
        Assert.Same(db.Tails[0], db.GetTail(index));
    }

    [Fact]
    public void UnknownIdsGiveTheFirstEntry()
    {
        var db = Catalogue();
        Assert.Same(db.Tails[0], db.GetTail("no such tail"));
        Assert.Same(db.Tails[2], db.GetTail("tail1"));
        Assert.Same(db.Hats[0], db.GetHat(""));
        Assert.Same(db.PlayerGuns[2], db.GetGun("yolker"));
        Assert.Same(db.PlayerGuns[0], db.GetGun("nope"));
        Assert.Same(db.Attachments[0], db.GetAttachment("nope"));
        // The count is one past the last valid index, so the index lookup falls back just as the
        // id lookup does.
        Assert.Same(db.PlayerGuns[0], db.GetGun(db.PlayerGuns.Count));
    }

    [Fact]
    public void AnEmptyListAnswersNoneAndSaysSo()
    {
        // This is the one case where a lookup by position or id has no first entry to fall back
        // on, so it returns null and logs a warning; the index is still 0.
        var db = Catalogue(d => d.Eyes = new());
        Assert.Null(db.GetEye(0));
        Assert.Null(db.GetEye("x"));
        Assert.Equal(0, db.EyeIndex("x"));
        Assert.True(Logged(LogLevel.Warning, "catalogue list is empty"));
    }

    [Fact]
    public void AttachmentBySlot()
    {
        var db = Catalogue();
        Assert.Equal("rocket", db.GetAttachment("rocket", AttachmentPosType.Back)!.id);
        // "wing" exists but sits on the side, so for the back slot it is treated like an unknown
        // id and the first back attachment, "cape", is given.
        Assert.Equal("cape", db.GetAttachment("wing", AttachmentPosType.Back)!.id);
        Assert.Equal("cape", db.GetAttachment("no such", AttachmentPosType.Back)!.id);
        // No attachment uses the front slot, so there is nothing to fall back on, even though the
        // id itself is known.
        Assert.Null(db.GetAttachment("rocket", AttachmentPosType.Front));
        // An empty slot stays empty instead of wearing the slot's first attachment.
        Assert.Null(db.GetAttachment("", AttachmentPosType.Back));
        Assert.Null(db.GetAttachment("", AttachmentPosType.Side));
    }

    [Fact]
    public void CategoriesAndTheirItems()
    {
        var crate = new InvItemPrefabData { id = "crate", categoryType = InventoryCategoryType.Props };
        var barn = new InvItemPrefabData { id = "barn", categoryType = InventoryCategoryType.Buildings };
        // Props is listed twice, the second time empty; the crate from the first must still be
        // found.
        var db = Catalogue(d => d.InventoryCategories =
        [
            new InventoryCategoryData { categoryType = InventoryCategoryType.Props, items = [crate] },
            new InventoryCategoryData { categoryType = InventoryCategoryType.Buildings, items = [barn] },
            new InventoryCategoryData { categoryType = InventoryCategoryType.Props, items = [] },
        ]);

        Assert.Equal(["crate"], db.GetCategoryItems(InventoryCategoryType.Props).Select(i => i.id));
        Assert.Equal("barn", db.GetItem("barn", InventoryCategoryType.Buildings)!.id);
        // The search stays within the given category and has no fallback: the barn exists, but not
        // among the props.
        Assert.Null(db.GetItem("barn", InventoryCategoryType.Props));
        // A category that is not in the catalogue gives an empty list and a warning instead of
        // null, so callers can loop over the result directly.
        Assert.Empty(db.GetCategoryItems(InventoryCategoryType.Food));
        Assert.Null(db.GetItem("crate", InventoryCategoryType.Food));
        Assert.True(Logged(LogLevel.Warning, "GetCategoryItems: no category Food"));
    }

    [Fact]
    public void LootGunsAreDroppableAndNeverFree()
    {
        // The added gun has index 4 and is droppable but free, so it must never be drawn; only 1
        // and 2 meet both conditions.
        var db = Catalogue(d => d.PlayerGuns.Add(Gun("freebie", 0, true)));
        var drawn = new HashSet<int>();
        // With two candidates, 300 draws make it practically impossible to miss one by chance,
        // provided both are about equally likely.
        for (var i = 0; i < 300; i++) drawn.Add(db.GetRandomLootGunIndex());
        Assert.Equal(new HashSet<int> { 1, 2 }, drawn);
    }

    [Fact]
    public void NoLootGunGivesMinusOne()
    {
        // Each gun fails one of the two conditions, the first by being free and the second by not
        // being droppable. The result of -1 is no valid index, so callers have to check for it.
        var db = Catalogue(d => d.PlayerGuns = [Gun("peeper", 0, true), Gun("golden", 900, false)]);
        Assert.Equal(-1, db.GetRandomLootGunIndex());
        Assert.True(Logged(LogLevel.Warning, "GetRandomLootGunIndex"));
    }

    [Fact]
    public void FirstLaunchFillsOnlyEmptyHatEyesShoesAndBeak()
    {
        // Stored before the catalogue exists, because creating it is what fills the empty choices.
        StorageController.SelectedHat = "hat2";
        Catalogue();

        Assert.Equal("hat2", StorageController.SelectedHat);
        Assert.Equal("eyes0", StorageController.SelectedEyes);
        Assert.Equal("shoes0", StorageController.SelectedShoes);
        Assert.Equal("beak0", StorageController.SelectedSmile);
        // Tail, attachment, gun and head skin are left unset; lookups resolve an empty id to the
        // first entry, so no stored value is needed.
        Assert.Equal("", StorageController.SelectedTail);
        Assert.Equal("", StorageController.AttachSide);
        Assert.Equal("", StorageController.PlayerSelectedGun);
        Assert.False(Plain.HasKey("Skin"));
    }

    [Fact]
    public void LaterLaunchesFillNothing()
    {
        // Clearing the flag before creation is enough to stop the filling, even though the eyes
        // are still empty.
        StorageController.IsFirstLaunch = false;
        Catalogue();
        Assert.Equal("", StorageController.SelectedEyes);
    }

    [Fact]
    public void TheFirstCatalogueStaysForTheRun()
    {
        var first = Catalogue();
        var copy = Catalogue();
        // The second copy is gone once a frame has passed. The variable still holds its reference,
        // so the check uses ==, under which a destroyed component equals null.
        Frames(1);
        Assert.Same(first, InvItemsPrefabDatabase.instance);
        Assert.True(copy == null);
        Assert.True(first.SceneObject.IsKeptAcrossLoads);
    }
}
