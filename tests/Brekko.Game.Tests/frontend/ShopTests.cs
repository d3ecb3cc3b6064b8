/*
 * Opens the shop in the real menu scene and works it through the same handlers its buttons call,
 * then checks the labels, the wallet, the stored selection and what the preview character wears.
 * OpenShop is the usual way in: it writes the coins, experience and language to the preferences,
 * loads the menu and opens the shop screen. Button finds an item by its shown name and Wears looks
 * for a hat on the character. A click on an item only previews it; buying or applying stores it as
 * the selection, and a tab switch or leaving the shop dresses the character from the stored
 * selection again.
 */
using Brekko.Engine;
using Brekko.Engine.Services;
using Brekko.Game.frontend;
using Brekko.Game.match;
using Brekko.Game.weapons;

namespace Brekko.Game.Tests.frontend;

/// <summary>The shop of the real menu scene: buying, refusals, level locks, previews, selections and gun skins.</summary>
public sealed class ShopTests : GameContentTestBase
{
    public ShopTests() : base(freshTemplates: true) { }

    /// <summary>
    /// The preferences are written before the scene loads, so that the menu starts with them. The
    /// balance goes to the plain store and the experience to the second one. The frames after the
    /// shop click let the screen change run before a test touches the shop.
    /// </summary>
    private static ShopController OpenShop(int coins, int exp = 0, string language = "en")
    {
        SystemInfo.LanguageOverride = language;
        Plain.SetInt("AdsConsent", 1);
        Plain.SetInt("Currency", coins);
        Second.SetInt("PlayerExp", exp);
        Assert.True(Engine.Core.Scenes.LoadNow("MainMenu"));
        Frames(2);
        ScreenManager.instance!.mainMenuScreen!.OnShopBtnClick();
        Frames(20);
        var shop = ShopController.instance!;
        Assert.True(shop.playerShopPreview);
        return shop;
    }

    /// <summary>
    /// Single fails when no button or more than one carries the name, so a missing item shows up
    /// here. The names are the translated ones, so they must fit the language given to OpenShop.
    /// </summary>
    private static ShopItemButton Button(ShopController shop, string name) =>
        shop.shopItemButtons.Single(b => b.nameLabel!.text == name);

    // A hat is a copy named by its id under the anchor of the same name; a hat taken off stays there, inactive.
    private static bool Wears(ShopController shop, string id) =>
        shop.playerShopPreview!.SceneObject.GetComponentsInChildren<Transform>()
            .Any(t => t.SceneObject.Name == id && t.SceneObject.ActiveInHierarchy && t.Parent?.SceneObject.Name == id);

