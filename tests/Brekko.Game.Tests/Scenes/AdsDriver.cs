using Brekko.Engine;
using Brekko.Game.frontend;
using Brekko.Platform;

namespace Brekko.Game.Tests.Scenes;

/// <summary>
/// Gives a headless player the menu scene's advert object (the harness's own menu has none), whose stand-in
/// networks fill every request and close at once, with no pause between interstitials.
/// </summary>
public static class AdsDriver
{
    public static void FillEverything()
    {
        var ads = new SceneObject("Ads");
        var unit = ads.AddComponent<UnitAdsController>();
        unit.androidUnitId = "brekko-desktop/interstitial";
        unit.androidRewardedUnitId = "brekko-desktop/rewarded";
        ads.AddComponent<AdsController>().unitAds = unit;
        ads.AddComponent<PlacementAdsController>();
        ads.AddComponent<PlacementAdsInitializer>().androidGameId = "brekko-desktop";
        AdsConsentWindow.AdsConsent = 1;
        AdsController.AdsPauseTime = 1;
        foreach (var o in new[] { UnitAdsNetwork.Options, PlacementAdsNetwork.Options })
        {
            o.FillRate = 1f;
            o.Viewer = AdViewer.CloseAtOnce;
            o.LoadDelay = 0.1f;
        }
    }

    /// <summary>When an interstitial last opened, in seconds of the run; -1 before any.</summary>
    public static float LastShown => AdsController.lastAdsShownTime;

    public static bool HubAlive => AdsController.instance is { } hub && hub;
}
