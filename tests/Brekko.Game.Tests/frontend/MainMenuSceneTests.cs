using Brekko.Engine;
using Brekko.Engine.Documents;
using Brekko.Engine.Services;
using Brekko.Engine.UI;
using Brekko.Game.frontend;

namespace Brekko.Game.Tests.frontend;

/// <summary>The menu scene as its document builds it.</summary>
public class MainMenuSceneTests : FrontendTestBase
{
    public MainMenuSceneTests()
    {
        DocumentLoader.Install();
        GameAssembly.Register();
        Resources.UnloadUnused();
    }

    protected override void TearDown() => Resources.UnloadUnused();

    private static void LoadMenu(string language)
    {
        SystemInfo.LanguageOverride = language;
        Assert.True(Engine.Scenes.LoadNow("MainMenu"));
        Frames(2);
    }

    private static string Text(string path) => SceneObject.FindByName(path)!.GetComponent<UiLabel>()!.Text;

    [Fact]
    public void TheDocumentIsValid() =>
        Assert.Empty(DocumentLoader.Validate(DocumentLoader.SceneFile("MainMenu")!));

    [Theory]
    [InlineData("en_US.UTF-8", "Play", "Shop", "Capture flag", "Single player", "Touch to enter name")]
    [InlineData("ru_RU.UTF-8", "Играть", "Магазин", "Захват флага", "Одиночная игра", "Введи свой ник")]
    public void TheMenuStartsOnTheMainMenuInTheSystemLanguage(string language, string play, string shop, string flag, string single, string placeholder)
    {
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
        Assert.Same(settings, manager.currentScreen);
        Frames(20);
        Assert.True(settings.vibroToggle!.IsOn);
        Assert.Equal("Rooster", settings.nameInput!.Text);
        Assert.Equal("Back", Text("Canvas/Settings/Card/Back/Label"));

        settings.vibroToggle.OnClick(default!);
        Assert.Equal(0, Second.GetInt("IsVibroAllowed", -5));
        SceneObject.FindByName("Canvas/Settings/Card/Back")!.GetComponent<UiButton>()!.Click();
        Assert.True(manager.IsINMainMenu());
        Frames(20);
        Assert.False(settings.SceneObject.ActiveSelf);
    }
}
