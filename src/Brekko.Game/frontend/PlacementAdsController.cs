/*
 * Relays between the game and the advert network. Static methods ask for adverts, while a live
 * instance, registered as listener from start to destruction, turns the network's callbacks into
 * the two static events. Subscribe before calling ShowRewardedAd, because a failure can be raised
 * inside that call.
 */
using Brekko.Engine;
using Brekko.Platform;

namespace Brekko.Game.frontend;

/// <summary>The placement-based advert network: the interstitial placement "video" and the rewarded "rewardedVideo".</summary>
public sealed class PlacementAdsController : Behaviour, IPlacementAdsListener
{
    public const string Interstitial = "video";
    public const string Rewarded = "rewardedVideo";

    public static event Action? RewardedVideoFinished;
    public static event Action? RewardedVideoFailed;

    /// <summary>
    /// Static events keep their subscribers across scenes, so an engine reset has to clear them;
    /// the static constructor registers this once.
    /// </summary>
    static PlacementAdsController() => EngineLoop.Resetting += () =>
    {
        RewardedVideoFinished = null;
        RewardedVideoFailed = null;
    };

    protected override void OnStart() => PlacementAdsNetwork.AddListener(this);

    protected override void OnDestroyed() => PlacementAdsNetwork.RemoveListener(this);

    public static void ShowAd() => PlacementAdsNetwork.Show(Interstitial);

    public static void ShowRewardedAd()
    {
        if (PlacementAdsNetwork.IsReady(Rewarded)) PlacementAdsNetwork.Show(Rewarded);
        else RewardedVideoFailed?.Invoke();
    }

    public static bool IsInterstitialReady => PlacementAdsNetwork.IsReady(Interstitial);

    public static bool IsRewardedReady => PlacementAdsNetwork.IsReady(Rewarded);

    public void OnPlacementAdsReady(string placementId) => Log.Info("OnPlacementAdsReady " + placementId);

    public void OnPlacementAdsDidError(string message) => Log.Info("OnPlacementAdsDidError " + message);

    public void OnPlacementAdsDidStart(string placementId)
    {
        // Noted for either placement, so rewarded videos move this time too.
        AdsController.lastAdsShownTime = Time.Now;
        Log.Info("OnPlacementAdsDidStart " + placementId);
    }

    public void OnPlacementAdsDidFinish(string placementId, PlacementAdsResult result)
    {
        Log.Info($"OnPlacementAdsDidFinish {placementId} {result}");
        // Interstitials end silently here; for the rewarded placement, a result other than
        // Finished or Failed raises neither event.
        if (placementId != Rewarded) return;
        if (result == PlacementAdsResult.Finished) RewardedVideoFinished?.Invoke();
        else if (result == PlacementAdsResult.Failed) RewardedVideoFailed?.Invoke();
    }
}
