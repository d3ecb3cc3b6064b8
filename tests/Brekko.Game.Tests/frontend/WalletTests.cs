/*
 * Checks the coin balance in LocalStore: the first grant, gifts and purchases. The balance and its
 * events are static and outlive any one wallet object, so the constructor subscribes recorders and
 * TearDown removes them. Tests then compare whole recorded lists, which catches an extra event as
 * well as a missing one.
 */
using Brekko.Engine;
using Brekko.Game.frontend;

namespace Brekko.Game.Tests.frontend;

public class WalletTests : FrontendTestBase
{
    private readonly List<int> balances = new();
    private readonly List<int> reported = new();
    private int gifts;

    public WalletTests()
    {
        LocalStore.CurrencyBalanceChanged += balances.Add;
        LocalStore.BalanceReported += reported.Add;
        LocalStore.MoneyGiven += OnGiven;
    }

    private void OnGiven() => gifts++;

    protected override void TearDown()
    {
        // This removes the handler although balances.Add makes a new delegate, because delegates
        // with the same target and method are equal. A lambda written out again here would stay
        // subscribed.
        LocalStore.CurrencyBalanceChanged -= balances.Add;
        LocalStore.BalanceReported -= reported.Add;
        LocalStore.MoneyGiven -= OnGiven;
    }

    private static LocalStore StartWallet()
    {
        var wallet = Spawn<LocalStore>("Wallet");
        Frames(1);
        return wallet;
    }

    [Fact]
    public void FirstRunGrantsTenCoinsAndOneExperienceOnce()
    {
        // -1 stands for no balance yet. It has to differ from 0, which is a real balance that must
        // not trigger the grant.
        Assert.Equal(-1, LocalStore.currencyBalance);

        var menu = StartWallet();
        Assert.Equal(10, LocalStore.currencyBalance);
        Assert.Equal(10, Plain.GetInt("Currency"));
        Assert.Equal(1, DataModel.PlayerExp);
        Assert.Equal(1, DataModel.PlayerLevelIndex);
        Assert.Equal([10], balances);
        Assert.Equal([10], reported);
        Assert.True(LocalStore.initialized);

        // The menu scene comes back after a match: no second grant, the balance is reported again.
        EngineObject.Destroy(menu.SceneObject);
        // The old wallet has to be gone before the next spawns, since a live one is not replaced.
        Frames(1);
        LocalStore.currencyBalance = 3;
        StartWallet();
        Assert.Equal(3, LocalStore.currencyBalance);
        Assert.Equal(1, DataModel.PlayerExp);
        // Just one 3 is expected, so setting the balance and starting the wallet must not both
        // report it.
        Assert.Equal([10, 3], reported);
    }

    [Fact]
    public void AStoredBalanceIsNeverReplaced()
    {
        Plain.SetInt("Currency", 0);
        StartWallet();
        Assert.Equal(0, LocalStore.currencyBalance);
        Assert.Equal(0, DataModel.PlayerExp);
        Assert.Empty(balances);
    }

    [Fact]
    public void DevelopmentBuildsStartRich()
    {
        // The flag is set before the wallet starts, because the start decides the grant: 610 coins
        // and 1001 experience against 10 and 1 in an ordinary first run.
        Spawn<StorageController>().isDevelopmentBuild = true;
        StartWallet();
        Assert.Equal(610, LocalStore.currencyBalance);
        Assert.Equal(1001, DataModel.PlayerExp);
        Assert.Equal(1, gifts);
    }

    [Fact]
    public void ASecondWalletDoesNotReplaceTheLiveOne()
    {
        var first = Spawn<LocalStore>();
        Spawn<LocalStore>();
        Assert.Same(first, LocalStore.instance);
    }

    [Fact]
    public void GivingRaisesTheChangeAndAsksForABackup()
    {
        LocalStore.currencyBalance = 5;
        LocalStore.GiveMoney(20);
        Assert.Equal(25, LocalStore.currencyBalance);
        Assert.Equal(25, LocalStore._currencyBalance);
        Assert.Equal([5, 25], balances);
        // Both steps changed the balance, but only GiveMoney raised MoneyGiven.
        Assert.Equal(1, gifts);
    }

    [Theory]
    [InlineData(100, 100, true, 0)]
    [InlineData(100, 101, false, 100)]
    [InlineData(100, 0, true, 100)]
    [InlineData(100, -5, false, 100)]
    public void BuyingAnItemPaysAndMarksItBought(int balance, int price, bool paid, int left)
    {
        // A price equal to the balance is payable and a free item still gets marked as bought. A
        // negative price is refused, as subtracting -5 would turn 100 into 105.
        LocalStore.currencyBalance = balance;
        var item = new BasePreviewPrefabItem { id = "crown", price = price };

        Assert.Equal(paid, LocalStore.BuyItem(item));
        Assert.Equal(left, LocalStore.currencyBalance);
        // The bought mark is keyed by the item's id plus an underscore, so "crown" becomes
        // "crown_".
        Assert.Equal(paid ? 1 : 0, Second.GetInt("crown_"));
        Assert.Equal(0, gifts); // buying leaves the backup to the shop
    }

    [Theory]
    [InlineData(50, 50, true, 0)]
    [InlineData(50, 51, false, 50)]
    [InlineData(50, -1, false, 50)]
    public void PayingAPrice(int balance, int price, bool paid, int left)
    {
        LocalStore.currencyBalance = balance;
        Assert.Equal(paid, LocalStore.BuyItem(price));
        Assert.Equal(left, LocalStore.currencyBalance);

        // The balance is put back because the first call may have spent it: after 50 - 50 = 0,
        // TakeMoney(50) would be refused.
        LocalStore.currencyBalance = balance;
        Assert.Equal(paid, LocalStore.TakeMoney(price));
        Assert.Equal(left, LocalStore.currencyBalance);
    }
}
