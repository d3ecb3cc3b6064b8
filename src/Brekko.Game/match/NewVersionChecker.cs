/*
 * Listens for the configuration document that NetworkManager announces and works only for the two
 * listed stores while the main menu is up. It takes the advert values from the first entry whose
 * id is this app's, then compares that entry's version for the platform with networkGameVersion.
 * The advert values are stored before the version check, so they apply even when no prompt
 * follows.
 */
using Brekko.Engine;
using Brekko.Engine.Services;
using Brekko.Game.frontend;

namespace Brekko.Game.match;

/// <summary>
/// Shows the update prompt (its first child) when the configuration document asks for a newer game version than
/// this one, and takes the document's advert pause and share for this game.
/// </summary>
public sealed class NewVersionChecker : Behaviour
{
    protected override void OnCreate() => NetworkManager.ConfigsLoaded += OnConfigsLoaded;

    protected override void OnDestroyed() => NetworkManager.ConfigsLoaded -= OnConfigsLoaded;

    private SceneObject? Prompt => Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject : null;

    /// <summary>
    /// With both platform flags set, this is false and the Android version and link are used.
    /// </summary>
    private static bool OnIOS => DataModel.isIOS && !DataModel.isAndroid;

    public void OnConfigsLoaded(AppsData data)
    {
        if (!DataModel.instance || DataModel.instance!.storeType is not (StoreType.GooglePlay or StoreType.IOS_AppStore)) return;
        if (!ScreenManager.instance || !ScreenManager.instance!.IsINMainMenu()) return;
        // Stays at -1 when no entry matches, and no version of 0 or more is below that.
        var required = -1;
        if (data?.Apps == null) return;
        foreach (var app in data.Apps)
        {
            if (app == null || app.Id != SystemInfo.AppIdentifier) continue;
            required = OnIOS ? app.v_ios : app.v_and;
            // A negative period is refused and the earlier pause time stays; 0 is accepted.
            if (app.AdsPeriod >= 0) AdsController.AdsPauseTime = app.AdsPeriod;
            else Log.Warning($"NewVersionChecker: advert period {app.AdsPeriod} refused");
            if (float.IsFinite(app.UadsAdmob_K) && app.UadsAdmob_K is >= 0f and <= 1f) AdsController.UadsAdmob_K = app.UadsAdmob_K;
            else Log.Warning("NewVersionChecker: advert share outside 0..1 refused");
            break;
        }
        if (!MultiplayerController.instance)
        {
            Log.Warning("NewVersionChecker: no connection manager to read the game version from");
            return;
        }
        // The comparison is strict: with 12 required, version 11 prompts and 12 does not.
        if (MultiplayerController.instance!.networkGameVersion < required && Prompt is { } prompt) prompt.SetActive(true);
    }

    public void UpdateBtnClick()
    {
        if (!DataModel.instance) return;
        UrlOpener.Open(OnIOS ? DataModel.instance!.gameUrlIOS : DataModel.instance!.gameUrlAndroid);
    }

    public void NoThanksBtn() => Prompt?.SetActive(false);
}
