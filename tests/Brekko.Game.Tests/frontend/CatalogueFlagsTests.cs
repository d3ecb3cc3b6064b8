/*
 * Pins down how an entry's state is kept in the two stores. The bought flag lives in Second under
 * the id plus "_", the unlocked flag in Plain under the id plus "Unlocked", and a gun's chosen
 * skin in Second under the id plus "skin". These keys and values are saved data, so changing them
 * would make existing purchases and choices unreadable. The remaining tests cover the level lock,
 * the item interface and the values a gun description derives from its parameters.
 */
using Brekko.Game.frontend;
using Brekko.Game.weapons;

namespace Brekko.Game.Tests.frontend;

/// <summary>The stored bought and unlocked flags and the level lock of one entry.</summary>
public class CatalogueFlagsTests : FrontendTestBase
{
    [Fact]
    public void FreeEntriesAreBoughtWithoutAFlag()
    {
        var free = new BasePreviewPrefabItem { id = "plain_comb", price = 0 };
        Assert.True(free.IsBought);
        Assert.True(free.IsItemBought());
        // Being free is worked out from the price alone; reading it must not leave a flag behind.
        Assert.False(Second.HasKey("plain_comb_"));
    }

    /// <summary>
    /// Only exactly 1 means bought. A missing key, 0 and any other number such as 2 or -1 read as
    /// not bought.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void PaidEntriesAreBoughtOnlyWhenTheFlagHoldsOne(int? stored, bool bought)
    {
        if (stored is { } v) Second.SetInt("crown_", v);
        Plain.SetInt("crown_", 1); // the wrong store never counts
        var item = new BasePreviewPrefabItem { id = "crown", price = 40 };
        Assert.Equal(bought, item.IsBought);
    }

    [Fact]
    public void BoughtFlagIsWrittenAsOneOrZero()
    {
        var item = new BasePreviewPrefabItem { id = "crown", price = 40 };
        item.IsBought = true;
        Assert.Equal(1, Second.GetInt("crown_"));
        Assert.True(item.IsBought);
        item.IsBought = false;
        // The default of -1 tells a stored 0 from a key that was removed or never written.
        Assert.Equal(0, Second.GetInt("crown_", -1));
        Assert.False(item.IsBought);
    }

    [Fact]
    public void HiddenEntriesAreListedOnceUnlocked()
    {
        var item = new BasePreviewPrefabItem { id = "secret_cape", visible = false };
        Assert.False(item.UnlockedAndVisible);

        Plain.SetInt("secret_capeUnlocked", 1);
        Assert.True(item.UnlockedAndVisible);

        item.UnlockedAndVisible = false;
        Assert.Equal(0, Plain.GetInt("secret_capeUnlocked", -1));
        Assert.False(item.UnlockedAndVisible);
        Assert.False(Second.HasKey("secret_capeUnlocked"));

        // An entry left at its default visibility is listed without any stored flag.
        Assert.True(new BasePreviewPrefabItem { id = "x" }.UnlockedAndVisible);
    }

    /// <summary>
    /// The level comes from the experience: 69 points are still level 2, 70 reach level 3. An entry
    /// opening at level 3 is locked at 69 and open at 70, so reaching the level is enough.
    /// </summary>
    [Theory]
    [InlineData(3, 69, false, true)]  // level 2
    [InlineData(3, 70, false, false)] // level 3
    [InlineData(3, 0, true, false)]   // bought beats the level
    [InlineData(0, 0, false, false)]
    public void LockedMeansNotBoughtAndBelowTheOpeningLevel(int openingLevel, int exp, bool bought, bool locked)
    {
        DataModel.PlayerExp = exp;
        var item = new BasePreviewPrefabItem { id = "visor", price = 25, openingLevel = openingLevel };
        if (bought) item.IsBought = true;
        Assert.Equal(locked, item.IsLocked);
    }

    [Fact]
    public void InterfaceAnswersFromTheFields()
    {
        IBasePreviewPrefabItem item = new PlayerGunPrefabData { id = "yolker", price = 150 };
        Assert.Equal("yolker", item.GetId());
        Assert.Equal(150, item.GetPrice());
        Assert.False(item.IsItemBought());
    }

    [Fact]
    public void GunSkinIndexFollowsTheStoredSelection()
    {
        var bare = new PlayerGunPrefabData { id = "peeper" };
        // 255 means that the gun has no skins at all, which keeps it apart from 0, the first skin.
        // With skins present, a missing or unknown selection gives 0.
        Assert.Equal(255, bare.GetCurrentSkinIndex());

        var gun = new PlayerGunPrefabData
        {
            id = "yolker",
            skins = [new() { id = "camo" }, new() { id = "gold" }],
        };
        Assert.Equal(0, gun.GetCurrentSkinIndex());
        Second.SetString("yolkerskin", "gold");
        Assert.Equal(1, gun.GetCurrentSkinIndex());
        Second.SetString("yolkerskin", "lost");
        Assert.Equal(0, gun.GetCurrentSkinIndex());
    }

    [Fact]
    public void GunDescriptionValues()
    {
        var empty = new BaseWeaponScript.GunInfo();
        // With no price and no parameters the description counts as free and falls back to fixed
        // values, here a damage of 55.
        Assert.True(empty.isFreeItem);
        Assert.Equal(55f, empty.damage);
        Assert.Equal(0f, empty.damagePerSec);
        Assert.Equal(0, empty.maxUpgradeLevel);

        var info = new BaseWeaponScript.GunInfo
        {
            price = 10,
            gunParams = [new() { damage = 12, damagePerSecond = 40, accurancy = 0.8f }, new(2) { damage = 99 }],
        };
        Assert.False(info.isFreeItem);
        // The values come from the entry at the current level, which is 0, so the 99 of the second
        // entry must not show.
        Assert.Equal(12f, info.damage);
        Assert.Equal(40f, info.damagePerSec);
        Assert.Equal(0.8f, info.accurancy);
        Assert.Equal(0, info.currentLevel);
        Assert.Equal(2, info.maxUpgradeLevel);
        Assert.Equal(2, info.gunParams[1].v);
    }
}
