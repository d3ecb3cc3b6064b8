/*
 * Runs the advert hub against the simulated networks in steps of 0.1 s and reads the outcome from
 * the coin balance, the log, the recorded requests and the advert panel. A typical test sets the
 * consent and the network options, builds the hub with one or both networks through Hub, opens the
 * coins screen through Screen, and then steps frames so that loading, showing and closing can
 * happen. Consent, pause, share and network options are static, so each test sets the ones it
 * depends on.
 */
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Game.frontend;
using Brekko.Platform;

namespace Brekko.Game.Tests.frontend;

/// <summary>
/// The advert hub on the desktop stand-ins of both networks: the pause between interstitials, the rewarded
/// video paying the free-coins screen once, failures paying nothing, and the consent's request extras.
/// </summary>
public sealed class AdsTests : FrontendTestBase
{
    private const float Dt = 0.1f;

    private static AdsController Hub(bool placement = true, bool unit = true)
    {
        var o = new SceneObject("Ads");
        // Without the unit network hub.unitAds stays null, and only the placement network can
        // serve.
        var unitAds = unit ? o.AddComponent<UnitAdsController>() : null;
        if (unitAds != null) unitAds.androidUnitId = "unit/inter";
        if (unitAds != null) unitAds.androidRewardedUnitId = "unit/rewarded";
        var hub = o.AddComponent<AdsController>();
        hub.unitAds = unitAds;
        o.AddComponent<PlacementAdsController>();
        // The placement controller is added either way; leaving out the initializer, which carries
        // the game id, is how a test takes that network out of play.
        if (placement) o.AddComponent<PlacementAdsInitializer>().androidGameId = "game-1";
        return hub;
    }

    /// <summary>
    /// Each network has its own options object, so both start alike and a test can still change one
    /// alone afterwards.
    /// </summary>
    private static void Options(Action<AdStandInOptions> set)
    {
        set(UnitAdsNetwork.Options);
        set(PlacementAdsNetwork.Options);
    }

    private static FreeMoneyScreen Screen()
    {
        var screen = Spawn<FreeMoneyScreen>("FreeMoney");
        screen.mainWindow = new SceneObject("main");
        screen.RewardWindow = new SceneObject("reward");
        screen.FailedLoadWindow = new SceneObject("failed");
        // Both result windows start hidden, so one found open later was opened by the screen.
        screen.RewardWindow.SetActive(false);
        screen.FailedLoadWindow.SetActive(false);
        Frames(1);
        screen.OnShow();
        return screen;
    }

    /// <summary>
    /// An advert counts as showing while an object of this name exists, so the name must match the
    /// one the simulated networks give their panel.
    /// </summary>
    private static bool PanelOpen => SceneObject.FindByName("AdStandInPanel") != null;

    [Fact]
    public void AFinishedRewardedVideoPaysOnceAndTheMessageGivesWayAfterItsTime()
    {
        AdsConsentWindow.AdsConsent = 1;
        Options(o => { o.FillRate = 1f; o.Viewer = AdViewer.WatchToEnd; o.ShowSeconds = 2f; });
        var hub = Hub();
        var screen = Screen();
        LocalStore.currencyBalance = 10;
        Frames(30, Dt);
        Assert.True(PlacementAdsController.IsRewardedReady);

        screen.OnWatchVideoBtnClick();
        // The video is 0.2 s into its 2 s here and so still open; the 25 frames that follow bring
        // it to 2.7 s, past its end. The reward is 5 coins, from 10 to 15.
        Frames(2, Dt);
        Assert.True(PanelOpen);
        Frames(25, Dt);
        Assert.False(PanelOpen);
        Assert.Equal(15, LocalStore.currencyBalance);
        Assert.Equal(1, CountLogged("give coins"));

        // The hub has no video outstanding: a late or repeated finish from a network pays nothing.
        hub.OnRewardedVideoFinished();
        Assert.Equal(15, LocalStore.currencyBalance);

        // Placement network used up and not loaded again yet: the unit network serves the next one.
        PlacementAdsNetwork.Options.FillRate = 0f;
        // With a fill rate of 0 the placement network cannot reload during these 4 s, which leaves
        // the unit network as the only source for the second video.
        Frames(40, Dt);
        Assert.True(hub.unitAds!.IsRewardedReady());
        screen.OnWatchVideoBtnClick();
        // 4 s cover the 2 s video and also the time the reward message stays up, so the main
        // window must be back afterwards.
        Frames(40, Dt);
        Assert.Equal(20, LocalStore.currencyBalance);
        Assert.Equal(2, CountLogged("give coins"));
        Assert.True(screen.mainWindow!.ActiveSelf);
        Assert.False(screen.RewardWindow!.ActiveSelf);
    }

