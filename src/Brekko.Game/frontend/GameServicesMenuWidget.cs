using Brekko.Engine;

namespace Brekko.Game.frontend;

/// <summary>The menu's sign-in and leaderboard buttons, with the yes/no panel about signing in.</summary>
public sealed class GameServicesMenuWidget : Behaviour
{
    public SceneObject? leaderboardButton;
    public SceneObject? signInButton;
    public SceneObject? singInOptionPanel;

    /// <summary>Opened when the server does not know this device's backup, so the player hears of it at once.</summary>
    public CloudBackupPanel? backupPanel;

    private bool subscribed;

    protected override void OnCreate()
    {
        if (leaderboardButton) leaderboardButton!.SetActive(false);
        if (!DataModel.instance || DataModel.instance!.storeType != StoreType.GooglePlay)
        {
            if (signInButton) signInButton!.SetActive(false);
            SceneObject.SetActive(false);
            return;
        }
        if (signInButton) signInButton!.SetActive(true);
        GameServicesController.Authenticated += OnAuthenticated;
        subscribed = true;
    }

    protected override void OnStart()
    {
        var signedIn = GameServicesController.IsSignedIn;
        if (leaderboardButton) leaderboardButton!.SetActive(signedIn);
        if (signInButton) signInButton!.SetActive(!signedIn);
    }

    protected override void OnDestroyed()
    {
        if (subscribed) GameServicesController.Authenticated -= OnAuthenticated;
        subscribed = false;
    }

    // A press after the player was told the server does not know the backup's account is the choice to start over.
    public void OnSignInBtn() => GameServicesController.CallAuthenticate(StartsOver);

    public void SignInYesBtn()
    {
        if (singInOptionPanel) singInOptionPanel!.SetActive(false);
        GameServicesController.CallAuthenticate(StartsOver);
    }

    private static bool StartsOver => GameServicesController.LastSignInStatus == Platform.SignInStatus.UnknownAccount;

    public void SignInNoBtn()
    {
        if (singInOptionPanel) singInOptionPanel!.SetActive(false);
        if (signInButton) signInButton!.SetActive(true);
    }

    public void OnAuthenticated(bool success)
    {
        if (success && leaderboardButton) leaderboardButton!.SetActive(true);
        if (!success && signInButton) signInButton!.SetActive(true);
        if (!success && backupPanel && GameServicesController.LastSignInStatus == Platform.SignInStatus.UnknownAccount) backupPanel!.Show();
    }
}
