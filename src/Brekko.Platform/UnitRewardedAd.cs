namespace Brekko.Platform;

/// <summary>
/// A rewarded advert of the unit network: one load, one show. Watched to the end it grants its reward once,
/// before it reports the close; closed early it only closes.
/// </summary>
public sealed class UnitRewardedAd
{
    private readonly StandInAd ad;

    public UnitRewardedAd(string unitId)
    {
        UnitId = unitId ?? "";
        ad = new StandInAd(UnitAdsNetwork.Options, rewarded: true, "Rewarded advert")
        {
            Loaded = () => OnAdLoaded?.Invoke(),
            LoadFailed = e => OnAdFailedToLoad?.Invoke(e),
            Opened = () => OnAdOpening?.Invoke(),
            ShowFailed = e => OnAdFailedToShow?.Invoke(e),
            Closed = watched =>
            {
                if (watched) OnUserEarnedReward?.Invoke(new UnitReward(1, "coins"));
                OnAdClosed?.Invoke();
            },
        };
    }

    public string UnitId { get; }

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action<string>? OnAdFailedToShow;
    public event Action<UnitReward>? OnUserEarnedReward;
    public event Action? OnAdClosed;

    public bool IsLoaded() => ad.IsLoaded;

    public void LoadAd(UnitAdRequest request)
    {
        UnitAdsNetwork.Record(UnitId, rewarded: true, request ?? new UnitAdRequest());
        ad.Load();
    }

    /// <summary>Shows the advert; one that has not loaded reports a failed show.</summary>
    public void Show() => ad.Show();

    public void Destroy() => ad.Destroy();
}
