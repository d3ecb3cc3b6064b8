/*
 * Checks two promotion features: the menu's AdsWidget, filled from a configuration document served
 * to the game, and the AdsCanvas board that opens an address when shot. The test document goes to
 * the services host through the base constructor, and the menu tests wait until NetworkManager has
 * cached it. UrlOpener.Launcher is replaced so that addresses land in a list and no browser
 * starts. Closing the widget must last across menu loads.
 */
using Brekko.Engine;
using Brekko.Engine.Services;
using Brekko.Engine.UI;
using Brekko.Game.frontend;
using Brekko.Game.match;

namespace Brekko.Game.Tests.frontend;

/// <summary>The main menu's cross-promotion window, filled from the configuration the real services serve, and the promotion board of a map.</summary>
public sealed class CrossPromotionTests() : ServicesTestBase(Document)
{
    private const string Widget = "Canvas/MainMenu/AdsWidget";

    /// <summary>
    /// Only two of the four entries should be listed: the first is the game itself and the third
    /// has no UrlAndroid. The Karts entry carries both addresses, so a click also proves which
    /// platform's page is chosen, and its icon path is one that fails to download.
    /// </summary>
    private const string Document = """
        {
          "isAdsActive": true,
          "Apps": [
            {"Name": "Brekko", "Id": "Brekko", "UrlAndroid": "https://brekko.example/self", "v_and": 1},
            {"Name": "Brekko Karts", "Id": "BrekkoKarts", "Icon": "/no-such-icon.png", "UrlAndroid": "https://brekko.example/karts/android", "UrlIOS": "https://brekko.example/karts/ios"},
            {"Name": "Phone only", "Id": "PhoneOnly", "UrlIOS": "https://brekko.example/phone/ios"},
            {"Name": "Coop Tycoon", "Id": "CoopTycoon", "UrlAndroid": "https://brekko.example/tycoon"}
          ]
        }
        """;

    private readonly List<string> opened = new();

    protected override void TearDown()
    {
        // The launcher is static, so it is cleared to keep this test's list from receiving
        // addresses opened by later tests.
        UrlOpener.Launcher = null!;
        base.TearDown();
    }

    private void LoadAndFetch()
    {
        // Records the last process argument, which is the address, and returns true to report a
        // successful launch.
        UrlOpener.Launcher = p => { opened.Add(p.ArgumentList[^1]); return true; };
        LoadMenu();
        StepUntil(() => NetworkManager.CashedAppsData != null, "the configuration");
        // The document can arrive in the middle of a step; one more frame lets the widget build
        // its buttons.
        Frames(1);
    }

    /// <summary>
    /// Reads the first label of each child in child order, so the comparisons check the order and
    /// number of the buttons as well as their names.
    /// </summary>
    private static string[] Names()
    {
        var apps = SceneObject.FindByName(Widget + "/Window/Apps")!.Transform;
        return Enumerable.Range(0, apps.ChildCount).Select(i => apps.GetChild(i).SceneObject.GetComponentsInChildren<UiLabel>()[0].Text).ToArray();
    }

    [Fact]
    public void TheWindowListsTheOtherAppsOfThePlatformOpensTheirPageAndStaysClosedForTheRun()
    {
        LoadAndFetch();
        Assert.True(Active(Widget + "/Window"));
        // Never the game itself, and no app without a page for this platform.
        Assert.Equal(new[] { "Brekko Karts", "Coop Tycoon" }, Names());
        // An icon that does not download leaves the button's own image.
        StepUntil(() => Logged(LogLevel.Error, "no-such-icon"), "the failed icon download");
        var karts = SceneObject.FindByName(Widget + "/Window/Apps")!.Transform.GetChild(0).SceneObject;
        Assert.Equal("", karts.Transform.Find("Icon")!.SceneObject.GetComponent<UiImage>()!.sprite);
        karts.GetComponent<UiButton>()!.Click();
        Assert.Equal(new[] { "https://brekko.example/karts/android" }, opened);

        // A second load of the menu fills the window again from the kept document, with no second copy of a button.
        LoadMenu();
        Frames(2);
        Assert.Equal(new[] { "Brekko Karts", "Coop Tycoon" }, Names());

        Click(Widget + "/Window/Close");
        Assert.False(Active(Widget));
        LoadMenu();
        Frames(2);
        Assert.False(Active(Widget));
    }

    [Fact]
    public void OtherStoresAndASwitchedOffPromotionShowNoWindow()
    {
        UrlOpener.Launcher = p => { opened.Add(p.ArgumentList[^1]); return true; };
        LoadMenu();
        var widget = SceneObject.FindByName(Widget)!.GetComponent<AdsWidget>()!;
        Assert.False(Active(Widget + "/Window"));
        // Calls the handler directly with the promotion switched off, so the result does not
        // depend on when the download completes.
        widget.OnConfigsLoaded(new AppsData { isAdsActive = false, Apps = NetworkManager.CashedAppsData?.Apps });
        Assert.False(Active(Widget + "/Window"));

        // A store without the promotion never subscribes: the window stays hidden when the document comes.
        EngineLoop.Reset();
        // The store type is set on the RunData resource before the menu loads, because the widget
        // decides whether to subscribe as it starts.
        Resources.Load("RunData")!.GetComponent<DataModel>()!.storeType = StoreType.HuaweiStore;
        LoadMenu();
        StepUntil(() => NetworkManager.CashedAppsData != null, "the configuration");
        Frames(2);
        Assert.False(Active(Widget + "/Window"));
    }

    [Fact]
    public void ABoardOpensItsAddressOnceWhenShotAndABoardWithoutOneStays()
    {
        UrlOpener.Launcher = p => { opened.Add(p.ArgumentList[^1]); return true; };
        var board = new SceneObject("Board").AddComponent<AdsCanvas>();
        board.url = "https://brekko.example/board";
        var blank = new SceneObject("Blank").AddComponent<AdsCanvas>();
        Frames(1);
        // The first hit opens the address and deactivates the board, so the second hit and the
        // heal must add nothing. The blank board has no address and has to stay active after its
        // hit.
        board.Damage(30f, 7);
        board.Damage(30f, 7);
        board.Heal(50f);
        blank.Damage(30f, 7);
        Assert.Equal(new[] { "https://brekko.example/board" }, opened);
        Assert.False(board.SceneObject.ActiveSelf);
        Assert.True(blank.SceneObject.ActiveSelf);
    }
}
