/*
 * PlacementAdsNetwork calls these on its registered listeners; a failed show brings
 * OnPlacementAdsDidError, then OnPlacementAdsDidFinish with Failed.
 */
namespace Brekko.Platform;

/// <summary>The notices of the placement network.</summary>
public interface IPlacementAdsListener
{
    void OnPlacementAdsReady(string placementId);
    void OnPlacementAdsDidError(string message);
    void OnPlacementAdsDidStart(string placementId);
    void OnPlacementAdsDidFinish(string placementId, PlacementAdsResult result);
}