    /// <summary>
    /// Walks from the main menu to the settings, back, to the shop and back again, and asks at each
    /// stop which stages are drawn and whether the character moves. The waits of 20 to 30 frames
    /// let each screen change end before the cameras are read.
    /// </summary>
    [Fact]
    public void EachMenuScreenDrawsOnlyItsOwnStageAndTheMainMenuChickenHoldsStill()
    {
        Plain.SetInt("AdsConsent", 1);
        Assert.True(Engine.Core.Scenes.LoadNow("MainMenu"));
        Frames(20);
        var manager = ScreenManager.instance!;
        var shop = ShopController.instance!;
        // The stages whose cameras draw; none where a screen lies on the backdrop.
        string Drawing() => string.Join(",", Engine.Rendering.Camera.All.Where(c => c.IsActiveAndEnabled).Select(c => c.Transform.Root.SceneObject.Name).Order());
        // The backdrop and the preview are fetched once and reused, since the same character is
        // moved between the menu stage and the shop stage.
        var backdrop = manager.mainMenuScreen!.menuBackground!;
        var preview = shop.playerShopPreview!;
        // The world matrices of all the character's transforms in one string: a change in any bone
        // changes the text.
        string Pose() => string.Join(";", preview.SceneObject.GetComponentsInChildren<Transform>().Select(t => t.LocalToWorldMatrix.ToString()));
        // Steps ten frames as a side effect, so the scene is further on after each call.
        bool Moves() { var before = Pose(); Frames(10); return Pose() != before; }

        // The main menu shows the dressed chicken on its own stage, holding its pose: an untouched menu is a still picture.
        Assert.Equal("MenuStage", Drawing());
        Assert.False(backdrop.ActiveInHierarchy);
        // It stands beside the stage, not on it: a screen change while its animator is rebuilt must not cut the rebuild short.
        Assert.Same(manager.mainMenuScreen.playerPosForThisScreen, preview.Transform.Parent);
        Assert.True(preview.SceneObject.ActiveInHierarchy);
        Assert.False(Moves());
        // Its animator is live: let go, it plays.
        preview.HoldStill = false;
        Assert.True(Moves());
        preview.HoldStill = true;
        Frames(1);
        Assert.False(Moves());

        // Under the backdrop a camera left on would draw its stage every frame, unseen.
        manager.ShowScreen(manager.settingsScreen);
        Frames(30);
        Assert.Equal("", Drawing());
        Assert.True(backdrop.ActiveInHierarchy);
        manager.HideScreen(manager.currentScreen);
        Frames(30);
        Assert.Equal("MenuStage", Drawing());

        manager.mainMenuScreen!.OnShopBtnClick();
        Frames(30);
        Assert.Equal("ShopStage", Drawing());
        // The character's root object shows that it was moved to the shop's stage, not merely seen
        // by another camera.
        Assert.Equal("ShopStage", preview.Transform.Root.SceneObject.Name);
        // In the shop it breathes, with the animator built for its gun.
        Assert.NotNull(preview.SceneObject.GetComponentInChildren<Engine.Animation.Animator>());
        Assert.True(Moves());
        manager.HideScreen(manager.currentScreen);
        Frames(30);
        Assert.True(manager.IsINMainMenu());
        Assert.Equal("MenuStage", Drawing());
        Assert.Same(manager.mainMenuScreen.playerPosForThisScreen, preview.Transform.Parent);
        Assert.False(Moves());
    }

    [Fact]
    public void AShopOpenedWhileTheMenuChickenIsBeingDressedShowsItBreathing()
    {
        // The menu's first frames dress the chicken and build its animator for the gun over a few frames.
        var shop = OpenShop(coins: 0);
        // OpenShop gives the menu only two frames before it opens the shop, so the dressing is
        // still under way when the screen changes.
        var preview = shop.playerShopPreview!;
        Assert.NotNull(preview.SceneObject.GetComponentInChildren<Engine.Animation.Animator>());
        var before = string.Join(";", preview.SceneObject.GetComponentsInChildren<Transform>().Select(t => t.LocalToWorldMatrix.ToString()));
        Frames(10);
        Assert.NotEqual(before, string.Join(";", preview.SceneObject.GetComponentsInChildren<Transform>().Select(t => t.LocalToWorldMatrix.ToString())));
    }

    /// <summary>
    /// Tries on a head the player may not use and checks both ways out: a switch to another tab and
    /// leaving the shop. Each must restore the stored head, or the character would go on wearing an
    /// item that was never bought.
    /// </summary>
    [Fact]
    public void APreviewedLockedHeadGivesWayToTheStoredOneOnATabSwitchAndOnLeaving()
    {
        var shop = OpenShop(coins: 0);
        var clothes = shop.playerShopPreview!.playerClothingManager!;
        var stored = clothes.curSkin;
        shop.OnBtnChangeMode((int)ProductMode.Skins);
        Frames(2);
        var locked = InvItemsPrefabDatabase.instance!.GetSkin("Melvin2")!;
        // Guards the test's own premise: with an open head the preview might be a valid choice.
        Assert.True(locked.IsLocked);
        shop.OnShopItemButtonClick(locked);
        Assert.NotSame(stored, clothes.curSkin);
        shop.OnBtnChangeMode((int)ProductMode.Hats);
        Assert.Equal(StorageController.SelectedSkin, clothes.curSkin!.skinType.ToString());

        shop.OnBtnChangeMode((int)ProductMode.Skins);
        shop.OnShopItemButtonClick(locked);
        shop.OnLeaveShop();
        Assert.Equal(StorageController.SelectedSkin, clothes.curSkin!.skinType.ToString());
    }

