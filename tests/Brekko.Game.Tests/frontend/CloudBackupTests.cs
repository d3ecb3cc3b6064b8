/*
 * Exercises the cloud progress record in both directions: GameProgressSaveManager.BuildRecord
 * writes it, and ApplySavedProgress merges one into local state. Most tests load the menu, set
 * balances and flags in LocalStore, DataModel and the Second preference store, feed in a record,
 * then check what the merge kept. The last test goes through real sign-in and saved-game calls,
 * with a second client writing a competing backup. A counter on the static
 * UpdatedProgressFromCloud event shows whether a merge took place. LoadMenu has to run first,
 * because the manager and the hat catalogue are reached through scene instances.
 */
using System.Text;
using Brekko.Engine;
using Brekko.Engine.Services;
using Brekko.Game.frontend;
using Brekko.Platform;

namespace Brekko.Game.Tests.frontend;

/// <summary>The cloud progress record and its merge, over the menu scene's real catalogue and bought flags.</summary>
public class CloudBackupTests : ServicesTestBase
{
    /// <summary>
    /// Counts UpdatedProgressFromCloud events, so a test can tell a merge that ran from a record
    /// that was refused: 1 after the first accepted record, 2 after the second, 0 after a refused
    /// one.
    /// </summary>
    private int merged;

    public CloudBackupTests() => GameProgressSaveManager.UpdatedProgressFromCloud += OnMerged;

    protected override void TearDown()
    {
        // The event is static and would keep this instance subscribed after its test ends, so the
        // handler added in the constructor is removed here.
        GameProgressSaveManager.UpdatedProgressFromCloud -= OnMerged;
        base.TearDown();
    }

    private void OnMerged() => merged++;

    private static GameProgressSaveManager Manager => GameProgressSaveManager.instance!;

    /// <summary>
    /// Takes the same byte entry point as a downloaded backup, so decoding and parsing are tested
    /// along with the merge.
    /// </summary>
    private static void Apply(string record) => Manager.ApplySavedProgress(Encoding.UTF8.GetBytes(record));

    /// <summary>
    /// Single throws when the id is missing or occurs twice, so a changed catalogue fails here and
    /// not in a later assertion.
    /// </summary>
    private static BasePreviewPrefabItem Hat(string id) => InvItemsPrefabDatabase.instance!.Hats.Single(h => h.id == id);

    [Fact]
    public void TheMergeNeverLowersExperienceOrCoinsAndNeverTakesABoughtItem()
    {
        LoadMenu();
        DataModel.PlayerExp = 150;
        LocalStore.currencyBalance = 20;
        // Marks cap_farmer as bought through its stored flag, whose key is the item id plus a
        // trailing underscore. The record below says 0 for the same item, which must not clear it.
        Second.SetInt("cap_farmer_", 1);
        var balances = new List<int>();
        LocalStore.CurrencyBalanceChanged += balances.Add;
        try
        {
            // One record covers several rules. Experience 100 is below the local 150 and is
            // ignored; coins 500 exceed the local 20 and are taken. For items, 0 does not take
            // cap_farmer away, 1 grants hat_chef, and 7 grants nothing. The comma before the
            // closing bracket, which strict JSON forbids, has to be accepted.
            Apply("{\"nick\":\"\",\"exp\":100,\"coins\":500,\"items\":[{\"k\":\"cap_farmer\",\"v\":0},{\"k\":\"hat_chef\",\"v\":1},{\"k\":\"beanie_knit\",\"v\":7},]}");
        }
        finally { LocalStore.CurrencyBalanceChanged -= balances.Add; }
        Assert.Equal(150, DataModel.PlayerExp);
        Assert.Equal(500, LocalStore.currencyBalance);
        // Exactly one balance notification is expected, carrying the final 500, so listeners see
        // no intermediate value.
        Assert.Equal([500], balances);
        Assert.True(Hat("cap_farmer").IsBought);
        Assert.True(Hat("hat_chef").IsBought);
        Assert.False(Hat("beanie_knit").IsBought);
        Assert.NotEqual("", StorageController.PlayerName);
        Assert.Equal(1, merged);
        // An accepted merge also schedules a save, which sends the combined state back to the
        // cloud.
        Assert.True(Manager.IsInvoking(nameof(GameProgressSaveManager.SaveGameProgress)));

        // Unquoted texts, no items member, higher experience, the cloud's name.
        Apply("{nick:Pecker,exp:900,coins:10}");
        Assert.Equal("Pecker", StorageController.PlayerName);
        Assert.Equal(900, DataModel.PlayerExp);
        Assert.Equal(500, LocalStore.currencyBalance);
        Assert.Equal(2, merged);
    }

