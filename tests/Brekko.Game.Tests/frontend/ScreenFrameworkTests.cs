/*
 * Drives a ScreenManager with four bare screens and checks which one is current, which are visible
 * and where their panels stand during and after a slide. The constructor builds the screens, makes
 * main the current one and steps a frame before any test body runs. Tests then call ShowScreen, a
 * screen's back method or PressBack, and step a few frames to act in the middle of a slide or call
 * Settle to let it end. The current screen switches at once, while the panels need frames to
 * follow.
 */
using Brekko.Engine;
using Brekko.Engine.Input;
using Brekko.Engine.UI;
using Brekko.Game.frontend;

namespace Brekko.Game.Tests.frontend;

/// <summary>
/// A panel rests at Y 0, arrives from 600 and leaves towards -600.
/// </summary>
public class ScreenFrameworkTests : FrontendTestBase
{
    /// <summary>
    /// The manager and the screens are built anew for each test, since xUnit creates an instance of
    /// the class per test.
    /// </summary>
    private readonly ScreenManager manager;
    private readonly BaseScreen main, shop, freeCoins, settings;

    public ScreenFrameworkTests()
    {
        manager = Spawn<ScreenManager>("Screens");
        // Main is the only screen built active, and it must be known to the manager and set as
        // current before the first frame, in which it shows itself.
        main = manager.mainMenuScreen = (MainMenuScreen)Screen<MainMenuScreen>("Main", active: true);
        shop = Screen<HighscoresScreen>("Shop");
        freeCoins = Screen<HighscoresScreen>("FreeCoins");
        settings = Screen<HighscoresScreen>("Settings");
        manager.currentScreen = main;
        Frames(1); // the main menu shows itself when it starts
    }

    private static BaseScreen Screen<T>(string name, bool active = false) where T : BaseScreen, new()
    {
        var o = new SceneObject(name);
        var screen = o.AddComponent<T>();
        screen.rectTransform = o.AddComponent<UiRect>();
        o.SetActive(active);
        return screen;
    }

    private static float Y(BaseScreen s) => s.rectTransform!.Transform.LocalPosition.Y;

    /// <summary>
    /// The second, empty frame releases the key, so that the next call counts as a new press and
    /// not as a key held down.
    /// </summary>
    private static void PressBack()
    {
        InputState.Submit(new InputFrame().Key(Key.Escape));
        Frames(1);
        InputState.Submit(new InputFrame());
        Frames(1);
    }

    /// <summary>
    /// Long enough for a slide to end; tests that want to act during one step two to five frames
    /// instead.
    /// </summary>
    private static void Settle() => Frames(25);

    /// <summary>
    /// Goes by the object's active flag and not by the screen's isActive, so a panel still sliding
    /// out counts as visible although it is no longer current.
    /// </summary>
    private BaseScreen[] Visible() => new[] { main, shop, freeCoins, settings }.Where(s => s.SceneObject.ActiveSelf).ToArray();

    [Fact]
    public void AScreenChangeSlidesBothPanelsDownAndSwitchesAtOnce()
    {
        manager.ShowScreen(shop);
        Assert.Same(shop, manager.currentScreen);
        Assert.Same(main, shop.previousScreen);
        Assert.True(shop.isActive);
        Assert.False(main.isActive);
        Assert.Equal(600f, Y(shop));
        Assert.Equal(0f, Y(main));
        Frames(5);
        Assert.InRange(Y(shop), 0.01f, 599.99f);
        Assert.InRange(Y(main), -599.99f, -0.01f);
        Assert.True(main.SceneObject.ActiveSelf); // still leaving
        Settle();
        Assert.Equal(0f, Y(shop));
        Assert.Equal(-600f, Y(main));
        Assert.Equal([shop], Visible());
    }