    /// <summary>
    /// The balance equals the price, 50 coins for 50, so this is the edge at which a purchase must
    /// still go through and leave exactly 0.
    /// </summary>
    [Fact]
    public void BuyingWithEnoughCoinsPaysSelectsAndTheNextMatchWearsIt()
    {
        var shop = OpenShop(coins: 50);
        shop.OnBtnChangeMode((int)ProductMode.Hats);
        Button(shop, "Farmer Cap").Click();
        Assert.Equal("50", shop.PriceLabel!.text);
        Assert.True(shop.BuyButton!.ActiveSelf);
        Assert.True(Wears(shop, "cap_farmer"));

        // One click pays, marks the hat as bought and stores it as the selection, so the apply
        // button takes the place of the buy button without a further step.
        shop.OmBuyBtnClick();
        Assert.Equal(0, LocalStore.currencyBalance);
        Assert.Equal("0", shop.BalanceLabel!.text);
        Assert.True(shop.lastSelectedShopItem!.IsBought);
        Assert.Equal("cap_farmer", StorageController.SelectedHat);
        Assert.False(shop.BuyButton.ActiveSelf);
        Assert.True(shop.ApplyButton!.ActiveSelf);
        Assert.True(shop.hasSessionBought);

        // A match receives the look as an array, and slot 1 carries the hat as its index in the
        // item database, not as its id. Checking it here ties the purchase in the shop to what the
        // player wears in the match.
        var creation = GameController.CreationData(TeamID.TeamA);
        Assert.Equal(10, creation.Length);
        Assert.Equal(InvItemsPrefabDatabase.instance!.HatIndex("cap_farmer"), creation[1]);
        Assert.NotEqual(0, creation[1]);

        // Leaving puts the stored selection back and backs the visit's purchase up.
        shop.OnLeaveShop();
        Assert.False(shop.hasSessionBought);
        Assert.True(Wears(shop, "cap_farmer"));
    }

    [Fact]
    public void TooFewCoinsShowTheNotEnoughMoneyPanelAndChangeNothing()
    {
        // The beanie costs more than 59 coins, so the purchase is refused and the wallet, the
        // bought flag, the selection and the visit's purchase mark must all stay as they were.
        var shop = OpenShop(coins: 59);
        var hatBefore = StorageController.SelectedHat;
        shop.OnBtnChangeMode((int)ProductMode.Hats);
        Button(shop, "Knit Beanie").Click();
        shop.OmBuyBtnClick();
        Assert.True(shop.NotEnoughMoneyPanel!.ActiveSelf);
        Assert.Equal(59, LocalStore.currencyBalance);
        Assert.False(shop.lastSelectedShopItem!.IsBought);
        Assert.Equal(hatBefore, StorageController.SelectedHat);
        Assert.False(shop.hasSessionBought);
        Assert.True(Logged(LogLevel.Info, "not enough coins"));
        // Closing the panel must not end the preview, which the next check relies on.
        shop.NotEnoughMoneyPanel.GetComponent<NotEnoughMoneyPanel>()!.OnOkClick();
        Assert.False(shop.NotEnoughMoneyPanel.ActiveSelf);

        // A preview is no selection: another tab dresses the character in the stored hat again.
        Assert.True(Wears(shop, "beanie_knit"));
        shop.OnBtnChangeMode((int)ProductMode.Eyes);
        Assert.False(Wears(shop, "beanie_knit"));
    }

