using System.Collections;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Engine.Services;

namespace Brekko.Game.frontend;

/// <summary>
/// The one entry to the advert networks: whether an interstitial may come now (a pause between adverts),
/// which network is asked first (a share the remote configuration sets), and the rewarded video with its
/// outcome re-raised as this hub's own events. A value stored above 0 for the pause or the share wins, so the
/// last configuration seen stays in force in later runs until a new one arrives.
/// </summary>
public sealed class AdsController : Behaviour
{
    public static AdsController? instance;

    /// <summary>Game time of the last advert that ran; -1 before any.</summary>
    public static float lastAdsShownTime = -1f;

    /// <summary>A rewarded video was watched to the end (raised once per video asked for).</summary>
    public static event Action? RewardedVideoFinished;

    /// <summary>No rewarded video could be shown, or it was not watched to the end.</summary>
    public static event Action? RewardedVideoFailed;

    /// <summary>The unit network's controller.</summary>
    public UnitAdsController? unitAds;

    private static int pauseTime = 200;
    private static float share = 0.8f;

    // The rewarded video asked for and not yet answered; each gets one outcome, so a network that reports a
    // finish twice, or a finish after a failure, pays once at most.
    private static bool rewardedPending;
    private static bool rewardedAsked;

    static AdsController() => EngineLoop.Resetting += () =>
    {
        instance = null;
        pauseTime = 200;
        share = 0.8f;
        lastAdsShownTime = -1f;
        rewardedPending = false;
        rewardedAsked = false;
        RewardedVideoFinished = null;
        RewardedVideoFailed = null;
    };

    /// <summary>Whole seconds between two interstitials.</summary>
    public static int AdsPauseTime
    {
        get
        {
            var stored = Preferences.Plain.GetInt("AdsPauseTime", -1);
            return stored > 0 ? stored : pauseTime;
        }
        set
        {
            pauseTime = value;
            Preferences.Plain.SetInt("AdsPauseTime", value);
        }
    }

    /// <summary>Share (0..1) of interstitial attempts that ask the placement network first.</summary>
    public static float UadsAdmob_K
    {
        get
        {
            var stored = Preferences.Plain.GetFloat("UadsAdmob_K", -1f);
            return stored > 0f ? stored : share;
        }
        set
        {
            share = value;
            Preferences.Plain.SetFloat("UadsAdmob_K", value);
        }
    }

    protected override void OnCreate()
    {
        if (!RunWideInstance.Claim(ref instance, this)) return;
        unitAds ??= GetComponent<UnitAdsController>();
    }

    protected override void OnStart()
    {
        if (instance != this) return;
        PlacementAdsController.RewardedVideoFinished += OnRewardedVideoFinished;
        UnitAdsController.RewardedVideoFinished += OnRewardedVideoFinished;
        PlacementAdsController.RewardedVideoFailed += OnRewardedVideoFailed;
        UnitAdsController.RewardedVideoFailed += OnRewardedVideoFailed;
    }

    protected override void OnDestroyed()
    {
        PlacementAdsController.RewardedVideoFinished -= OnRewardedVideoFinished;
        UnitAdsController.RewardedVideoFinished -= OnRewardedVideoFinished;
        PlacementAdsController.RewardedVideoFailed -= OnRewardedVideoFailed;
        UnitAdsController.RewardedVideoFailed -= OnRewardedVideoFailed;
        RunWideInstance.Release(ref instance, this);
    }

    /// <summary>The interstitial chance: after the pause, the network the share picks first, else the other.</summary>
    public void ShowAds()
    {
        if (Alive(StorageController.instance) && StorageController.instance!.forTesting) return;
        if (Time.Now - lastAdsShownTime < AdsPauseTime) return;
        var unitReady = Alive(unitAds) && unitAds!.IsAdsReady();
        if (SeededRandom.Value < UadsAdmob_K)
        {
            if (PlacementAdsController.IsInterstitialReady) PlacementAdsController.ShowAd();
            else if (unitReady) unitAds!.ShowAds();
        }
        else
        {
            if (unitReady) unitAds!.ShowAds();
            else if (PlacementAdsController.IsInterstitialReady) PlacementAdsController.ShowAd();
        }
    }

    public void ShowAdsOnMenuBtnsClick() => ShowAds();
    public void ShowAdsOnGameFinished() => ShowAds();
    public void ShowSandboxAds() => ShowAds();

    /// <summary>Asks for a rewarded video after the delay (0: at the next frame).</summary>
    /// <summary>
    /// Asks for one rewarded video. While one is asked for or showing, another ask is dropped: two taps in one frame
    /// made a second ask fail at once, and its failure cleared the first video's pending reward.
    /// </summary>
    public void ShowRewardedVideo(float delay)
    {
        if (rewardedPending || rewardedAsked)
        {
            Log.Info("ShowRewardedVideo: a rewarded video is already on its way; this ask is dropped");
            return;
        }
        rewardedAsked = true;
        if (StartRoutine(RewardedAfter(delay)) == null) rewardedAsked = false;
    }

    private IEnumerator RewardedAfter(float delay)
    {
        if (delay > 0f) yield return new WaitSeconds(delay);
        else yield return null;
        rewardedAsked = false;
        rewardedPending = true;
        if (PlacementAdsAllowedForCurSDK() && PlacementAdsController.IsRewardedReady) PlacementAdsController.ShowRewardedAd();
        else if (Alive(unitAds)) unitAds!.ShowRewarded();
        else OnRewardedVideoFailed();
    }

    public void ShowTestPlacementAds() => PlacementAdsController.ShowAd();

    /// <summary>A phone with little memory on an older system: adverts crash it, so it gets none.</summary>
    public static bool IsLowEndCrashableDevice() =>
        DataModel.SystemMemorySize > 0 && DataModel.AndroidApiLevel <= 28 && DataModel.SystemMemorySize < 1200;

    public static bool UnitAdsAllowedForCurSDK() => !IsLowEndCrashableDevice();
    public static bool PlacementAdsAllowedForCurSDK() => !IsLowEndCrashableDevice();

    public void OnRewardedVideoFinished()
    {
        if (!rewardedPending)
        {
            Log.Warning("rewarded video finish without a video asked for; ignored");
            return;
        }
        rewardedPending = false;
        RewardedVideoFinished?.Invoke();
    }

    public void OnRewardedVideoFailed()
    {
        if (!rewardedPending) return;
        rewardedPending = false;
        RewardedVideoFailed?.Invoke();
    }
}