    /// <summary>
    /// The chain is main, settings, shop, and each press must go back by one link. Two screens
    /// answering the same press would skip from shop straight to main.
    /// </summary>
    [Fact]
    public void BackKeyWalksTheChainOneStepPerPress()
    {
        manager.ShowScreen(settings);
        Settle();
        manager.ShowScreen(shop);
        Settle();
        PressBack();
        Assert.Same(settings, manager.currentScreen);
        // Forth again while the shop is still leaving: settings now updates after the shop, and when the next
        // press brings it back in that same frame it must not take the press as well.
        Frames(3);
        manager.ShowScreen(shop);
        Frames(3);
        PressBack();
        Assert.Same(settings, manager.currentScreen);
        Settle();
        PressBack();
        Assert.Same(main, manager.currentScreen);
        Settle();
        Assert.Equal([main], Visible());
        Assert.True(manager.IsINMainMenu());
    }

    [Fact]
    public void BackDuringASlideOutOnlyMovesTheArrivingScreen()
    {
        manager.ShowScreen(shop);
        Frames(3);
        PressBack(); // main is leaving: its isActive is already false, shop answers
        Assert.Same(main, manager.currentScreen);
        Assert.Null(main.previousScreen);
        Settle();
        Assert.Equal([main], Visible());
        Assert.Equal(0f, Y(main));
    }

    [Fact]
    public void QuickBackAndForthLeavesExactlyOneScreenAtRest()
    {
        // Forth and back within one slide: main is shown again while its slide-out still runs.
        manager.ShowScreen(settings);
        Frames(3);
        // Called directly instead of through the key, so that no frame passes and main is asked to
        // return in the middle of its own slide-out.
        settings.OnBackButtonClick();
        Assert.True(manager.IsINMainMenu()); // before the slide-in ends
        Frames(3);
        // On to the shop while settings is still leaving, then settings' back button once more.
        manager.ShowScreen(shop);
        // Settings is on its way out and no longer current, so its back button is refused with a
        // warning. Obeying it would take the shop away and leave a wrong screen current.
        settings.OnBackButtonClick();
        Assert.Same(shop, manager.currentScreen);
        Assert.True(Logged(LogLevel.Warning, "HideScreen: not the current screen"));
        Settle();
        Assert.Equal([shop], Visible());
        Assert.Equal(0f, Y(shop));
        // And back again in the middle of a slide-in.
        manager.ShowScreen(settings);
        Frames(2);
        settings.OnBackButtonClick();
        Settle();
        Assert.Equal([shop], Visible());
        Assert.Equal(0f, Y(shop));
    }

    [Fact]
    public void OpeningTheCurrentScreenDoesNothingAndReopeningRewritesItsPredecessor()
    {
        manager.ShowScreen(main);
        Assert.Null(main.previousScreen);
        Assert.Equal([main], Visible());
        Assert.Equal(0f, Y(main));

        // Settings is first opened from the shop, then left, then opened from the free coins
        // screen. The link back must follow the latest opening, or the back button would lead to
        // the shop.
        manager.ShowScreen(shop);
        manager.ShowScreen(settings);
        Assert.Same(shop, settings.previousScreen);
        settings.MoveToPreviousScreen();
        manager.ShowScreen(freeCoins);
        manager.ShowScreen(settings);
        Assert.Same(freeCoins, settings.previousScreen);
    }

    [Fact]
    public void OverlayPanelsAndTheMenuSceneCheck()
    {
        var overlay = new SceneObject("Busy");
        var money = new SceneObject("NoMoney");
        overlay.SetActive(false);
        manager.loadingIndicator = overlay;
        manager.notEnoughMoneyPanel = money;
        manager.ShowLoading(true);
        manager.ShowNotEnoughMoneyPanel(false);
        Assert.True(overlay.ActiveSelf);
        Assert.False(money.ActiveSelf);
        Assert.False(ScreenManager.IsInMenuScene());
        // An empty scene under the menu's name is enough, because the check goes by the active
        // scene. The registration is static, so the finally block removes it even when an
        // assertion fails; otherwise later tests would load the empty menu.
        Brekko.Engine.Core.Scenes.Register("MainMenu", () => [SceneObject.CreateTemplate("Empty")]);
        try
        {
            Brekko.Engine.Core.Scenes.LoadNow("MainMenu");
            Assert.True(ScreenManager.IsInMenuScene());
            Assert.True(ScreenManager.instance == null); // the old scene's manager went with it
        }
        finally { Brekko.Engine.Core.Scenes.Unregister("MainMenu"); }
    }
}
