using Brekko.Engine;
using Brekko.Game.match;

namespace Brekko.Game.modes;

/// <summary>
/// The shape every result table follows, in this order: start, view logic (show, decide, pay), animate in,
/// fill the rows, advert, hide; and the two buttons, back to the menu and play on.
/// </summary>
public class BaseFinalTable : Behaviour
{
    public virtual void ShowTable() { }
    public virtual void DoViewLogic() { }
    public virtual void AnimateShow() { }
    public virtual void FillTables() { }
    /// <summary>The interstitial advert at a match end, asked of the advert hub (which keeps its own pause between adverts).</summary>
    public virtual void ShowAds()
    {
        Log.Info("ShowAdsOnGameFinished");
        if (Brekko.Game.frontend.AdsController.instance is { } ads && ads) ads.ShowAdsOnGameFinished();
    }
    public virtual void HideTable() { }

    public virtual void OnLoadMenu()
    {
        if (GameController.instance) GameController.instance!.GoToMainMenu();
    }

    public virtual void OnPlayAgain()
    {
        if (GameController.instance) GameController.instance!.OnClickPlayAgain();
    }
}
