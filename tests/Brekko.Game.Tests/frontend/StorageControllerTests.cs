/*
 * Checks StorageController's settings against the two stores they end up in, Plain and Second.
 * Most tests write through a property and read the raw key, or seed the raw key and read the
 * property, so a renamed key or a value moved to the other store fails here even if the property
 * still round-trips. Some getters have a side effect on the store, which makes the order of reads
 * inside a test matter.
 */
using Brekko.Engine;
using Brekko.Engine.Services;
using Brekko.Game.frontend;

namespace Brekko.Game.Tests.frontend;

public class StorageControllerTests : FrontendTestBase
{
    /// <summary>
    /// A bare code and a full locale such as "ru_RU.UTF-8" must pick the same list, so an exact
    /// match on "ru" would not be enough.
    /// </summary>
    [Theory]
    [InlineData("ru", true)]
    [InlineData("ru_RU.UTF-8", true)]
    [InlineData("en", false)]
    [InlineData("de_DE", false)]
    public void FirstNameComesFromTheSystemLanguageListAndStays(string language, bool russian)
    {
        SystemInfo.LanguageOverride = language;
        var list = russian ? StorageController.RandomNamesRU : StorageController.RandomNamesEN;

        var first = StorageController.PlayerName;

        Assert.Contains(first, list);
        // Reading the property has stored the drawn name, which is why later reads can't draw
        // again.
        Assert.Equal(first, Second.GetString("PlayerName"));
        // Switching to the other language first means a redraw would come from the other list, and
        // five reads give it several chances to show.
        SystemInfo.LanguageOverride = russian ? "en" : "ru";
        for (var i = 0; i < 5; i++) Assert.Equal(first, StorageController.PlayerName);
    }

    [Fact]
    public void NameListsAreTheFixedOnes()
    {
        Assert.Equal(9, StorageController.RandomNamesEN.Count);
        Assert.Equal(11, StorageController.RandomNamesRU.Count);
        Assert.Equal("KoKoKo", StorageController.RandomNamesEN[0]);
        Assert.Equal("Курятник", StorageController.RandomNamesRU[^1]);
    }

    [Fact]
    public void ANameSetByThePlayerIsKept()
    {
        StorageController.PlayerName = "Sir Cluck";
        Assert.Equal("Sir Cluck", StorageController.PlayerName);
    }

    [Fact]
    public void FreshInstallDefaults()
    {
        Assert.True(StorageController.IsFirstLaunch);
        Assert.False(StorageController.AutoshootEnabled);

        // The property is read before the raw key because the default, once read, is expected in
        // the store as well.
        Assert.Equal("Brekko", StorageController.SelectedSkin);
        Assert.Equal("Brekko", Plain.GetString("Skin"));

        Assert.True(StorageController.KickAlertsEnabled);
        Assert.Equal(1, Plain.GetInt("KickAlertsEnabled"));

        Assert.Equal("", StorageController.AttachBack);
        Assert.Equal("", StorageController.PlayerSelectedGun);
    }

    [Fact]
    public void FirstLaunchFlagIsStoredInverted()
    {
        StorageController.IsFirstLaunch = false;
        Assert.Equal(1, Second.GetInt("IsFirstLaunch"));
        Assert.False(StorageController.IsFirstLaunch);

        StorageController.IsFirstLaunch = true;
        // The fallback of -5 tells a stored 0 from a missing key, which would give -5.
        Assert.Equal(0, Second.GetInt("IsFirstLaunch", -5));
        Assert.True(StorageController.IsFirstLaunch);
    }

    [Fact]
    public void KickAlertsOffIsMinusOneAndReadsBackWithoutRewriting()
    {
        // Off needs a value of its own: a missing key reads as 0, and a fresh install must come
        // out as on, so 0 can't mean off.
        StorageController.KickAlertsEnabled = false;
        Assert.Equal(-1, Plain.GetInt("KickAlertsEnabled"));
        Assert.False(StorageController.KickAlertsEnabled);
        Assert.Equal(-1, Plain.GetInt("KickAlertsEnabled"));

        // 7 is neither the on value 1 nor the off value -1, and it reads as off.
        Plain.SetInt("KickAlertsEnabled", 7);
        Assert.False(StorageController.KickAlertsEnabled);
    }