    [Fact]
    public void TwoTapsInOneFramePayTheFinishedVideoOnce()
    {
        AdsConsentWindow.AdsConsent = 1;
        Options(o => { o.FillRate = 1f; o.Viewer = AdViewer.WatchToEnd; o.ShowSeconds = 2f; });
        Hub(unit: false);
        var screen = Screen();
        LocalStore.currencyBalance = 10;
        Frames(30, Dt);
        // Only one network has a video ready: a second ask in the same frame would find none and fail.
        screen.OnWatchVideoBtnClick();
        screen.OnWatchVideoBtnClick();
        Frames(40, Dt);
        Assert.Equal(15, LocalStore.currencyBalance);
        Assert.Equal(1, CountLogged("give coins"));
        // The balance would be 15 even if the second tap had asked and been refused; only the
        // missing fail entry shows that it was ignored.
        Assert.False(Logged(LogLevel.Info, "VideoFail"));
    }

    /// <summary>
    /// The rows are a viewer who closes the video early, a video that loads but cannot be shown,
    /// and a willing viewer for whom nothing was loaded.
    /// </summary>
    [Theory]
    [InlineData(AdViewer.CloseAtOnce, 1f)]
    [InlineData(AdViewer.FailToShow, 1f)]
    [InlineData(AdViewer.WatchToEnd, 0f)]
    public void ASkippedFailedOrUnfilledVideoPaysNothing(AdViewer viewer, float fill)
    {
        AdsConsentWindow.AdsConsent = -1;
        Options(o => { o.FillRate = fill; o.Viewer = viewer; o.ShowSeconds = 1f; });
        var hub = Hub(placement: false);
        var screen = Screen();
        LocalStore.currencyBalance = 10;
        Frames(30, Dt);

        screen.OnWatchVideoBtnClick();
        Frames(40, Dt);
        Assert.Equal(10, LocalStore.currencyBalance);
        Assert.Equal(0, CountLogged("give coins"));
        // Closing early is the viewer's choice and is not logged as a failure; the other two cases
        // are.
        Assert.Equal(viewer != AdViewer.CloseAtOnce, Logged(LogLevel.Info, "VideoFail"));
        Assert.True(screen.mainWindow!.ActiveSelf);
        Assert.False(screen.FailedLoadWindow!.ActiveSelf);
    }

