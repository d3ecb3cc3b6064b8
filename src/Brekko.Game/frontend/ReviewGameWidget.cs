using Brekko.Engine;
using Brekko.Engine.Services;

namespace Brekko.Game.frontend;

/// <summary>Asks the player to rate the game every <see cref="askingLauchPeriod"/>-th start of the main menu, until the player says never.</summary>
public sealed class ReviewGameWidget : Behaviour
{
    public SceneObject? window;
    public int askingLauchPeriod = 5;

    protected override void OnStart()
    {
        if (!ScreenManager.instance || !ScreenManager.instance!.IsINMainMenu()) return;
        if (Preferences.Plain.GetInt("NeverAskRate", 0) == 1) return;
        var count = Preferences.Plain.GetInt("MenuLaunchesCount", 0) + 1;
        Preferences.Plain.SetInt("MenuLaunchesCount", count);
        // A period below 1 would divide by zero; the scene is expected to set at least 1.
        var show = count % Math.Max(1, askingLauchPeriod) == 0;
        if (DataModel.instance)
        {
            var url = DataModel.isAndroid ? DataModel.instance!.gameUrlAndroid : DataModel.instance!.gameUrlIOS;
            if (string.IsNullOrEmpty(url)) show = false;
        }
        else show = false;
        if (window) window!.SetActive(show);
    }

    public void OnBtnYes()
    {
        if (window) window!.SetActive(false);
        if (!DataModel.instance) return;
        if (DataModel.isAndroid)
        {
            if (!string.IsNullOrEmpty(DataModel.instance!.gameUrlAndroid)) UrlOpener.Open(DataModel.instance.gameUrlAndroid);
        }
        else if (!string.IsNullOrEmpty(DataModel.instance!.gameUrlIOS)) UrlOpener.Open(DataModel.instance.gameUrlIOS);
    }

    public void OnBtnLater()
    {
        if (window) window!.SetActive(false);
    }

    public void OnBtnNever()
    {
        Preferences.Plain.SetInt("NeverAskRate", 1);
        if (window) window!.SetActive(false);
    }
}