    /// <summary>
    /// The top hat opens at level 3 and the player is at level 2, so it shows its price and
    /// required level but neither button. The army helmet is open at this level and can be bought.
    /// </summary>
    [Fact]
    public void AnItemAboveThePlayersLevelIsLockedAndOneAtTheLevelIsNot()
    {
        // 40 experience is level 2.
        var shop = OpenShop(coins: 1000, exp: 40);
        Assert.Equal(2, DataModel.PlayerLevelIndex);
        shop.OnBtnChangeMode((int)ProductMode.Hats);
        var topHat = Button(shop, "Top Hat");
        Assert.True(topHat.lockImg!.ActiveSelf);
        Assert.Equal("3", topHat.openeingLevelText!.text);
        topHat.Click();
        Assert.Equal("200", shop.PriceLabel!.text);
        Assert.False(shop.BuyButton!.ActiveSelf);
        Assert.False(shop.ApplyButton!.ActiveSelf);
        // The handler is called although its button is hidden: it must refuse a locked item by
        // itself, even with 1000 coins in the wallet.
        shop.OmBuyBtnClick();
        Assert.Equal(1000, LocalStore.currencyBalance);
        Assert.False(shop.lastSelectedShopItem!.IsBought);

        var helmet = Button(shop, "Army Helmet");
        Assert.False(helmet.lockImg!.ActiveSelf);
        helmet.Click();
        Assert.True(shop.BuyButton.ActiveSelf);
        shop.OmBuyBtnClick();
        // The helmet costs 120, and 1000 - 120 leaves 880.
        Assert.Equal(880, LocalStore.currencyBalance);

        // A free item counts as bought: apply only.
        Button(shop, "Red Comb").Click();
        Assert.False(shop.BuyButton.ActiveSelf);
        Assert.True(shop.ApplyButton.ActiveSelf);
        // Applying stores the selection without touching the wallet; the label then tells that
        // this item is the one in use.
        shop.OmApplyBtnClick();
        Assert.Equal("comb_red", StorageController.SelectedHat);
        Assert.Equal("Applied", shop.ApplyBtnLabel!.text);
    }

    [Fact]
    public void TheGunPanelPreviewsBuysAndSelectsASkinOfTheHeldGun()
    {
        // The bought flag's key is the item's id with an underscore after it. Seeding it makes the
        // gun the player's own, so the 130 coins are left for its skins.
        Second.SetInt("pecker_smg_", 1);
        var shop = OpenShop(coins: 130, exp: 40);
        Button(shop, "Pecker SMG").Click();
        // The gun is taken from the preview character's hands, because its skins are switched on
        // that very object.
        var gun = shop.playerShopPreview!.playerWeaponManager!.CurrentWeapon!;
        Assert.Equal("pecker_smg", gun.gunId);
        Assert.True(shop.gunPropsWidget!.SceneObject.ActiveSelf);
        Assert.Equal("1/1", shop.gunPropsWidget.currentLevel!.text);
        Assert.True(shop.gunSkinsBtn!.ActiveSelf);
        // Selecting an owned gun stores its id and costs nothing.
        shop.ApplyBought();
        Assert.Equal("pecker_smg", StorageController.PlayerSelectedGun);

        // Opens the skins of the gun last clicked. The buttons stand in the order of the gun's
        // skin list, so button 1 belongs to skin 1.
        shop.OnGunSkinsBtn();
        Assert.Equal(ProductMode.GunSkins, shop.productMode);
        Assert.Equal(2, shop.shopItemButtons.Count);
        var skins = gun.GetComponent<GunSkins>()!;
        shop.shopItemButtons[1].Click();
        // The click already shows the skin on the held gun, before anything is paid.
        Assert.True(skins.skins[1].GunGOs[0]!.ActiveSelf);
        Assert.Equal("120", shop.PriceLabel!.text);
        Assert.True(shop.BuyButton!.ActiveSelf);

        shop.OmBuyBtnClick();
        // 130 - 120 leaves 10, too little for the other skin further down.
        Assert.Equal(10, LocalStore.currencyBalance);
        Assert.True(skins.skins[1].IsBought);
        Assert.Equal(1, InvItemsPrefabDatabase.instance!.GetGun("pecker_smg")!.GetCurrentSkinIndex());
        Assert.True(shop.ApplyButton!.ActiveSelf);

        // Too few coins for the other: nothing paid, nothing marked, yet the visit counts as one with a purchase.
        shop.shopItemButtons[0].Click();
        shop.OmBuyBtnClick();
        Assert.Equal(10, LocalStore.currencyBalance);
        Assert.False(skins.skins[0].IsBought);
        shop.OmApplyBtnClick();
        // Applying after the refused purchase must keep the skin that was bought. The choice is
        // stored per gun, under the gun's id followed by "skin".
        Assert.Equal("pecker_smg_gold", Second.GetString("pecker_smgskin"));
        Assert.True(shop.hasSessionBought);
    }