    [Fact]
    public void AnInterstitialComesOnlyAfterThePauseFromTheLastAdvert()
    {
        AdsConsentWindow.AdsConsent = 1;
        AdsController.AdsPauseTime = 20;
        Options(o => { o.FillRate = 1f; o.Viewer = AdViewer.WatchToEnd; o.ShowSeconds = 1f; o.LoadDelay = 0.5f; });
        var hub = Hub();
        Frames(10, Dt);
        Assert.True(PlacementAdsController.IsInterstitialReady);

        // The first seconds of a run are within the pause from the start value -1.
        hub.ShowAds();
        Frames(2, Dt);
        Assert.False(PanelOpen);

        // The first request came about 1 s into the run, only 2 s after the start value of -1.
        // Another 20 s bring the clock past -1 + 20 = 19, which is also why the recorded time
        // below must exceed 19.
        Frames(200, Dt);
        hub.ShowAds();
        Frames(2, Dt);
        Assert.True(PanelOpen);
        var shownAt = AdsController.lastAdsShownTime;
        Assert.True(shownAt > 19f);
        Frames(20, Dt);
        Assert.False(PanelOpen);

        // The next request comes about 0.2 + 2 + 15 = 17.2 s after the advert was shown, still
        // inside the pause of 20; the 6 s added after it lead to about 23.4 s, and the advert is
        // let through.
        Frames((int)(15 / Dt), Dt);
        hub.ShowAds();
        Frames(2, Dt);
        Assert.False(PanelOpen);
        Frames((int)(6 / Dt), Dt);
        hub.ShowAds();
        Frames(2, Dt);
        Assert.True(PanelOpen);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0.0001f, false)]
    public void TheShareDecidesWhichNetworkIsAskedFirst(float share, bool placementFirst)
    {
        AdsConsentWindow.AdsConsent = 1;
        // A pause of 1 s is over after the 3 s stepped before each request, so only the share and
        // what is loaded affect the choice.
        AdsController.AdsPauseTime = 1;
        AdsController.UadsAdmob_K = share;
        Options(o => { o.FillRate = 1f; o.Viewer = AdViewer.CloseAtOnce; o.LoadDelay = 0.1f; });
        var hub = Hub();
        Frames(30, Dt);
        Assert.True(PlacementAdsController.IsInterstitialReady && hub.unitAds!.IsAdsReady());
        hub.ShowAds();
        Frames(3, Dt);
        Assert.Equal(placementFirst, Logged(LogLevel.Info, "OnPlacementAdsDidStart video"));
        Assert.Equal(!placementFirst, Logged(LogLevel.Info, "HandleAdOpened event received"));

        // With the first choice not loaded, the other network serves.
        ClearLog();
        Frames(30, Dt);
        // Takes the loaded advert away from whichever network was asked first, so the two expected
        // log entries swap sides compared with the first half.
        if (placementFirst) PlacementAdsNetwork.Reset(); else hub.unitAds!.interstitial!.Destroy();
        hub.ShowAds();
        Frames(3, Dt);
        Assert.Equal(!placementFirst, Logged(LogLevel.Info, "OnPlacementAdsDidStart video"));
        Assert.Equal(placementFirst, Logged(LogLevel.Info, "HandleAdOpened event received"));
    }

    [Fact]
    public void TheConsentStartsTheUnitNetworkAndDecidesTheRequestExtras()
    {
        Options(o => o.FillRate = 1f);
        var consent = Spawn<AdsConsentWindow>("Consent");
        consent.window = new SceneObject("ConsentWindow");
        consent.window.SetActive(false);
        Hub(placement: false);
        Frames(10, Dt);
        Assert.True(consent.window.ActiveSelf);
        // While the question is unanswered the unit network must neither start nor request
        // anything, even though the hub has been running for 1 s.
        Assert.Equal(0, UnitAdsNetwork.Initializations);
        Assert.Empty(UnitAdsNetwork.Requests);

        consent.OnNoBtn();
        Assert.False(consent.window.ActiveSelf);
        Assert.Equal(-1, Plain.GetInt("AdsConsent"));
        Frames(2, Dt);
        // One request is for the interstitial and one for the rewarded video; after a refusal both
        // carry the two extras.
        Assert.Equal(2, UnitAdsNetwork.Requests.Count);
        Assert.All(UnitAdsNetwork.Requests, r =>
        {
            Assert.Equal("1", r.Extras["npa"]);
            Assert.Equal("1", r.Extras["rdp"]);
        });

        consent.ShowWindow();
        consent.OnYesBtn();
        Frames(2, Dt);
        // Answering again starts the network a second time and requests both adverts anew, so the
        // counts go from 1 to 2 and from 2 to 4. Skip(2) leaves out the requests made under the
        // refusal.
        Assert.Equal(2, UnitAdsNetwork.Initializations);
        Assert.Equal(4, UnitAdsNetwork.Requests.Count);
        Assert.All(UnitAdsNetwork.Requests.Skip(2), r => Assert.Empty(r.Extras));
        Assert.Equal(["unit/inter", "unit/rewarded"], UnitAdsNetwork.Requests.Skip(2).Select(r => r.UnitId).Order());
    }

    [Fact]
    public void ALaterLaunchWithAnAnswerStartsAtOnceAndKeepsTheWindowHidden()
    {
        // Written straight into the store, the way an answer from an earlier launch would be
        // found.
        Plain.SetInt("AdsConsent", 1);
        var consent = Spawn<AdsConsentWindow>("Consent");
        // The window is left active on purpose: finding it hidden below proves that the consent
        // component closed it.
        consent.window = new SceneObject("ConsentWindow");
        var hub = Hub(placement: false);
        // Set before the first frame, so the requests already go to the test unit instead of the
        // ids given in Hub.
        hub.unitAds!.testMode = true;
        Frames(10, Dt);
        Assert.False(consent.window.ActiveSelf);
        Assert.Equal(1, UnitAdsNetwork.Initializations);
        Assert.Contains(UnitAdsNetwork.Requests, r => r.UnitId == UnitAdsNetwork.TestRewardedUnit && r.TestDevices.Count == 2);
    }

    /// <summary>
    /// Both conditions must hold for a low-end device: little memory and an API level of 28 or
    /// less. 1100 counts as little and 1200 does not, while a memory size of 0 is not treated as
    /// low-end.
    /// </summary>
    [Theory]
    [InlineData(1100, 28, true)]
    [InlineData(1100, 29, false)]
    [InlineData(1200, 28, false)]
    [InlineData(0, 28, false)]
    public void ALowEndPhoneGetsNoAdverts(int memory, int apiLevel, bool lowEnd)
    {
        DataModel.SystemMemorySize = memory;
        DataModel._androidApiLevel = apiLevel;
        Assert.Equal(lowEnd, AdsController.IsLowEndCrashableDevice());
        Assert.Equal(!lowEnd, AdsController.UnitAdsAllowedForCurSDK());
    }
}
