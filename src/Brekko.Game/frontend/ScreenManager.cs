using Brekko.Engine;

namespace Brekko.Game.frontend;

/// <summary>
/// The navigator of the menu scene: which screen is on top, every screen by role, the menu camera, the
/// busy overlay and the not-enough-money panel. Each load of the menu scene brings its own.
/// </summary>
public sealed class ScreenManager : Behaviour
{
    public static ScreenManager? instance;

    public Transform? mainCamera;

    /// <summary>The screen on top; the scene sets the first one, then only the two navigation calls change it.</summary>
    public BaseScreen? currentScreen;

    public MainMenuScreen? mainMenuScreen;
    public BaseScreen? gameTypeSelectScreen;
    public BaseScreen? gameConnectionScreen;
    public BaseScreen? settingsScreen;
    public BaseScreen? shopScreen;
    public BaseScreen? freeMoneyScreen;
    public BaseScreen? gamblingScreen;

    public SceneObject? loadingIndicator;
    public SceneObject? notEnoughMoneyPanel;

    static ScreenManager() => EngineLoop.Resetting += () => instance = null;

    protected override void OnCreate()
    {
        // The manager of an unloaded menu scene is destroyed, so it no longer counts.
        if (!instance) instance = this;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void ShowScreen(BaseScreen? screen)
    {
        if (!screen)
        {
            Log.Warning("ShowScreen: no screen");
            return;
        }
        if (screen == currentScreen) return;
        screen!.previousScreen = currentScreen;
        if (currentScreen) currentScreen!.Hide();
        screen.Show();
        currentScreen = screen;
    }

    public void HideScreen(BaseScreen? screen)
    {
        // A back button of a screen that is already leaving would otherwise bring its old predecessor back on
        // top of the screen that is current now, leaving two menus stacked.
        if (!screen || screen != currentScreen)
        {
            Log.Warning("HideScreen: not the current screen, ignored");
            return;
        }
        var previous = screen!.previousScreen;
        if (!previous)
        {
            Log.Warning("HideScreen: no previous screen, ignored");
            return;
        }
        screen.Hide();
        previous!.Show();
        currentScreen = previous;
    }

    public void ShowLoading(bool show)
    {
        if (loadingIndicator) loadingIndicator!.SetActive(show);
    }

    public void ShowNotEnoughMoneyPanel(bool show)
    {
        if (notEnoughMoneyPanel) notEnoughMoneyPanel!.SetActive(show);
    }

    public bool IsINMainMenu() => currentScreen && currentScreen == mainMenuScreen;

    public static bool IsInMenuScene() => Scenes.ActiveName == "MainMenu";
}
