using System.Globalization;
using System.Text;
using Brekko.Engine;
using Brekko.Engine.Services;

namespace Brekko.Game.frontend;

/// <summary>
/// The cloud backup of the player's progress: writes the progress record (name, experience, coins, the selection
/// and the bought flags) to the saved game and merges a record read back into the profile. The merge never lowers
/// experience or coins and never takes away a bought item. Coins spent since an older backup are not given back:
/// the record also carries the coins ever spent ("spent"), and the merged balance is the most ever earned on
/// either side less the most ever spent.
/// </summary>
public sealed class GameProgressSaveManager : Behaviour
{
    public static GameProgressSaveManager? instance;

    public GameServicesController? _gameServicesController;

    /// <summary>Largest record merged, in bytes; a larger one is refused whole.</summary>
    public int maxRecordBytes = 64 * 1024;

    public static event Action? UpdatedProgressFromCloud;

    private bool subscribed;

    static GameProgressSaveManager() => EngineLoop.Resetting += () => instance = null;

    protected override void OnCreate()
    {
        instance = this;
        if (DataModel.instance && DataModel.instance!.storeType == StoreType.GooglePlay)
        {
            GameServicesController.Authenticated += OnGameServicesAuthenticated;
            subscribed = true;
        }
    }

    protected override void OnDestroyed()
    {
        if (subscribed) GameServicesController.Authenticated -= OnGameServicesAuthenticated;
        subscribed = false;
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void SaveGameProgress()
    {
        if (!DataModel.isAndroid || !GameServicesController.IsSignedIn) return;
        if (!_gameServicesController) return;
        _gameServicesController!.SaveGameProgress(Encoding.UTF8.GetBytes(BuildRecord()));
    }

    public void LoadFromCloudGameProgress()
    {
        if (DataModel.isAndroid && _gameServicesController) _gameServicesController!.LoadGameProgress();
    }

    public void OnGameServicesAuthenticated(bool success)
    {
        if (success && DataModel.isAndroid) LoadFromCloudGameProgress();
    }

    /// <summary>The progress record: one line of JSON, members in a fixed order, every item entry followed by a comma.</summary>
    public static string BuildRecord()
    {
        var sb = new StringBuilder(1024);
        sb.Append("{\"nick\":");
        AppendString(sb, StorageController.PlayerName);
        sb.Append(",\"exp\":").Append(DataModel.PlayerExp.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"coins\":").Append(LocalStore.currencyBalance.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"gun\":");
        AppendString(sb, StorageController.PlayerSelectedGun);
        sb.Append(",\"hat\":");
        AppendString(sb, StorageController.SelectedHat);
        sb.Append(",\"eyes\":");
        AppendString(sb, StorageController.SelectedEyes);
        sb.Append(",\"smile\":");
        AppendString(sb, StorageController.SelectedSmile);
        sb.Append(",\"shoes\":");
        AppendString(sb, StorageController.SelectedShoes);
        sb.Append(",\"items\":[");
        foreach (var item in BackedUpItems())
        {
            sb.Append("{\"k\":");
            AppendString(sb, item.GetId());
            sb.Append(",\"v\":").Append(item.IsItemBought() ? '1' : '0').Append("},");
        }
        foreach (var skin in BackedUpGunSkins())
        {
            sb.Append("{\"k\":");
            AppendString(sb, skin.FullId);
            sb.Append(",\"v\":").Append(skin.IsBought ? '1' : '0').Append("},");
        }
        sb.Append("],\"spent\":").Append(LocalStore.CoinsSpent.ToString(CultureInfo.InvariantCulture)).Append('}');
        return sb.ToString();
    }

    /// <summary>The catalogue entries the record carries: the priced shoes, hats, eyes, smiles and guns, then the
    /// priced items of the first vehicle, other-vehicle, pet and horse categories.</summary>
    public static IEnumerable<IBasePreviewPrefabItem> BackedUpItems()
    {
        var db = InvItemsPrefabDatabase.instance;
        if (!db) yield break;
        IEnumerable<IBasePreviewPrefabItem> lists = db!.Shoes.Cast<IBasePreviewPrefabItem>().Concat(db.Hats).Concat(db.Eyes)
            .Concat(db.Smiles).Concat(db.PlayerGuns);
        foreach (var item in lists)
            if (item != null && item.GetPrice() != 0) yield return item;
        foreach (var type in new[] { InventoryCategoryType.Vehicles, InventoryCategoryType.OtherVehicles, InventoryCategoryType.Pets, InventoryCategoryType.Horses })
        {
            var category = db.InventoryCategories.FirstOrDefault(c => c != null && c.categoryType == type);
            if (category?.items == null) continue;
            foreach (var item in category.items)
                if (item != null && item.GetPrice() != 0) yield return item;
        }
    }

    /// <summary>
    /// The skins of every gun the shop's preview character has made, free ones included; outside the shop's scene
    /// there is no preview and the record carries none.
    /// </summary>
    public static IEnumerable<weapons.GunSkin> BackedUpGunSkins()
    {
        var preview = ShopController.instance is { } shop && shop ? shop.playerShopPreview : null;
        var guns = preview != null && preview ? preview.playerWeaponManager?.createdGuns : null;
        if (guns == null) yield break;
        foreach (var gun in guns)
        {
            if (gun == null || !gun || gun.GetComponent<weapons.GunSkins>() is not { } list) continue;
            foreach (var skin in list.skins)
                if (skin != null) yield return skin;
        }
    }

    /// <summary>The ownership keys of every gun skin of the catalogue (a skin's id and "skin").</summary>
    private static HashSet<string> GunSkinKeys()
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        if (InvItemsPrefabDatabase.instance is { } db && db)
            foreach (var gun in db.PlayerGuns)
                if (gun != null)
                    foreach (var skin in gun.skins)
                        if (skin != null && skin.id.Length > 0) keys.Add(skin.id + "skin");
        return keys;
    }

