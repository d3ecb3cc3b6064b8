/*
 * Turns the callbacks of one client into short strings in a single list, so a test can check both
 * that something happened and in which order. Some callbacks also store their arguments in fields
 * beside the list, for tests that need more than the text. Tests match the strings exactly or by
 * their beginning, so a changed wording breaks them. It can also act: an ownership request is
 * granted from here when the test supplies a function that says yes.
 */
using Brekko.Net.Client;
using Brekko.Net.Protocol;
using Brekko.Net.Views;

namespace Brekko.Net.Tests;

/// <summary>Writes every callback of one client as a short line, in order.</summary>
public sealed class Recorder : INetCallbacks
{
    public readonly List<string> Events = [];
    public readonly List<RoomInfo> RoomUpdates = [];
    public readonly List<PropertyTable> RoomPropertyNotices = [];
    /// <summary>
    /// Runs parallel to RoomPropertyNotices: the same index in both lists belongs to the same
    /// notice. A null entry is a notice that came without a writer.
    /// </summary>
    public readonly List<string?> RoomPropertyWriters = [];
    public ErrorCode LastError;
    public DisconnectCause? Disconnected;
    public Func<NetworkView, NetPlayer, bool>? GrantRequest;

    public bool Has(string e) => Events.Contains(e);

    public void OnConnectedToMaster() => Events.Add("master");
    public void OnDisconnected(DisconnectCause cause) { Disconnected = cause; Events.Add("disconnected " + cause); }
    public void OnJoinedLobby() => Events.Add("lobby");
    /// <summary>
    /// Rooms of successive notices go into one flat list, so a room told of twice is in it twice.
    /// </summary>
    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { RoomUpdates.AddRange(rooms); Events.Add("list"); }
    public void OnCreatedRoom() => Events.Add("created");
    public void OnCreateRoomFailed(ErrorCode code, string message) { LastError = code; Events.Add("create failed " + code); }
    public void OnJoinedRoom() => Events.Add("joined");
    public void OnJoinRoomFailed(ErrorCode code, string message) { LastError = code; Events.Add("join failed " + code); }
    public void OnJoinRandomFailed(ErrorCode code, string message) { LastError = code; Events.Add("random failed " + code); }
    public void OnLeftRoom() => Events.Add("left");
    public void OnPlayerEnteredRoom(NetPlayer player) => Events.Add("entered " + player.Nickname);
    public void OnPlayerLeftRoom(NetPlayer player) => Events.Add("player left " + player.Nickname);
    public void OnMasterClientSwitched(NetPlayer newMaster) => Events.Add("master is " + newMaster.Nickname);
    public void OnRoomPropertiesUpdate(PropertyTable changed, NetPlayer? writer)
    {
        RoomPropertyNotices.Add(changed);
        RoomPropertyWriters.Add(writer?.Nickname);
        Events.Add("room props");
    }
    public void OnPlayerPropertiesUpdate(NetPlayer player, PropertyTable changed) => Events.Add("player props " + player.Nickname);
    public void OnOwnershipRequest(NetworkView view, NetPlayer requester)
    {
        Events.Add("ownership request from " + requester.Nickname);
        // With GrantRequest left null the call yields null, which is not true, so the request is
        // only noted.
        if (GrantRequest?.Invoke(view, requester) == true) view.TransferOwnership(requester);
    }
    public void OnOwnershipTransfered(NetworkView view, NetPlayer? previousOwner) => Events.Add("owner of " + view.ViewId + " is " + view.OwnerActor);
}
