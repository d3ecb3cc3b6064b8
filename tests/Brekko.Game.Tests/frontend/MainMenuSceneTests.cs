/*
 * Drives the real "MainMenu" scene in a headless engine, and checks its texts, screen changes,
 * stored player name, drawer and mode buttons. A test first writes the stored values it needs,
 * then calls LoadMenu, which sets the language, loads the scene and steps two frames. After that
 * it reaches the screens through ScreenManager.instance or finds objects by path, clicks or calls
 * handlers, and steps frames where a tween or an input needs them. Store type, host, mode and quit
 * request live outside the scene, so tests that change the host or request a quit put them back
 * themselves.
 */
using Brekko.Engine;
using Brekko.Engine.Documents;
using Brekko.Engine.Input;
using Brekko.Engine.Services;
using Brekko.Engine.UI;
using Brekko.Game.frontend;
using Brekko.Game.match;
using Brekko.Net.Client;

namespace Brekko.Game.Tests.frontend;

/// <summary>The menu scene as its document builds it.</summary>
public class MainMenuSceneTests : GameContentTestBase
{
    public MainMenuSceneTests() : base(freshTemplates: true) { }

    /// <summary>
    /// The language override has to be in place before the scene loads, because the tests read the
    /// labels in that language straight afterwards. Values in the Second store must likewise be
    /// written before this call if the menu is to start with them. The two frames let the loaded
    /// objects start before anything is asserted.
    /// </summary>
    private static void LoadMenu(string language)
    {
        SystemInfo.LanguageOverride = language;
        Assert.True(Engine.Core.Scenes.LoadNow("MainMenu"));
        Frames(2);
    }

    /// <summary>
    /// Takes the slash-separated path from the root object down to the label. A renamed or moved
    /// object in the scene document therefore shows up here as a null reference, not as a failed
    /// comparison.
    /// </summary>
    private static string Text(string path) => SceneObject.FindByName(path)!.GetComponent<UiLabel>()!.Text;

    [Fact]
    public void TheDocumentIsValid() =>
        Assert.Empty(DocumentLoader.Validate(DocumentLoader.SceneFile("MainMenu")!));

    [Theory]
    [InlineData("en_US.UTF-8", "Play", "Shop", "Capture flag", "Single player", "Touch to enter name")]
    [InlineData("ru_RU.UTF-8", "Играть", "Магазин", "Захват флага", "Одиночная игра", "Введи свой ник")]
    public void TheMenuStartsOnTheMainMenuInTheSystemLanguage(string language, string play, string shop, string flag, string single, string placeholder)
    {
        // The name "Player" is stored before the load because the placeholder check at the end
        // depends on it.
        Second.SetString("PlayerName", "Player");
        LoadMenu(language);
        var manager = ScreenManager.instance!;
        Assert.True(manager.IsINMainMenu());
        Assert.True(manager.mainMenuScreen!.isActive);
        Assert.False(manager.settingsScreen!.SceneObject.ActiveSelf);
        Assert.Equal(play, Text("Canvas/MainMenu/Modes/Play/Label"));
        Assert.Equal(shop, Text("Canvas/MainMenu/Shop/Label"));
        Assert.Equal(flag, Text("Canvas/MainMenu/Modes/CaptureFlag/Label"));
        Assert.Equal(single, Text("Canvas/MainMenu/Modes/Single/Label"));
        Assert.Equal(placeholder, Text("Canvas/MainMenu/Name/Placeholder"));
        Assert.Equal(SystemInfo.AppVersion, Text("Canvas/MainMenu/Version"));
        Assert.Equal("Player", manager.mainMenuScreen.playerNameInput!.Text);
        // The placeholder is expected although the field holds "Player": with that stored name the
        // menu still invites the player to enter one. ALongStoredNameIsCutWhenTheMenuStarts covers
        // other names, for which it must be hidden.
        Assert.True(SceneObject.FindByName("Canvas/MainMenu/Name/Placeholder")!.ActiveSelf);
        Assert.False(manager.mainMenuScreen.leaderboardButton!.ActiveSelf);
    }

