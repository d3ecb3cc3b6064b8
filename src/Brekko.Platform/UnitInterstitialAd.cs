namespace Brekko.Platform;

/// <summary>An interstitial advert of the unit network: one load, one show.</summary>
public sealed class UnitInterstitialAd
{
    private readonly StandInAd ad;

    public UnitInterstitialAd(string unitId)
    {
        UnitId = unitId ?? "";
        ad = new StandInAd(UnitAdsNetwork.Options, rewarded: false, "Advert")
        {
            Loaded = () => OnAdLoaded?.Invoke(),
            LoadFailed = e => OnAdFailedToLoad?.Invoke(e),
            Opened = () => OnAdOpening?.Invoke(),
            // A failed show of an interstitial has no notice of its own: it simply closes.
            ShowFailed = _ => OnAdClosed?.Invoke(),
            Closed = _ => OnAdClosed?.Invoke(),
        };
    }

    public string UnitId { get; }

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;

    public bool IsLoaded() => ad.IsLoaded;

    public void LoadAd(UnitAdRequest request)
    {
        UnitAdsNetwork.Record(UnitId, rewarded: false, request ?? new UnitAdRequest());
        ad.Load();
    }

    /// <summary>Shows the advert when it has loaded; otherwise nothing.</summary>
    public void Show()
    {
        if (ad.IsLoaded) ad.Show();
    }

    public void Destroy() => ad.Destroy();
}
