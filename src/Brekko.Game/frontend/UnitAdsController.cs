/*
 * Loads an interstitial and a rewarded advert ahead of time, so that showing one only has to check
 * whether it is ready. Loading begins from OnStart when consent is already answered, otherwise
 * from the consent event; both paths go through Initialize, whose callback requests the two
 * adverts. ShowAds and ShowRewarded then show what is loaded or ask for a new one. Rewarded
 * results reach callers through the two static events, while advert times go to
 * AdsController.lastAdsShownTime.
 */
using Brekko.Engine;
using Brekko.Platform;

namespace Brekko.Game.frontend;

/// <summary>
/// The unit-based advert network: one interstitial and one rewarded advert in flight, a new one asked for
/// after each close. It starts only once the player answered the consent question, and every request carries
/// the non-personalised extras unless the answer was yes.
/// </summary>
public sealed class UnitAdsController : Behaviour
{
    /// <summary>The two devices that get the network's test adverts in test mode.</summary>
    public static readonly IReadOnlyList<string> TestDevices = ["BREKKO-DESKTOP-TEST-1", "BREKKO-DESKTOP-TEST-2"];

    public bool testMode;
    public string androidUnitId = "";
    public string androidRewardedUnitId = "";
    public string iosUnitId = "";
    public string iosRewardedUnitId = "";

    [NonSerialized] public UnitInterstitialAd? interstitial;
    [NonSerialized] public UnitRewardedAd? rewardedAd;

    public static event Action? RewardedVideoFinished;
    public static event Action? RewardedVideoFailed;

    /// <summary>
    /// Records that OnCreate added the consent handler, so OnDestroyed removes it only in that
    /// case.
    /// </summary>
    private bool subscribed;

    /// <summary>
    /// The events are static and outlive any one component, so an engine reset drops their
    /// handlers; otherwise those of the previous run would still be called.
    /// </summary>
    static UnitAdsController() => EngineLoop.Resetting += () =>
    {
        RewardedVideoFinished = null;
        RewardedVideoFailed = null;
    };

    protected override void OnCreate()
    {
        if (!AdsController.UnitAdsAllowedForCurSDK()) return;
        AdsConsentWindow.AdsConsentChanged += OnAdsConsentChanged;
        subscribed = true;
    }

    protected override void OnStart()
    {
        // Consent 0 means no answer yet; the start is then left to OnAdsConsentChanged.
        if (AdsController.UnitAdsAllowedForCurSDK() && AdsConsentWindow.AdsConsent != 0) Initialize();
    }

    protected override void OnDestroyed()
    {
        interstitial?.Destroy();
        rewardedAd?.Destroy();
        if (subscribed) AdsConsentWindow.AdsConsentChanged -= OnAdsConsentChanged;
        subscribed = false;
    }

    /// <summary>
    /// The value can be ignored because BuildRequest reads the stored consent for each request. A
    /// later change of answer initialises again and so requests both adverts anew.
    /// </summary>
    public void OnAdsConsentChanged(int consent) => Initialize();

    private void Initialize() => UnitAdsNetwork.Initialize(status =>
    {
        // The callback may arrive after this component is destroyed, and must not request adverts
        // for it then.
        if (!Alive(this)) return;
        Log.Info("unit adverts initialised: " + status);
        RequestInterstitial();
        RequestRewarded();
    });

    private UnitAdRequest BuildRequest()
    {
        var request = new UnitAdRequest();
        // Only 1 counts as yes: 0 or any other value adds both extras.
        if (AdsConsentWindow.AdsConsent != 1) request.AddExtra("npa", "1").AddExtra("rdp", "1");
        return request;
    }

    /// <summary>
    /// In test mode this also registers the test devices, which happens before LoadAd because the
    /// unit is picked while the advert is constructed.
    /// </summary>
    private string Unit(string live, string test)
    {
        if (!testMode) return live;
        UnitAdsNetwork.SetTestDevices(TestDevices);
        return test;
    }

    public void RequestInterstitial()
    {
        var ad = new UnitInterstitialAd(Unit(androidUnitId, UnitAdsNetwork.TestInterstitialUnit));
        interstitial = ad;
        ad.OnAdLoaded += () => Log.Info("HandleAdLoaded event received");
        // A failed load is not retried here; the next ShowAds finds nothing loaded and requests
        // again through PrepareAds.
        ad.OnAdFailedToLoad += e => Log.Info("HandleFailedToReceiveAd event received with message: " + e);
        ad.OnAdOpening += () =>
        {
            AdsController.lastAdsShownTime = Time.Now;
            Log.Info("HandleAdOpened event received");
        };
        ad.OnAdClosed += () =>
        {
            // Stamped again on closing, so the time spent watching does not count as time since
            // the last advert.
            AdsController.lastAdsShownTime = Time.Now;
            Log.Info("HandleAdClosed event received");
            if (Alive(this)) PrepareAds();
        };
        ad.LoadAd(BuildRequest());
    }

    public void RequestRewarded()
    {
        var ad = new UnitRewardedAd(Unit(androidRewardedUnitId, UnitAdsNetwork.TestRewardedUnit));
        rewardedAd = ad;
        ad.OnAdLoaded += () => Log.Info("HandleRewardedAdLoaded event received");
        ad.OnAdFailedToLoad += e => Log.Info("HandleRewardedAdFailedToLoad event received with message: " + e);
        ad.OnAdOpening += () => Log.Info("HandleRewardedAdOpening event received");
        ad.OnAdFailedToShow += e =>
        {
            Log.Info("HandleRewardedAdFailedToShow event received with message: " + e);
            RewardedVideoFailed?.Invoke();
        };
        ad.OnUserEarnedReward += r =>
        {
            Log.Info($"HandleRewardedAdRewarded event received for {r.Amount} {r.Type}");
            // Raised when the reward is earned, without waiting for the close; handlers run before
            // the time below is updated.
            RewardedVideoFinished?.Invoke();
            AdsController.lastAdsShownTime = Time.Now;
        };
        ad.OnAdClosed += () =>
        {
            Log.Info("HandleRewardedAdClosed event received");
            if (Alive(this)) RequestRewarded();
        };
        ad.LoadAd(BuildRequest());
    }

    public void PrepareAds()
    {
        // Null means no request was made yet, so this cannot start loading ahead of
        // initialisation.
        if (interstitial == null || interstitial.IsLoaded()) return;
        Log.Info("PrepareAds");
        RequestInterstitial();
    }

    public void ShowAds()
    {
        if (interstitial == null) return;
        var loaded = interstitial.IsLoaded();
        Log.Info("ShowAds loaded: " + loaded);
        // When nothing is loaded, this call only prepares an advert; the caller must call again to
        // show it.
        if (loaded) interstitial.Show();
        else PrepareAds();
    }

    public bool IsAdsReady() => interstitial != null && interstitial.IsLoaded();

    public void ShowRewarded()
    {
        if (rewardedAd == null)
        {
            // Reports failure without a request, since the first one belongs to Initialize.
            RewardedVideoFailed?.Invoke();
            return;
        }
        if (rewardedAd.IsLoaded())
        {
            rewardedAd.Show();
            return;
        }
        // The caller hears of the failure at once, and the new request serves a later call.
        RewardedVideoFailed?.Invoke();
        RequestRewarded();
    }

    public bool IsRewardedReady() => rewardedAd != null && rewardedAd.IsLoaded();
}
