using Brekko.Engine;
using Brekko.Engine.Services;
using Brekko.Game.frontend;

namespace Brekko.Game.Tests.frontend;

/// <summary>A purchase pays and marks the item bought as one step, also when the run stops half way.</summary>
public class PurchaseTests : FrontendTestBase
{
    private static BasePreviewPrefabItem Hat(int price) => new() { id = "hat_x", price = price };

    [Theory]
    [InlineData(100, 60, true, 40)]
    [InlineData(60, 60, true, 0)]
    [InlineData(59, 60, false, 59)]
    public void BuyingPaysExactlyWhenTheCoinsSuffice(int balance, int price, bool bought, int left)
    {
        LocalStore.currencyBalance = balance;
        var hat = Hat(price);
        Assert.Equal(bought, LocalStore.BuyItem(hat));
        Assert.Equal(bought, hat.IsBought);
        Assert.Equal(left, LocalStore.currencyBalance);
        Assert.Equal(balance - left, LocalStore.CoinsSpent);
        Assert.False(Plain.HasKey(LocalStore.PendingPurchaseKey));
    }

    [Fact]
    public void APurchaseStoppedAfterItWasWrittenAheadIsFinishedOnceAtTheNextStart()
    {
        // The run stopped right after writing the purchase ahead: nothing paid, nothing marked yet.
        LocalStore.currencyBalance = 100;
        Plain.SetString(LocalStore.PendingPurchaseKey, "hat_x_\n100\n40\n60");
        Spawn<LocalStore>("Wallet");
        Assert.True(Hat(60).IsBought);
        Assert.Equal(40, LocalStore.currencyBalance);
        Assert.Equal(60, LocalStore.CoinsSpent);
        Assert.False(Plain.HasKey(LocalStore.PendingPurchaseKey));

        // Stopped after the flag and the debit but before the record was cleared: not paid twice.
        Plain.SetString(LocalStore.PendingPurchaseKey, "hat_x_\n100\n40\n60");
        LocalStore.FinishPendingPurchase();
        Assert.Equal(40, LocalStore.currencyBalance);
        Assert.Equal(60, LocalStore.CoinsSpent);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACrashBetweenTheTwoFilesOfAFramesWriteLeavesAPurchaseWhole(bool plainWrittenFirst)
    {
        LocalStore.currencyBalance = 100;
        Frames(1);
        Assert.True(LocalStore.BuyItem(Hat(60)));
        // The end of the frame writes one store and the run dies before the other.
        (plainWrittenFirst ? Plain : Second).Flush();
        var next = Path.Combine(Preferences.Folder, "next-run");
        Directory.CreateDirectory(next);
        foreach (var name in new[] { Preferences.PlainFileName, Preferences.SecondFileName })
            if (File.Exists(Path.Combine(Preferences.Folder, name))) File.Copy(Path.Combine(Preferences.Folder, name), Path.Combine(next, name));

        EngineLoop.Reset();
        Preferences.Configure(next);
        Spawn<LocalStore>("Wallet");
        Assert.Equal((true, 40, 60), (Hat(60).IsBought, LocalStore.currencyBalance, LocalStore.CoinsSpent));
    }

    [Fact]
    public void AnUnreadablePendingRecordIsDroppedWithoutTouchingTheWallet()
    {
        LocalStore.currencyBalance = 30;
        Plain.SetString(LocalStore.PendingPurchaseKey, "hat_x_\nlots");
        LocalStore.FinishPendingPurchase();
        Assert.Equal(30, LocalStore.currencyBalance);
        Assert.False(Hat(60).IsBought);
        Assert.False(Plain.HasKey(LocalStore.PendingPurchaseKey));
        Assert.True(Logged(LogLevel.Warning, "purchase: unreadable pending purchase dropped"));
    }
}
