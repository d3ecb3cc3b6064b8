using Brekko.Engine;

namespace Brekko.Platform;

/// <summary>
/// One advert of a stand-in network: a load that answers after a delay and may fail to fill, and a show that
/// opens our own full-window panel and reports how it ended. Both networks build their advert objects on it.
/// </summary>
internal sealed class StandInAd
{
    private enum State { Idle, Loading, Loaded, Showing, Spent }

    private readonly AdStandInOptions options;
    private readonly bool rewarded;
    private readonly string title;
    private State state;
    private int generation;

    public StandInAd(AdStandInOptions options, bool rewarded, string title)
    {
        this.options = options;
        this.rewarded = rewarded;
        this.title = title;
    }

    public Action? Loaded, Opened;
    public Action<string>? LoadFailed, ShowFailed;
    /// <summary>The advert closed; true when it ran its full time.</summary>
    public Action<bool>? Closed;

    public bool IsLoaded => state == State.Loaded;

    public void Load()
    {
        if (state is State.Loading or State.Showing) return;
        state = State.Loading;
        var mine = ++generation;
        AdClock.After(options.LoadDelay, () =>
        {
            if (mine != generation || state != State.Loading) return;
            if (options.Random.NextDouble() < options.FillRate)
            {
                state = State.Loaded;
                Loaded?.Invoke();
            }
            else
            {
                state = State.Idle;
                LoadFailed?.Invoke("No fill");
            }
        });
    }

    public void Show()
    {
        if (state != State.Loaded)
        {
            ShowFailed?.Invoke("Ad not ready");
            return;
        }
        if (options.Viewer == AdViewer.FailToShow)
        {
            state = State.Spent;
            ShowFailed?.Invoke("Ad failed to show");
            return;
        }
        state = State.Showing;
        Opened?.Invoke();
        var panel = AdPanel.Open(title, rewarded, options.ShowSeconds, Finish);
        switch (options.Viewer)
        {
            case AdViewer.CloseAtOnce: AdClock.After(0f, () => panel.Close()); break;
            case AdViewer.WatchToEnd: AdClock.After(options.ShowSeconds, () => panel.Close()); break;
        }
    }

    public void Destroy()
    {
        generation++;
        state = State.Spent;
        Loaded = Opened = null;
        LoadFailed = ShowFailed = null;
        Closed = null;
    }

    // One advert is shown once: the network asks for a new one after it.
    private void Finish(bool watched)
    {
        if (state != State.Showing) return;
        state = State.Spent;
        Closed?.Invoke(watched);
    }
}
