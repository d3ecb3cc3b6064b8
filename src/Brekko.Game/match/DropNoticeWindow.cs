using System.Collections;
using Brekko.Engine;
using Brekko.Game.frontend;
using Brekko.Net.Client;

namespace Brekko.Game.match;

/// <summary>
/// The menu's word after a drop: why the player is back on the menu (time-out, server gone, kicked, closed) and,
/// while the room left is still listed in the lobby, a button that joins it again.
/// </summary>
public sealed class DropNoticeWindow : Behaviour, INetCallbacks
{
    public SceneObject? window;
    public SceneObject? timeoutMessage;
    public SceneObject? serverGoneMessage;
    public SceneObject? kickedMessage;
    public SceneObject? closedMessage;
    /// <summary>Shown while the lobby is asked whether the room is still there.</summary>
    public SceneObject? lookingMessage;
    /// <summary>Shown when the room turned out to be gone, or a rejoin failed.</summary>
    public SceneObject? goneMessage;
    public SceneObject? rejoinButton;

    private RoomDrop? drop;
    private bool looking;
    private bool rejoining;
    private MultiplayerController? subscribed;

    /// <summary>The drop shown, or null while the window is closed.</summary>
    public RoomDrop? Shown => drop;

    /// <summary>Whether the room left is listed and the rejoin button offered.</summary>
    public bool RejoinOffered => rejoinButton && rejoinButton!.ActiveSelf;

    protected override void OnCreate() => SetShown(window, false);

    protected override void OnStart()
    {
        drop = MultiplayerController.lastDrop;
        if (drop == null) return;
        SetShown(window, true);
        SetShown(timeoutMessage, drop.Reason == DropReason.Timeout);
        SetShown(serverGoneMessage, drop.Reason == DropReason.ServerGone);
        SetShown(kickedMessage, drop.Reason == DropReason.Kicked);
        SetShown(closedMessage, drop.Reason == DropReason.Closed);
        SetShown(rejoinButton, false);
        SetShown(goneMessage, false);
        SetShown(lookingMessage, drop.MayRejoin);
        if (!drop.MayRejoin) return;
        Online.AddCallbacks(this);
        if (MultiplayerController.instance)
        {
            subscribed = MultiplayerController.instance;
            subscribed!.ConnectionFailed += OnLookFailed;
            subscribed.NetworkJoinRoomFailed += OnRejoinFailed;
        }
        // After the menu's own start, which drops any connection left over.
        StartRoutine(LookForTheRoom());
    }

    protected override void OnDestroyed()
    {
        Online.RemoveCallbacks(this);
        if (subscribed is { } c)
        {
            c.ConnectionFailed -= OnLookFailed;
            c.NetworkJoinRoomFailed -= OnRejoinFailed;
        }
        subscribed = null;
    }

    private IEnumerator LookForTheRoom()
    {
        yield return null;
        if (drop == null || !MultiplayerController.instance) yield break;
        looking = true;
        // The lobby lists the rooms of the mode's version; joining it is the road of every connect.
        MultiplayerController.gameType = drop.Mode;
        MultiplayerController.instance!.ConnectToNetwork();
    }

    public void OnJoinedLobby() => Check(Online.RoomList);

    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => Check(Online.RoomList);

    private void Check(IEnumerable<RoomInfo> rooms)
    {
        if (!looking || drop == null) return;
        var listed = rooms.Any(r => !r.Removed && r.Name == drop.RoomName && (r.MaxPlayers == 0 || r.PlayerCount < r.MaxPlayers));
        SetShown(lookingMessage, false);
        SetShown(rejoinButton, listed);
        SetShown(goneMessage, !listed);
    }

    private void OnLookFailed()
    {
        if (!looking) return;
        looking = false;
        rejoining = false;
        SetShown(lookingMessage, false);
        SetShown(rejoinButton, false);
        SetShown(goneMessage, true);
    }

    private void OnRejoinFailed()
    {
        if (!rejoining) return;
        rejoining = false;
        if (ScreenManager.instance) ScreenManager.instance!.ShowLoading(false);
        SetShown(rejoinButton, false);
        SetShown(goneMessage, true);
    }

    // ---- buttons ----

    public void OnRejoinBtn()
    {
        if (drop == null || !MultiplayerController.instance || !Online.InLobby) return;
        rejoining = true;
        if (ScreenManager.instance) ScreenManager.instance!.ShowLoading(true);
        MultiplayerController.gameType = drop.Mode;
        MultiplayerController.instance!.JoinRandomRoomWithThisName(drop.RoomName);
    }

    public void OnOkBtn()
    {
        looking = false;
        rejoining = false;
        drop = null;
        MultiplayerController.lastDrop = null;
        SetShown(window, false);
    }

    private static void SetShown(SceneObject? target, bool shown)
    {
        if (target && target!.ActiveSelf != shown) target.SetActive(shown);
    }
}
