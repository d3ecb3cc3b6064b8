using Brekko.Engine;

namespace Brekko.Platform;

/// <summary>
/// The placement-based advert network, addressed by named placements. On the desktop it is a stand-in: once
/// initialised it loads every placement of <see cref="Placements"/> after a delay (some fail to fill and are
/// tried again later), shows our own full-window panel, and loads a placement again after each show.
/// </summary>
public static class PlacementAdsNetwork
{
    private static readonly List<IPlacementAdsListener> listeners = new();
    private static readonly Dictionary<string, StandInAd> ads = new(StringComparer.Ordinal);

    static PlacementAdsNetwork() => EngineLoop.Resetting += Reset;

    public static AdStandInOptions Options { get; private set; } = new();

    /// <summary>The placements the game is set up with at the network.</summary>
    public static IReadOnlyList<string> Placements { get; set; } = ["video", "rewardedVideo"];

    /// <summary>Seconds before a placement that failed to fill is tried again.</summary>
    public static float RetryDelay { get; set; } = 10f;

    public static bool IsSupported => true;

    public static bool IsInitialized { get; private set; }

    public static string GameId { get; private set; } = "";

    public static bool TestMode { get; private set; }

    public static void AddListener(IPlacementAdsListener listener)
    {
        if (listener != null && !listeners.Contains(listener)) listeners.Add(listener);
    }

    public static void RemoveListener(IPlacementAdsListener listener) => listeners.Remove(listener);

    public static void Initialize(string gameId, bool testMode)
    {
        if (IsInitialized) return;
        IsInitialized = true;
        GameId = gameId ?? "";
        TestMode = testMode;
        foreach (var placement in Placements) Load(placement);
    }

    public static bool IsReady(string placementId) => ads.TryGetValue(placementId ?? "", out var ad) && ad.IsLoaded;

    /// <summary>Shows the placement; one that is not ready reports an error and a failed finish.</summary>
    public static void Show(string placementId)
    {
        if (!ads.TryGetValue(placementId ?? "", out var ad) || !ad.IsLoaded)
        {
            Each(l => l.OnPlacementAdsDidError($"Placement {placementId} is not ready"));
            Each(l => l.OnPlacementAdsDidFinish(placementId ?? "", PlacementAdsResult.Failed));
            return;
        }
        ad.Show();
    }

    private static void Load(string placement)
    {
        var ad = new StandInAd(Options, rewarded: placement.Contains("rewarded", StringComparison.OrdinalIgnoreCase), "Advert");
        ads[placement] = ad;
        ad.Loaded = () => Each(l => l.OnPlacementAdsReady(placement));
        ad.LoadFailed = e =>
        {
            Each(l => l.OnPlacementAdsDidError($"{placement}: {e}"));
            AdClock.After(RetryDelay, () => { if (ads.TryGetValue(placement, out var a) && a == ad) ad.Load(); });
        };
        ad.Opened = () => Each(l => l.OnPlacementAdsDidStart(placement));
        ad.ShowFailed = e =>
        {
            Each(l => l.OnPlacementAdsDidError($"{placement}: {e}"));
            Each(l => l.OnPlacementAdsDidFinish(placement, PlacementAdsResult.Failed));
            Load(placement);
        };
        ad.Closed = watched =>
        {
            Each(l => l.OnPlacementAdsDidFinish(placement, watched ? PlacementAdsResult.Finished : PlacementAdsResult.Skipped));
            Load(placement);
        };
        ad.Load();
    }

    // A listener may leave while it is told; the copy keeps the loop safe.
    private static void Each(Action<IPlacementAdsListener> tell)
    {
        foreach (var l in listeners.ToArray()) tell(l);
    }

    /// <summary>Forgets the listeners, the placements and the initialisation and puts the default behaviour back.</summary>
    public static void Reset()
    {
        listeners.Clear();
        foreach (var ad in ads.Values) ad.Destroy();
        ads.Clear();
        IsInitialized = false;
        GameId = "";
        TestMode = false;
        Options = new AdStandInOptions();
        Placements = ["video", "rewardedVideo"];
        RetryDelay = 10f;
    }
}
