using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Game.weapons;

namespace Brekko.Game.frontend;

/// <summary>
/// The catalogue of everything the player can own, wear or place. Lookups that find nothing answer with
/// the list's first entry, and a selection travels as its one-byte position; the tail and attachment
/// lists open with an entry that wears nothing, so an empty or unknown choice there stays bare.
/// </summary>
public sealed class InvItemsPrefabDatabase : Behaviour
{
    public static InvItemsPrefabDatabase? instance;

    public List<InventoryCategoryData> InventoryCategories = new();
    public List<BasePreviewPrefabItem> Skins = new();
    public List<BasePreviewPrefabItem> Shoes = new();
    public List<BasePreviewPrefabItem> Hats = new();
    public List<BasePreviewPrefabItem> Eyes = new();
    public List<BasePreviewPrefabItem> Smiles = new();
    public List<BasePreviewPrefabItem> Tails = new();
    public List<AttachmentItemPrefabData> Attachments = new();
    public List<PlayerGunPrefabData> PlayerGuns = new();

    protected override void OnCreate()
    {
        if (!RunWideInstance.Claim(ref instance, this)) return;
        if (StorageController.IsFirstLaunch) FillEmptySelections();
    }

    protected override void OnDestroyed()
    {
        RunWideInstance.Release(ref instance, this);
    }

    private void FillEmptySelections()
    {
        if (StorageController.SelectedHat.Length == 0 && First(Hats) is { } hat) StorageController.SelectedHat = hat.id;
        if (StorageController.SelectedEyes.Length == 0 && First(Eyes) is { } eyes) StorageController.SelectedEyes = eyes.id;
        if (StorageController.SelectedShoes.Length == 0 && First(Shoes) is { } shoes) StorageController.SelectedShoes = shoes.id;
        if (StorageController.SelectedSmile.Length == 0 && First(Smiles) is { } smile) StorageController.SelectedSmile = smile.id;
    }

    // ---- by position: anything outside the list gives the first entry ----

    public BasePreviewPrefabItem? GetHat(int index) => At(Hats, index);
    public BasePreviewPrefabItem? GetTail(int index) => At(Tails, index);
    public BasePreviewPrefabItem? GetShoes(int index) => At(Shoes, index);
    public BasePreviewPrefabItem? GetEye(int index) => At(Eyes, index);
    public BasePreviewPrefabItem? GetSmile(int index) => At(Smiles, index);
    public BasePreviewPrefabItem? GetSkin(int index) => At(Skins, index);
    public AttachmentItemPrefabData? GetAttachment(int index) => At(Attachments, index);
    public PlayerGunPrefabData? GetGun(int index) => At(PlayerGuns, index);

    // ---- by id: an unknown id gives the first entry ----

    public BasePreviewPrefabItem? GetHat(string id) => ById(Hats, id);
    public BasePreviewPrefabItem? GetTail(string id) => ById(Tails, id);
    public BasePreviewPrefabItem? GetShoes(string id) => ById(Shoes, id);
    public BasePreviewPrefabItem? GetEye(string id) => ById(Eyes, id);
    public BasePreviewPrefabItem? GetSmile(string id) => ById(Smiles, id);
    public BasePreviewPrefabItem? GetSkin(string id) => ById(Skins, id);
    public AttachmentItemPrefabData? GetAttachment(string id) => ById(Attachments, id);
    public PlayerGunPrefabData? GetGun(string id) => ById(PlayerGuns, id);

    // ---- network index: the position as one byte, 0 for an unknown id, at most 255 ----

    public byte HatIndex(string id) => IndexByte(Hats, id);
    public byte TailIndex(string id) => IndexByte(Tails, id);
    public byte ShoesIndex(string id) => IndexByte(Shoes, id);
    public byte EyeIndex(string id) => IndexByte(Eyes, id);
    public byte SmileIndex(string id) => IndexByte(Smiles, id);
    public byte SkinIndex(string id) => IndexByte(Skins, id);
    public byte AttachmentIndex(string id) => IndexByte(Attachments, id);

    /// <summary>
    /// The attachment of a slot: the one with the id, else the slot's first; none for an empty id, since
    /// an empty slot must not be dressed in an attachment nobody chose, and none when the slot has none.
    /// </summary>
    public AttachmentItemPrefabData? GetAttachment(string itemId, AttachmentPosType posType)
    {
        if (string.IsNullOrEmpty(itemId)) return null;
        AttachmentItemPrefabData? first = null;
        foreach (var a in Attachments)
        {
            if (a == null || a.posType != posType) continue;
            if (a.id == itemId) return a;
            first ??= a;
        }
        return first;
    }

    public List<InvItemPrefabData> GetCategoryItems(InventoryCategoryType cat)
    {
        foreach (var c in InventoryCategories)
            if (c != null && c.categoryType == cat) return c.items;
        Log.Warning($"GetCategoryItems: no category {cat}");
        return new List<InvItemPrefabData>();
    }

    public InvItemPrefabData? GetItem(string itemId, InventoryCategoryType type)
    {
        foreach (var item in GetCategoryItems(type))
            if (item != null && item.id == itemId) return item;
        return null;
    }

    /// <summary>A uniformly chosen gun that may drop as loot and is not free, as its list position; -1 when there is none.</summary>
    public int GetRandomLootGunIndex()
    {
        var loot = PlayerGuns.Where(g => g != null && g.gunInfo != null && g.gunInfo.lootBoxDropable && !g.gunInfo.isFreeItem).ToList();
        if (loot.Count == 0)
        {
            Log.Warning("GetRandomLootGunIndex: no gun can drop as loot");
            return -1;
        }
        var chosen = loot[SeededRandom.Range(0, loot.Count)];
        return PlayerGuns.FindIndex(g => g != null && g.id == chosen.id);
    }

    private static T? First<T>(List<T> list) where T : BasePreviewPrefabItem => list.Count > 0 ? list[0] : null;

    private static T? At<T>(List<T> list, int index) where T : BasePreviewPrefabItem
    {
        if (list.Count == 0)
        {
            Log.Warning("catalogue list is empty");
            return null;
        }
        return list[index < 0 || index >= list.Count ? 0 : index];
    }

    private static T? ById<T>(List<T> list, string id) where T : BasePreviewPrefabItem
    {
        foreach (var item in list)
            if (item != null && item.id == id) return item;
        return At(list, 0);
    }

    private static byte IndexByte<T>(List<T> list, string id) where T : BasePreviewPrefabItem =>
        GeneralUtils.ByteIt(list.FindIndex(item => item != null && item.id == id));
}
