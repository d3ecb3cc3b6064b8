using Brekko.Engine;
using Brekko.Engine.Services;

namespace Brekko.Game.frontend;

/// <summary>
/// The coin wallet. The plain store's "Currency" is the only authority: every operation reads it again,
/// and -1 there means the wallet was never set up.
/// </summary>
public sealed class LocalStore : Behaviour
{
    public static LocalStore? instance;
    public static bool initialized;
    public static int _currencyBalance;

    /// <summary>Raised with the new balance by every write of it.</summary>
    public static event Action<int>? CurrencyBalanceChanged;

    /// <summary>Raised after coins were given; the cloud backup saves the progress on it.</summary>
    public static event Action? MoneyGiven;

    /// <summary>Raised with the balance at every start of the wallet; analytics sends the "Currency" event on it.</summary>
    public static event Action<int>? BalanceReported;

    static LocalStore() => EngineLoop.Resetting += () =>
    {
        instance = null;
        initialized = false;
        _currencyBalance = 0;
    };

    protected override void OnCreate()
    {
        // A second copy stays but never replaces the live one.
        if (!instance) instance = this;
        FinishPendingPurchase();
    }

    protected override void OnStart()
    {
        if (!initialized)
        {
            if (currencyBalance == -1)
            {
                currencyBalance = 10;
                DataModel.AddExpToProfile(1);
            }
            initialized = true;
        }
        BalanceReported?.Invoke(currencyBalance);
        AnaliticsManager.LogCurrencyCount(currencyBalance);
        if (Alive(StorageController.instance) && StorageController.instance.isDevelopmentBuild)
        {
            GiveMoney(600);
            StatisticsManager.AddExp(1000);
        }
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public static int currencyBalance
    {
        get => Preferences.Plain.GetInt("Currency", -1);
        set
        {
            _currencyBalance = value;
            Preferences.Plain.SetInt("Currency", value);
            CurrencyBalanceChanged?.Invoke(value);
        }
    }

    /// <summary>Coins ever spent on this install (plain store "CoinsSpent"); the cloud merge uses it so that a
    /// backup older than a purchase does not give the price back.</summary>
    public static int CoinsSpent
    {
        get => Math.Max(0, Preferences.Plain.GetInt("CoinsSpent", 0));
        set => Preferences.Plain.SetInt("CoinsSpent", Math.Max(0, value));
    }

    public static void GiveMoney(int val)
    {
        currencyBalance += val;
        MoneyGiven?.Invoke();
        if (GameProgressSaveManager.instance) GameProgressSaveManager.instance!.SaveGameProgress();
    }

    /// <summary>Pays for a catalogue item and marks it bought; false when the coins do not suffice.</summary>
    public static bool BuyItem(BasePreviewPrefabItem item)
    {
        if (item == null)
        {
            Log.Warning("BuyItem: no item");
            return false;
        }
        return Purchase(item.price, item.id + "_");
    }

    public static bool BuyItem(int price)
    {
        if (!CanPay(price)) return false;
        Pay(price);
        return true;
    }

    /// <summary>The plain store's record of a purchase under way: the bought flag's key in the second store,
    /// the balance before and after, and the spent total after.</summary>
    public const string PendingPurchaseKey = "PendingPurchase";

    /// <summary>
    /// Pays a price and sets the bought flag (1) under a key of the second store as one step. The coins and the
    /// flag live in two files, so the purchase is written ahead into the plain store first; a run that stops
    /// half way finishes it at the next start, and no crash leaves coins spent on nothing or an item bought
    /// for nothing. The stores write a frame's changes together at its end, one file after the other, so the
    /// record and then the flag are saved at once, each before the step that relies on it being on disk.
    /// </summary>
    public static bool Purchase(int price, string boughtKey)
    {
        FinishPendingPurchase();
        if (string.IsNullOrEmpty(boughtKey) || !CanPay(price)) return false;
        var before = currencyBalance;
        var spent = (int)Math.Min(int.MaxValue, (long)CoinsSpent + price);
        Preferences.Plain.SetString(PendingPurchaseKey, string.Join('\n', boughtKey, before, before - price, spent));
        Preferences.Plain.Save();
        Complete(boughtKey, before, before - price, spent);
        return true;
    }

    /// <summary>Finishes a purchase that a stopped run left written ahead; a record that cannot be read is dropped.</summary>
    public static void FinishPendingPurchase()
    {
        var record = Preferences.Plain.GetString(PendingPurchaseKey, "");
        if (record.Length == 0) return;
        var parts = record.Split('\n');
        if (parts.Length == 4 && parts[0].Length > 0 && int.TryParse(parts[1], out var before)
            && int.TryParse(parts[2], out var after) && int.TryParse(parts[3], out var spent))
        {
            Log.Info("purchase: finishing the purchase of a stopped run");
            Complete(parts[0], before, after, spent);
        }
        else
        {
            Log.Warning("purchase: unreadable pending purchase dropped");
            Preferences.Plain.DeleteKey(PendingPurchaseKey);
        }
    }

    // Every step is idempotent, so running it again after a stop at any point gives the same end state.
    private static void Complete(string boughtKey, int before, int after, int spent)
    {
        Preferences.Second.SetInt(boughtKey, 1);
        Preferences.Second.Save();
        if (CoinsSpent < spent) CoinsSpent = spent;
        if (currencyBalance == before) currencyBalance = after;
        Preferences.Plain.DeleteKey(PendingPurchaseKey);
    }

    private static void Pay(int price)
    {
        // Counted before the balance changes, so a listener of the balance already sees the spending.
        CoinsSpent = (int)Math.Min(int.MaxValue, (long)CoinsSpent + price);
        currencyBalance -= price;
    }

    public static bool TakeMoney(int count) => BuyItem(count);

    private static bool CanPay(int price)
    {
        // A negative price would pay the player for buying.
        if (price < 0)
        {
            Log.Warning($"BuyItem: negative price {price} refused");
            return false;
        }
        return currencyBalance >= price;
    }
}
