using Brekko.Engine;
using Brekko.Platform;

namespace Brekko.Game.frontend;

/// <summary>Starts the placement network once per run with the platform's game identifier.</summary>
public sealed class PlacementAdsInitializer : Behaviour
{
    public string androidGameId = "";
    public string iosGameId = "";
    public bool testMode;

    protected override void OnStart()
    {
        if (!AdsController.PlacementAdsAllowedForCurSDK() || !PlacementAdsNetwork.IsSupported || PlacementAdsNetwork.IsInitialized) return;
        var gameId = DataModel.isIOS ? iosGameId : androidGameId;
        PlacementAdsNetwork.Initialize(gameId, testMode);
    }
}
