/*
 * Hides its window on creation and shows it when the multiplayer controller raises
 * ConnectionFailed, until OnOkBtn hides it again; the controller must exist before this component
 * is created, or nothing is subscribed.
 */
using Brekko.Engine;
using Brekko.Game.frontend;

namespace Brekko.Game.match;

/// <summary>The window that says connecting was refused.</summary>
public sealed class ConnectionProblemsAlert : Behaviour
{
    public SceneObject? window;
    public SceneObject? NoInternetAlert;
    public SceneObject? ServerProblemAlert;
    public SceneObject? LoadingImg;

    /// <summary>
    /// The controller the handler was added to, kept so that it is removed from that same one even
    /// if the static instance changes.
    /// </summary>
    private MultiplayerController? subscribed;

    protected override void OnCreate()
    {
        if (window) window!.SetActive(false);
        if (!MultiplayerController.instance) return;
        subscribed = MultiplayerController.instance;
        subscribed!.ConnectionFailed += OnFailedToConnectToNetwork;
    }

    protected override void OnDestroyed()
    {
        // The pattern tests the bare reference, so a destroyed controller that compares as absent
        // is still unsubscribed.
        if (subscribed is { } c) c.ConnectionFailed -= OnFailedToConnectToNetwork;
        subscribed = null;
    }

    public void OnFailedToConnectToNetwork()
    {
        if (ScreenManager.instance) ScreenManager.instance!.ShowLoading(false);
        if (window) window!.SetActive(true);
        if (NoInternetAlert) NoInternetAlert!.SetActive(false);
        if (ServerProblemAlert) ServerProblemAlert!.SetActive(true);
    }

    public void OnOkBtn()
    {
        if (window) window!.SetActive(false);
    }
}