    [Fact]
    public void AutoshootIsOnOnlyForOne()
    {
        // A stored 2 must not pass for on, so a test for non-zero would break this.
        Plain.SetInt("Autoshoot", 2);
        Assert.False(StorageController.AutoshootEnabled);
        StorageController.AutoshootEnabled = true;
        Assert.Equal(1, Plain.GetInt("Autoshoot"));
        StorageController.AutoshootEnabled = false;
        Assert.Equal(0, Plain.GetInt("Autoshoot", -1));
    }

    // The stored format: each value lives under a fixed key in a fixed store.
    public static TheoryData<string, bool, Action<string>> TextKeys => new()
    {
        { "Hat", true, v => StorageController.SelectedHat = v },
        { "Eyes", true, v => StorageController.SelectedEyes = v },
        { "Smile", true, v => StorageController.SelectedSmile = v },
        { "Shoes", true, v => StorageController.SelectedShoes = v },
        { "Tail", true, v => StorageController.SelectedTail = v },
        { "PlayerName", true, v => StorageController.PlayerName = v },
        { "Skin", false, v => StorageController.SelectedSkin = v },
    };

    [Theory]
    [MemberData(nameof(TextKeys))]
    public void SelectionsGoToTheirStoreAndKey(string key, bool second, Action<string> write)
    {
        write("item_x");
        // The pair is swapped for Skin, the one row here kept in Plain, so the last assertion
        // checks that the value did not leak into the wrong store.
        var (own, other) = second ? (Second, Plain) : (Plain, Second);
        Assert.Equal("item_x", own.GetString(key));
        Assert.False(other.HasKey(key));
    }

    [Fact]
    public void ApplyAttachmentWritesOnlyItsSlot()
    {
        // Seeding a neighbouring slot shows that applying a Back item leaves it alone, while slots
        // with nothing stored read as "".
        Plain.SetString("AttachSide", "wing");
        StorageController.ApplyAttachment(new AttachmentItemPrefabData { id = "jetpack", posType = AttachmentPosType.Back });

        Assert.Equal("jetpack", StorageController.AttachBack);
        Assert.Equal("wing", StorageController.AttachSide);
        Assert.Equal("", StorageController.AttachSideTop);
        Assert.Equal("", StorageController.AttachFront);

        StorageController.ApplyAttachment(new AttachmentItemPrefabData { id = "visor", posType = AttachmentPosType.Front });
        Assert.Equal("visor", Plain.GetString("AttachFront"));

        // A null item must end in a logged warning and not in an exception, which would fail the
        // test here.
        StorageController.ApplyAttachment(null!);
        Assert.True(Logged(LogLevel.Warning, "ApplyAttachment"));
    }

    [Fact]
    public void InstanceSettingsAndWinsCount()
    {
        var storage = Spawn<StorageController>();
        storage.IncreaseWinsCount();
        Assert.Equal(1, Plain.GetInt("mult_score"));
        storage.IncreaseWinsCount();
        Assert.Equal(2, Plain.GetInt("mult_score"));

        storage.SetPlayerSelectedGun("pecker9");
        Assert.Equal("pecker9", Plain.GetString("P_Player_gun"));
        // The instance method writes and the static property reads, so both must use the key
        // P_Player_gun.
        Assert.Equal("pecker9", StorageController.PlayerSelectedGun);

        storage.IsVibroAllowed = 1;
        Assert.Equal(1, Second.GetInt("IsVibroAllowed"));
    }

    [Fact]
    public void FirstCopySurvivesLoadsAndWritesTheArenaAtStart()
    {
        var first = Spawn<StorageController>("Storage");
        var second = Spawn<StorageController>("Storage copy");
        // The frame gives both copies time to start and the later one time to go.
        Frames(1);

        Assert.Same(first, StorageController.instance);
        Assert.True(first.SceneObject.IsKeptAcrossLoads);
        // Keep the == here: Assert.Null looks only at the reference and would bypass any equality
        // the type defines.
        Assert.True(second == null);
        Assert.Equal("Location1", Second.GetString("SelectedArenaId"));
    }
}
