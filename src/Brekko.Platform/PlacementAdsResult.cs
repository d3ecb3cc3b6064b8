namespace Brekko.Platform;

/// <summary>How a placement network advert ended.</summary>
public enum PlacementAdsResult
{
    Failed,
    Skipped,
    Finished,
}
