/*
 * Checks what the menu does with a configuration document that each test class hands to its base
 * class to be served. A test loads the menu, steps until the document has been taken in or its
 * refusal logged, and then reads the advert settings, the update prompt and the banner. Anything
 * that should influence how the document is applied has to be set between loading the menu and
 * that wait. The refusal tests look for the untouched defaults, such as an advert pause of 200.
 */
using Brekko.Engine;
using Brekko.Game.frontend;
using Brekko.Game.match;
using Brekko.Game.Tests.frontend;

namespace Brekko.Game.Tests.match;

/// <summary>The remote app configuration served by the real services, read by the menu scene.</summary>
public class RemoteConfigTests() : ServicesTestBase(Document)
{
    private const string Prompt = "Canvas/MainMenu/NewVersion/Prompt";
    private const string Banner = "Canvas/MainMenu/NewGameBanner";

    /// <summary>
    /// Two entries carry the Id Brekko with different values, so the tests can tell which is used:
    /// the first gives a pause of 120 and a factor of 0.35, the second would give 1 and 0.9. The
    /// OtherGame entry ahead of them shows that the choice goes by Id and not by position.
    /// </summary>
    private const string Document = """
        {
          "isAdsActive": true,
          "Apps": [
            {"Name": "Other", "Id": "OtherGame", "v_and": 99, "AdsPeriod": 5, "UadsAdmob_K": 0.1},
            {"Name": "Brekko", "Id": "Brekko", "v_and": 2, "v_ios": 1, "AdsPeriod": 120, "UadsAdmob_K": 0.35},
            {"Name": "Brekko again", "Id": "Brekko", "v_and": 50, "AdsPeriod": 1, "UadsAdmob_K": 0.9}
          ],
          "NewGameBanner": {"Id": "OtherGame", "IsActive": true, "Image": "", "AndroidUrl": "https://brekko.example/other", "gameTitle": "Other Game"}
        }
        """;

    private void LoadAndFetch()
    {
        LoadMenu();
        StepUntil(() => NetworkManager.CashedAppsData != null, "the configuration");
        // One more frame lets the menu act on the document after it has been stored.
        Frames(1);
    }

    [Fact]
    public void TheDocumentSetsTheAdvertsAndAsksAnOlderGameToUpdate()
    {
        LoadAndFetch();
        Assert.Equal(120, AdsController.AdsPauseTime);
        Assert.Equal(0.35f, AdsController.UadsAdmob_K);
        Assert.True(Active(Prompt));
        Assert.Equal("New version available.\nIt's better to update", SceneObject.FindByName(Prompt + "/Card/Message")!.GetComponent<Engine.UI.UiLabel>()!.Text);
        Click(Prompt + "/Card/NotNow");
        Assert.False(Active(Prompt));

        // The same version as required: no prompt (in a new run, which fetches the document again).
        EngineLoop.Reset();
        LoadMenu();
        // Set before the document arrives, because the comparison is made when it is applied.
        // Version 2 meets the first entry's v_and of 2; the later entry's 50 would still have
        // raised the prompt.
        MultiplayerController.instance!.networkGameVersion = 2;
        StepUntil(() => NetworkManager.CashedAppsData != null, "the configuration again");
        Frames(1);
        Assert.False(Active(Prompt));
    }

    [Fact]
    public void TheBannerShowsUntilItIsHiddenAndStaysHidden()
    {
        LoadAndFetch();
        Assert.True(Active(Banner + "/Window"));
        Assert.Equal("Other Game", SceneObject.FindByName(Banner + "/Window/Title")!.GetComponent<Engine.UI.UiLabel>()!.Text);
        Click(Banner + "/Window/Hide");
        Assert.False(Active(Banner));
        // The mark is kept under a key ending in the banner's Id. It outlives both a reload of the
        // menu and an engine reset, which is why the banner stays away below.
        Assert.Equal(1, Plain.GetInt("HasTriedOtherGame"));

        LoadMenu();
        Frames(2);
        Assert.False(Active(Banner));
        EngineLoop.Reset();
        LoadAndFetch();
        Assert.False(Active(Banner));
    }

    [Fact]
    public void OtherBuildsAndOtherScreensShowNoPrompt()
    {
        LoadMenu();
        // The store type must change before the document is applied. The advert pause then stays
        // at 200 instead of taking the document's 120.
        DataModel.instance!.storeType = StoreType.HuaweiStore;
        StepUntil(() => NetworkManager.CashedAppsData != null, "the configuration");
        Frames(1);
        Assert.False(Active(Prompt));
        Assert.Equal(200, AdsController.AdsPauseTime);
    }
}

/// <summary>Configuration documents the game must refuse whole.</summary>
public class BrokenRemoteConfigTests() : ServicesTestBase("{\"Apps\": [ {\"Id\": \"Brekko\", \"v_and\": 9, ")
{
    [Fact]
    public void AnUnreadableDocumentIsLoggedAndChangesNothing()
    {
        LoadMenu();
        // The stored data stays null on a refusal, so the wait has to watch the log. The cut-off
        // text already holds a v_and of 9, which would raise the prompt if the readable part were
        // applied.
        StepUntil(() => Logged(LogLevel.Error, "NetworkManager: the configuration document is not readable"), "the refusal");
        Frames(5);
        Assert.Null(NetworkManager.CashedAppsData);
        Assert.False(Active("Canvas/MainMenu/NewVersion/Prompt"));
        Assert.Equal(200, AdsController.AdsPauseTime);
    }
}

/// <summary>A document over the size the game accepts.</summary>
public class OversizedRemoteConfigTests() : ServicesTestBase("{\"isAdsActive\": true, \"pad\": \"" + new string('x', 300_000) + "\"}")
{
    [Fact]
    public void AnOversizedDocumentIsRefused()
    {
        LoadMenu();
        // The document is well-formed JSON, so only its 300,000 characters of padding can cause
        // the refusal. Either message will do: the request itself may fail, or the size check may
        // report it.
        StepUntil(() => Logged(LogLevel.Error, "error request") || Logged(LogLevel.Error, "configuration document is over"), "the refusal");
        Frames(5);
        Assert.Null(NetworkManager.CashedAppsData);
    }
}