    /// <summary>
    /// The gun skins tab is among the empty ones because it is opened here directly, with no gun
    /// clicked first; its list is filled from the chosen gun.
    /// </summary>
    [Fact]
    public void TheTabsListTheirItemsInOrderAndTheEmptyTabsNone()
    {
        var shop = OpenShop(coins: 0);
        foreach (var empty in new[] { ProductMode.Players, ProductMode.WeaponsCat2, ProductMode.Bodyguards, ProductMode.GunSkins })
        {
            shop.OnBtnChangeMode((int)empty);
            Assert.Empty(shop.shopItemButtons);
        }
        shop.OnBtnChangeMode((int)ProductMode.WeaponsCat1);
        // Compared with a sorted copy of itself, so the test holds for any set of guns as long as
        // their order values do not fall.
        var orders = shop.tempList.Select(i => i.order).ToList();
        Assert.Equal(orders.Order(), orders);
        Assert.Equal(InvItemsPrefabDatabase.instance!.PlayerGuns.Count, shop.shopItemButtons.Count);

        shop.RotateMenuPlayer(-560f);
        var yaw = shop.playerShopPreview!.Transform.LocalRotation;
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared; near 1 means equal. The angle of -560 degrees goes past a full turn and checks
        // that the turn is neither clamped nor lost.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(yaw, System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, -560f * MathF.PI / 180f))) > 0.999f);
        shop.OnBtnChangeMode((int)ProductMode.Hats);
        // A tab switch turns the character to the front again, so a new item is not previewed from
        // behind.
        Assert.Equal(System.Numerics.Quaternion.Identity, shop.playerShopPreview.Transform.LocalRotation);
    }

    [Fact]
    public void InRussianTheItemsTheGunPanelAndTheSkinsReadTheirRussianNames()
    {
        Second.SetInt("pecker_smg_", 1);
        var shop = OpenShop(coins: 0, exp: 40, language: "ru");
        shop.OnBtnChangeMode((int)ProductMode.Hats);
        Assert.Contains(shop.shopItemButtons, b => b.nameLabel!.text == "Фермерская кепка");
        shop.OnBtnChangeMode((int)ProductMode.WeaponsCat1);
        Button(shop, "ПП «Клевун»").Click();
        Assert.Equal("ПП «Клевун»", shop.gunPropsWidget!.gunTitle!.text);
        shop.OnGunSkinsBtn();
        // Both sides are in ordinal order, so the check is about the names and not about the order
        // of the buttons.
        Assert.Equal(new[] { "«Клевун», золото", "«Клевун», камуфляж" }, shop.shopItemButtons.Select(b => b.nameLabel!.text).Order(StringComparer.Ordinal));
        // Every name the shop can show has a Russian text: no button of any tab is left in English.
        foreach (var mode in Enum.GetValues<ProductMode>())
        {
            shop.OnBtnChangeMode((int)mode);
            // One Cyrillic letter is enough to pass, which leaves room for names that mix in Latin
            // letters or digits. A tab without items has nothing to check.
            Assert.All(shop.shopItemButtons, b => Assert.Matches("[А-Яа-яЁё]", b.nameLabel!.text));
        }
    }
}