    [Fact]
    public void ABackupOlderThanAPurchaseKeepsTheItemWithoutGivingThePriceBack()
    {
        LoadMenu();
        LocalStore.currencyBalance = 500;
        // Taken before the purchase, so this record holds 500 coins and does not count the 200
        // about to be spent.
        var olderBackup = GameProgressSaveManager.BuildRecord();
        Assert.True(LocalStore.BuyItem(Hat("tophat_black")));
        Assert.Equal(300, LocalStore.currencyBalance);

        // Taking the higher of 500 and 300 would refund the hat. The merge has to allow for the
        // 200 spent here but absent from the record: 500 - 200 = 300, equal to the local balance.
        Manager.ApplySavedProgress(Encoding.UTF8.GetBytes(olderBackup));
        Assert.Equal(300, LocalStore.currencyBalance);
        Assert.True(Hat("tophat_black").IsBought);

        // Coins earned elsewhere after the purchase still come in: earned 500 + 250 there, 200 spent here.
        Apply("{\"coins\":750,\"spent\":0}");
        Assert.Equal(550, LocalStore.currencyBalance);
    }

    /// <summary>
    /// Pairs refused bytes with a fragment of the expected warning. The array and the bare string
    /// are valid JSON but not objects, 0xFF cannot occur in UTF-8, and the last row is a
    /// well-formed record refused only for its length, so its 999999 coins must not arrive.
    /// </summary>
    public static TheoryData<byte[], string> Refused() => new()
    {
        { [], "" },
        { "not json at all"u8.ToArray(), "not readable" },
        { "[1,2,3]"u8.ToArray(), "not readable" },
        { "\"coins\""u8.ToArray(), "not readable" },
        { [0xFF, 0xFE, 0x00, 0x7B], "not text" },
        { Encoding.UTF8.GetBytes("{\"coins\":999999,\"nick\":\"" + new string('x', 70_000) + "\"}"), "over" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void AnUnreadableRecordChangesNothing(byte[] data, string logged)
    {
        LoadMenu();
        Second.SetString("PlayerName", "Kept");
        LocalStore.currencyBalance = 33;
        // The number of stored keys is compared afterwards, which catches a refused record that
        // leaves a new key behind even when the name and coins look untouched.
        var before = Second.Count;
        Manager.ApplySavedProgress(data);
        Assert.Equal("Kept", StorageController.PlayerName);
        Assert.Equal(33, LocalStore.currencyBalance);
        Assert.Equal(before, Second.Count);
        Assert.Equal(0, merged);
        Assert.False(Manager.IsInvoking(nameof(GameProgressSaveManager.SaveGameProgress)));
        if (logged.Length > 0) Assert.True(Logged(LogLevel.Warning, logged));
    }

    [Fact]
    public void BoughtGunSkinsGoIntoTheRecordAndComeBackUnderTheirOwnKeys()
    {
        LoadMenu();
        // The shop's preview character holds the guns it has shown; the record carries their skins.
        var preview = ShopController.instance!.playerShopPreview!.playerWeaponManager!;
        preview.EquipGun("pecker_smg");
        // Lets the preview character finish equipping before the record is built, since the skins
        // are collected from the guns it holds.
        Frames(2);
        Second.SetInt("pecker_smg_camoskin", 1);
        var record = GameProgressSaveManager.BuildRecord();
        Assert.Contains("{\"k\":\"pecker_smg_camoskin\",\"v\":1},", record);

        // A new device: the bought skin comes back as bought, under the key the shop reads.
        Second.DeleteKey("pecker_smg_camoskin");
        Apply(record);
        Assert.Equal(1, Second.GetInt("pecker_smg_camoskin", 0));
        // Gun skins use the bare key, unlike hats, whose flag key ends in an underscore. Restoring
        // a skin under the hat form would leave the shop unable to see it.
        Assert.False(Second.HasKey("pecker_smg_camoskin_"));
    }

    [Fact]
    public void TheRecordKeepsItsFormatAndANameWithQuotesComesBack()
    {
        LoadMenu();
        // The name holds quotes, a comma and a closing backslash, characters that would end the
        // string early or split the record if they were not escaped.
        Second.SetString("PlayerName", "Big \"Cluck\", Jr.\\");
        DataModel.PlayerExp = 42;
        LocalStore.currencyBalance = 77;
        Hat("hat_chef").IsBought = true;
        var record = GameProgressSaveManager.BuildRecord();
        Assert.StartsWith("{\"nick\":\"Big \\\"Cluck\\\", Jr.\\\\\",\"exp\":42,\"coins\":77,\"gun\":", record);
        Assert.Contains("{\"k\":\"hat_chef\",\"v\":1},", record);
        Assert.Contains("{\"k\":\"cap_farmer\",\"v\":0},", record);
        Assert.DoesNotContain("{\"k\":\"comb_red\"", record);
        Assert.Contains("},],\"spent\":0}", record);
        // Once the name is cut out, no space may remain: the record is written compactly, and an
        // added space would change its format.
        Assert.True(!record.Replace("Big \\\"Cluck\\\", Jr.", "").Contains(' '), record);

        // Overwrites the local name first, so the final assertion can pass only if the name really
        // came out of the record.
        Second.SetString("PlayerName", "Other");
        Manager.ApplySavedProgress(Encoding.UTF8.GetBytes(record));
        Assert.Equal("Big \"Cluck\", Jr.\\", StorageController.PlayerName);
    }

    [Fact]
    public void TheBackupGoesToTheServerAndANewerOneWrittenMeanwhileIsMergedNotOverwritten()
    {
        LoadMenu();
        GameServicesController.CallAuthenticate();
        StepUntil(() => GameServicesController.IsSignedIn, "the sign-in");
        StepUntil(() => Logged(LogLevel.Info, "OnSavedGameDataRead Success"), "the first load");
        Assert.Equal(0, merged); // nothing in the cloud yet

        // Changing the balance is what leads to a backup; the test never calls the save itself.
        LocalStore.GiveMoney(40);
        StepUntil(() => CountLogged("OnSavedGameWritten Success") == 1, "the first backup");
        Assert.Contains("\"coins\":" + LocalStore.currencyBalance, ReadCloud().Text);

        // Another run of this account (another window, say) writes a newer backup with more coins.
        var other = new GameServicesClient(Engine.Services.Preferences.Second is var s ? Game.match.ServicesAddress.BaseUrl : "", s);
        other.Activate(true);
        other.Authenticate(_ => { });
        StepUntil(() => other.IsAuthenticated, "the other run's sign-in");
        // The commit needs the metadata of the currently stored save, so the other client reads
        // before it writes.
        var read = ReadCloud(other);
        var done = false;
        other.CommitUpdate(read.Game, TimeSpan.Zero, "other", Encoding.UTF8.GetBytes("{\"coins\":900,\"exp\":5000}"), (st, _) => done = st == SavedGameRequestStatus.Success);
        StepUntil(() => done, "the other run's backup");

        // This run has not seen it: its next backup is refused, the newer one merged, and the merge written back.
        LocalStore.GiveMoney(1);
        StepUntil(() => Logged(LogLevel.Info, "OnSavedGameWritten ConflictError"), "the refused write");
        // Waiting for the second success alone could stop while another save is still scheduled;
        // requiring no pending invoke makes the cloud text read below the settled one.
        StepUntil(() => CountLogged("OnSavedGameWritten Success") >= 2 && !Manager.IsInvoking(), "the merged backup");
        Assert.Equal(900, LocalStore.currencyBalance);
        Assert.Equal(5000, DataModel.PlayerExp);
        var cloud = ReadCloud().Text;
        Assert.Contains("\"coins\":900", cloud);
        Assert.Contains("\"exp\":5000", cloud);
    }

    /// <summary>
    /// Opens the save and then reads its bytes, stepping the engine after each request because the
    /// results arrive through callbacks. Without an argument it uses the game's own client, which
    /// must already be signed in.
    /// </summary>
    private (SavedGameMetadata Game, string Text) ReadCloud(GameServicesClient? client = null)
    {
        client ??= GameServicesController.platform!;
        SavedGameMetadata? game = null;
        byte[]? data = null;
        client.OpenSavedGame("backup", (_, g) => game = g);
        StepUntil(() => game != null, "the saved game");
        client.ReadBinaryData(game!, (_, d) => data = d);
        StepUntil(() => data != null, "its data");
        return (game!, Encoding.UTF8.GetString(data!));
    }
}