    /// <summary>Merges a record read from the cloud. An unreadable, oversized or non-object record changes nothing.</summary>
    public void ApplySavedProgress(byte[] data)
    {
        if (data == null || data.Length == 0) return;
        if (data.Length > maxRecordBytes)
        {
            Log.Warning($"ApplySavedProgress: the saved progress is over {maxRecordBytes} bytes; nothing applied");
            return;
        }
        string text;
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(data); }
        catch (DecoderFallbackException)
        {
            Log.Warning("ApplySavedProgress: the saved progress is not text; nothing applied");
            return;
        }
        var record = JNode.Parse(text);
        if (!record.IsObject)
        {
            Log.Warning("ApplySavedProgress: the saved progress is not readable; nothing applied");
            return;
        }

        var nick = record["nick"];
        if (nick.Exists && !nick.IsNull && nick.Value.Length > 0 && (nick.IsString || nick.IsNumber)) StorageController.PlayerName = nick.Value;

        var exp = record["exp"];
        if (exp.IsNumber || exp.IsString)
        {
            var value = exp.AsInt;
            if (value > DataModel.PlayerExp) StatisticsManager.SetExp(value);
        }

        MergeCoins(record);

        var items = record["items"];
        if (items.IsArray)
        {
            var skinKeys = GunSkinKeys();
            foreach (var entry in items.Children)
            {
                if (!entry.IsObject) continue;
                var k = entry["k"];
                if (!(k.IsString || k.IsNumber) || k.Value.Length is 0 or > 128) continue;
                var v = entry["v"];
                var owned = v.IsNumber || v.IsString ? v.AsLong : 0;
                // A gun skin keeps its flag under its own key (1 bought, -1 not), the catalogue items under id and "_".
                if (skinKeys.Contains(k.Value))
                {
                    if (owned == 1 && Preferences.Second.GetInt(k.Value, 0) <= 0) Preferences.Second.SetInt(k.Value, 1);
                    continue;
                }
                var key = k.Value + "_";
                // A bought item stays bought; only 0 and 1 are flags, anything else is not ours to store.
                if (Preferences.Second.GetInt(key, 0) == 1 || owned is not (0 or 1)) continue;
                Preferences.Second.SetInt(key, (int)owned);
            }
        }

        Invoke(nameof(SaveGameProgress), 0.1f);
        UpdatedProgressFromCloud?.Invoke();
    }

    private static void MergeCoins(JNode record)
    {
        var coins = record["coins"];
        if (!(coins.IsNumber || coins.IsString)) return;
        long cloudCoins = coins.AsInt;
        if (cloudCoins < 0) return;
        var spentNode = record["spent"];
        long cloudSpent = spentNode.IsNumber || spentNode.IsString ? Math.Max(0, spentNode.AsInt) : 0;
        long localCoins = LocalStore.currencyBalance;
        long localSpent = LocalStore.CoinsSpent;
        var spent = Math.Max(localSpent, cloudSpent);
        var merged = Math.Max(localCoins + localSpent, cloudCoins + cloudSpent) - spent;
        if (merged <= localCoins) return;
        LocalStore.CoinsSpent = (int)Math.Min(int.MaxValue, spent);
        LocalStore.currencyBalance = (int)Math.Min(int.MaxValue, merged);
    }

    private static void AppendString(StringBuilder sb, string? value)
    {
        sb.Append('"');
        foreach (var c in value ?? "")
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < ' ') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}