    [Fact]
    public void SettingsOpenFromTheirButtonShowTheStoredValuesAndGoBack()
    {
        Second.SetString("PlayerName", "Rooster");
        Second.SetInt("IsVibroAllowed", 1);
        LoadMenu("en");
        var manager = ScreenManager.instance!;
        SceneObject.FindByName("Canvas/MainMenu/Settings")!.GetComponent<UiButton>()!.Click();
        var settings = (SettingsScreen)manager.settingsScreen!;
        // The current screen changes within the click itself, before any frame runs. What is
        // visible may lag behind, so the frames stepped next come before the checks of the card's
        // contents.
        Assert.Same(settings, manager.currentScreen);
        Frames(20);
        Assert.True(settings.vibroToggle!.IsOn);
        Assert.Equal("Rooster", settings.nameInput!.Text);
        Assert.Equal("Back", Text("Canvas/Settings/Card/Back/Label"));

        // The toggle starts on because 1 was stored, so one click must store 0. The default of -5
        // tells a stored 0 from a key that is missing.
        settings.vibroToggle.OnClick(default!);
        Assert.Equal(0, Second.GetInt("IsVibroAllowed", -5));
        SceneObject.FindByName("Canvas/Settings/Card/Back")!.GetComponent<UiButton>()!.Click();
        Assert.True(manager.IsINMainMenu());
        Frames(20);
        // The settings object goes inactive only some frames after the main menu has become
        // current again, hence the wait between the two checks.
        Assert.False(settings.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The rows lie above the limit of 35, exactly on it and well below it: 40 characters are cut
    /// to 35, while 35 and 3 stay whole.
    /// </summary>
    [Theory]
    [InlineData(40, 35, false)]
    [InlineData(35, 35, false)]
    [InlineData(3, 3, false)]
    public void ALongStoredNameIsCutWhenTheMenuStarts(int length, int shown, bool placeholderShown)
    {
        // Five repeats of the nine-character word give 45 characters, enough to slice the longest
        // case of 40 from. Cyrillic letters take two bytes each in UTF-8, so a limit counted in
        // bytes would cut too early and fail here.
        var name = string.Concat(Enumerable.Repeat("Кукареку!", 5))[..length];
        Second.SetString("PlayerName", name);
        LoadMenu("en");
        var menu = ScreenManager.instance!.mainMenuScreen!;
        Assert.Equal(name[..shown], menu.playerNameInput!.Text);
        // The stored name must be cut as well as the shown one, otherwise other readers of the
        // store would still get the long name.
        Assert.Equal(name[..shown], Second.GetString("PlayerName"));
        Assert.Equal(placeholderShown, menu.playerNamePlaceHolder!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void NamesTypedInEitherFieldKeepTheRule()
    {
        Second.SetString("PlayerName", "Rooster");
        LoadMenu("en");
        var manager = ScreenManager.instance!;
        var menu = manager.mainMenuScreen!;
        var long40 = new string('k', 40);

        Assert.Equal(35, menu.playerNameInput!.characterLimit);
        // Setting the text without notifying keeps change handlers out of the way, so
        // OnEndNameInputEdit alone decides what is stored. An empty edit is dropped and the
        // earlier name stays.
        menu.playerNameInput.SetTextWithoutNotify("");
        menu.OnEndNameInputEdit();
        Assert.Equal("Rooster", StorageController.PlayerName);
        menu.playerNameInput.characterLimit = 0; // even a field without its limit does not store more
        menu.playerNameInput.SetTextWithoutNotify(long40);
        menu.OnEndNameInputEdit();
        Assert.Equal(new string('k', 35), StorageController.PlayerName);

        manager.ShowScreen(manager.settingsScreen);
        var settings = (SettingsScreen)manager.settingsScreen!;
        Assert.Equal(35, settings.nameInput!.characterLimit);
        settings.nameInput.characterLimit = 0;
        // Assigning Text does notify, so the settings screen stores the name while it is being
        // typed. The text has 3 + 40 = 43 characters, of which the first 35 are kept: "Hen" and 32
        // times "k". The log line checked below carries the uncut 43, so it is written from the
        // raw input.
        settings.nameInput.Text = "Hen" + long40;
        Assert.Equal(("Hen" + long40)[..35], StorageController.PlayerName);
        Assert.True(Logged(LogLevel.Info, "handlePlayerNameInput = Hen" + long40));
        // An emptied field is ignored while typing but stored on the way back, and the profile then draws a name.
        settings.nameInput.Text = "";
        Assert.Equal(("Hen" + long40)[..35], StorageController.PlayerName);
        settings.MoveToPreviousScreen();
        // The main menu reads the name as it appears: the profile has drawn one and keeps it, and the field shows it.
        Assert.Contains(Second.GetString("PlayerName"), StorageController.RandomNamesEN);
        Assert.Equal(Second.GetString("PlayerName"), StorageController.PlayerName);
        Assert.Equal(StorageController.PlayerName, menu.playerNameInput.Text);
        Assert.True(manager.IsINMainMenu());
    }

    [Theory]
    [InlineData(StoreType.GalaxyStore, true)]
    [InlineData(StoreType.GooglePlay, false)]
    [InlineData(StoreType.HuaweiStore, false)]
    public void BackOnTheMainMenuQuitsOnlyTheGalaxyBuild(StoreType store, bool quits)
    {
        LoadMenu("en");
        // The store type is changed after the load, when there is a DataModel instance to change,
        // and before the key is sent. Back must therefore read it at the time of the key press.
        DataModel.instance!.storeType = store;
        InputState.Submit(new InputFrame().Key(Key.Escape));
        Frames(1);
        Assert.Equal(quits, AppLifetime.QuitRequested);
        Assert.True(ScreenManager.instance!.IsINMainMenu());
        // The quit request outlives the scene, so it is cleared here to keep the Galaxy case from
        // affecting later tests.
        AppLifetime.Reset();
    }

    [Fact]
    public void ANameChangedInTheSettingsShowsOnTheMainMenuAtOnce()
    {
        LoadMenu("en");
        var manager = ScreenManager.instance!;
        var menu = manager.mainMenuScreen!;
        var settings = (SettingsScreen)manager.settingsScreen!;
        manager.ShowScreen(settings);
        Frames(30);
        // The name is typed on the settings screen while the menu's own field still holds the old
        // one. The final assertion thus proves that the menu reads the name again when it is
        // shown.
        settings.nameInput!.Text = "Rooster Cogburn";
        // The control choice shows which one is chosen.
        var (buttons, stick) = (settings.controlButtonsImages[0], settings.controlButtonsImages[1]);
        Assert.Equal(settings.chosenControlColor, buttons.color);
        // The control type is the index into controlButtonsImages: 0 is the buttons and 1 the
        // stick. Both images are checked, since choosing one must also take the colour off the
        // other.
        settings.SetCarControlType(1);
        Assert.Equal(settings.chosenControlColor, stick.color);
        Assert.NotEqual(settings.chosenControlColor, buttons.color);
        settings.OnBackButtonClick();
        Frames(30);
        Assert.True(manager.IsINMainMenu());
        Assert.Equal("Rooster Cogburn", menu.playerNameInput!.Text);
    }

    [Fact]
    public void TheDrawerGrowsFromItsSceneHeightAndShrinksAway()
    {
        LoadMenu("en");
        var menu = ScreenManager.instance!.mainMenuScreen!;
        var drawer = menu.otherModesContent!;
        var more = SceneObject.FindByName("Canvas/MainMenu/Modes/MoreModes")!.GetComponent<UiButton>()!;
        // The height is taken before the first opening, because opening sets the size to 0.1 and
        // grows it from there. Read any later, it could be a height from the middle of the tween.
        var height = drawer.Size.Y;
        Assert.False(drawer.SceneObject.ActiveSelf);

        more.Click();
        // Opening activates the drawer at once at a height of 0.1 and reaches full height within
        // 20 frames. Closing runs the other way: the object goes inactive only when the shrinking
        // is over, and its height is left at 0.1.
        Assert.True(drawer.SceneObject.ActiveSelf);
        Assert.Equal(0.1f, drawer.Size.Y, 3);
        Frames(20);
        Assert.Equal(height, menu.otherModesContentH);
        Assert.Equal(height, drawer.Size.Y, 3);

        more.Click();
        Frames(20);
        Assert.False(drawer.SceneObject.ActiveSelf);
        Assert.Equal(0.1f, drawer.Size.Y, 3);

        // The second opening starts from the shrunken drawer, so it must grow to the remembered
        // scene height and not to the 0.1 it was left with.
        more.Click();
        Frames(20);
        Assert.Equal(height, drawer.Size.Y, 3);

        // Leaving the menu with the drawer open shuts it at once; reopened, a closing tween from before must not shut it.
        more.Click();
        ScreenManager.instance.ShowScreen(ScreenManager.instance.settingsScreen);
        Assert.False(drawer.SceneObject.ActiveSelf);
        ScreenManager.instance.settingsScreen!.OnBackButtonClick();
        more.Click();
        Frames(20);
        Assert.True(drawer.SceneObject.ActiveSelf);
        Assert.Equal(height, drawer.Size.Y, 3);

        // Escape closes it, and the menu stays.
        Brekko.Engine.Input.InputState.Submit(new Brekko.Engine.Input.InputFrame().Key(Brekko.Engine.Input.Key.Escape));
        Frames(1);
        // An input frame without keys follows, so Escape counts as pressed for a single frame and
        // cannot act a second time on the menu behind the drawer.
        Brekko.Engine.Input.InputState.Submit(new Brekko.Engine.Input.InputFrame());
        Frames(1);
        Assert.False(drawer.SceneObject.ActiveSelf);
        Assert.True(ScreenManager.instance.IsINMainMenu());
    }

    /// <summary>
    /// Handlers are named as strings and looked up by reflection, so renaming one breaks its row at
    /// run time and not at compile time. They must stay public and take no arguments. The last
    /// column tells whether the handler draws a map: the two battle royale modes leave the selected
    /// one alone.
    /// </summary>
    [Theory]
    [InlineData("OnTeamFightBtnClick", GameMode.TeamFight, true)]
    [InlineData("OnCaptureFlagBtnClick", GameMode.CaptureFlag, true)]
    [InlineData("OnPlantBombBtnClick", GameMode.PlantBomb, true)]
    [InlineData("OnSandboxBtnClick", GameMode.Sandbox, true)]
    [InlineData("OnEliteSquadBtnClick", GameMode.EliteSquad, true)]
    [InlineData("OnDuelBtnClick", GameMode.Duel, true)]
    [InlineData("OnZ_WaveBtnClick", GameMode.Z_WaVe, true)]
    [InlineData("OnBattleRoyalePvPBtnClick", GameMode.BattleRoyalePvP, false)]
    [InlineData("OnBattleRoyaleTeamsBtnClick", GameMode.BattleRoyaleTeams, false)]
    public void ARefusedQuickPlayHidesTheOverlayAndKeepsModeAndMap(string handler, GameMode mode, bool drawsMap)
    {
        LoadMenu("en");
        var menu = ScreenManager.instance!.mainMenuScreen!;
        var controller = MultiplayerController.instance!;
        var data = DataModel.instance!;
        // No catalogue entry has this value, so any drawn map differs from it.
        const MapID none = (MapID)200;
        controller.selectedMapID = none;
        // The overlay is switched on by hand first, so finding it off afterwards proves that the
        // refused connection hid it.
        ScreenManager.instance.loadingIndicator!.SetActive(true);
        var host = ConnectionSettings.Host;
        ConnectionSettings.Host = "no such host"; // connecting is refused at once
        try { typeof(MainMenuScreen).GetMethod(handler)!.Invoke(menu, null); }
        finally { ConnectionSettings.Host = host; }

        Assert.False(ScreenManager.instance.loadingIndicator.ActiveSelf);
        Assert.True(Logged(LogLevel.Error, "Fail ConnectToNetwork"));
        // The join flag is still set after the refusal, as are the mode and, where one is drawn,
        // the map; only the overlay is undone.
        Assert.True(menu.autoJoinGameAfterConnection);
        Assert.Equal(mode, MultiplayerController.gameType);
        if (drawsMap) Assert.NotNull(data.GetMap(controller.selectedMapID));
        else Assert.Equal(none, controller.selectedMapID);
        Assert.True(ScreenManager.instance.IsINMainMenu());
    }

    [Fact]
    public void TheCustomAndSinglePlayButtonsPickModeAndMapAndOpenTheirScreens()
    {
        LoadMenu("en");
        var menu = ScreenManager.instance!.mainMenuScreen!;
        var controller = MultiplayerController.instance!;
        var host = ConnectionSettings.Host;
        ConnectionSettings.Host = "no such host";
        SceneObject.FindByName("Canvas/MainMenu/Modes/Custom")!.GetComponent<UiButton>()!.Click();
        ConnectionSettings.Host = host;
        Frames(1);
        Assert.Equal(GameMode.TeamFight, MultiplayerController.gameType);
        // A custom game lets the player choose a room, so the automatic join must be off. The
        // Single button further down turns it on again.
        Assert.False(menu.autoJoinGameAfterConnection);
        // The browser, not the menu, connects (refused at once here, so it goes back to the menu).
        Assert.True(Logged(LogLevel.Info, "ConnectToNetwork call"));
        Assert.Same(menu, ScreenManager.instance.currentScreen);
        Assert.False(ScreenManager.instance.loadingIndicator!.ActiveSelf);

        // Shown by hand again, so that the check below proves the Single button hides it.
        ScreenManager.instance.loadingIndicator.SetActive(true);
        SceneObject.FindByName("Canvas/MainMenu/Modes/Single")!.GetComponent<UiButton>()!.Click();
        Assert.Equal(GameMode.Single, MultiplayerController.gameType);
        Assert.Same(ScreenManager.instance.gameTypeSelectScreen, ScreenManager.instance.currentScreen);
        Assert.True(menu.autoJoinGameAfterConnection);
        Assert.False(ScreenManager.instance.loadingIndicator.ActiveSelf);
        Assert.True(DataModel.instance!.GetMap(controller.selectedMapID)!.PvPCompatible);
        // Single play opens its screen without connecting, which is why the real host can be back
        // in place by now.
        Assert.Equal(ClientState.Disconnected, Online.State);
        // Single play has no mode list, so its heading goes too.
        var create = (GameTypeSelectScreen)ScreenManager.instance.gameTypeSelectScreen!;
        Assert.False(create.gameModeSelectionMenu!.SceneObject.ActiveSelf);
        Assert.False(create.modesTitle!.ActiveSelf);
        Assert.True(create.mapSelectionPanel!.ActiveSelf);
    }

    [Fact]
    public void EveryMenuScreenOpenedInRussianShowsNoEnglishWords()
    {
        Second.SetString("PlayerName", "Пеструшка");
        LoadMenu("ru");
        var manager = ScreenManager.instance!;
        var found = new List<string>();
        // Scans the labels visible right now and collects offenders in the list instead of failing
        // at once, so a single run reports them for every screen visited. The two frames let the
        // screen just opened fill in its texts.
        void Look(string where)
        {
            Frames(2);
            foreach (var label in SceneObject.FindAll<UiLabel>())
            {
                if (!label.SceneObject.ActiveInHierarchy || label.text == "BREKKO") continue;
                // The maker's other games, named as the configuration names them.
                if (label.GetComponentInParent<AdsWidget>() != null || label.GetComponentInParent<NewGameBanner>() != null) continue;
                // Words in Latin letters with no Cyrillic beside them: numbers, signs and the side letters read alike.
                if (!System.Text.RegularExpressions.Regex.IsMatch(label.text, @"[A-Za-z]{2}") || System.Text.RegularExpressions.Regex.IsMatch(label.text, "[А-Яа-яЁё]")) continue;
                var path = label.SceneObject.Name;
                // Walks up the parents and puts each name in front, giving a full path that can be
                // searched for in the scene document.
                for (var up = label.Transform.Parent; up != null; up = up.Parent) path = up.SceneObject.Name + "/" + path;
                found.Add($"{where}: '{label.text}' at {path}");
            }
        }
        void Click(string path) => SceneObject.FindByName(path)!.GetComponent<UiButton>()!.Click();

        Look("main menu");
        Click("Canvas/MainMenu/Modes/MoreModes");
        Look("more modes");
        Click("Canvas/MainMenu/Settings");
        Look("settings");
        Click("Canvas/Settings/Card/Backup");
        Look("cloud backup");
        manager.ShowScreen(manager.mainMenuScreen);
        Click("Canvas/MainMenu/Shop");
        foreach (var tab in new[] { "TabGuns", "TabHats", "TabEyes", "TabBeaks", "TabShoes", "TabTails", "TabExtras", "TabHeads" })
        {
            Click("ShopCanvas/Shop/" + tab);
            Look("shop " + tab);
        }
        Click("ShopCanvas/Shop/AdsChoice");
        Look("advert question");
        // The question is answered before going on, so that its window is closed when the free
        // coins are looked at.
        Click("ShopCanvas/AdsConsent/Window/Card/No");
        Click("ShopCanvas/Shop/FreeCoins");
        Look("free coins");
        manager.ShowScreen(manager.mainMenuScreen);
        var host = ConnectionSettings.Host;
        // Opening the room browser starts a connection, so the host is made unreachable before the
        // play screens are visited.
        ConnectionSettings.Host = "no such host";
        try
        {
            Click("Canvas/MainMenu/Modes/Single");
            Look("single play");
            manager.ShowScreen(manager.mainMenuScreen);
            // The Single button has left the mode at Single, for which the create screen hides its
            // mode list. Setting TeamFight brings the list back, so its words are checked too.
            MultiplayerController.gameType = GameMode.TeamFight;
            manager.ShowScreen(manager.gameTypeSelectScreen);
            Look("create game");
            manager.ShowScreen(manager.gameConnectionScreen);
            Look("room browser");
        }
        finally { ConnectionSettings.Host = host; }
        Assert.True(found.Count == 0, string.Join("\n", found));
    }
}
