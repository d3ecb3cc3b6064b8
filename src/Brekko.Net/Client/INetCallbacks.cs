using Brekko.Net.Protocol;
using Brekko.Net.Views;

namespace Brekko.Net.Client;

/// <summary>
/// Callbacks of the networking client, delivered on the main thread from the frame loop's network phase
/// (or inside the operation in offline mode). Implement the ones you need; the rest do nothing.
/// </summary>
public interface INetCallbacks
{
    /// <summary>The link to the server is up (the handshake follows).</summary>
    void OnConnected() { }
    void OnConnectedToMaster() { }
    void OnDisconnected(DisconnectCause cause) { }
    void OnJoinedLobby() { }
    void OnLeftLobby() { }
    /// <summary>The full list after a lobby join, then only changed entries (removed rooms flagged).</summary>
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }
    void OnCreatedRoom() { }
    void OnCreateRoomFailed(ErrorCode code, string message) { }
    void OnJoinedRoom() { }
    void OnJoinRoomFailed(ErrorCode code, string message) { }
    void OnJoinRandomFailed(ErrorCode code, string message) { }
    void OnLeftRoom() { }
    void OnPlayerEnteredRoom(NetPlayer player) { }
    void OnPlayerLeftRoom(NetPlayer player) { }
    void OnMasterClientSwitched(NetPlayer newMaster) { }
    /// <summary>Only the changed entries; the room's own copy is already updated.</summary>
    void OnRoomPropertiesUpdate(PropertyTable changed) { }
    /// <summary>The same notice with the player who wrote it (null when it is no longer in the room); by default forwards to the short form.</summary>
    void OnRoomPropertiesUpdate(PropertyTable changed, NetPlayer? writer) => OnRoomPropertiesUpdate(changed);
    void OnPlayerPropertiesUpdate(NetPlayer player, PropertyTable changed) { }
    /// <summary>Another player asks for a view this client controls (views in <see cref="OwnershipMode.Request"/>) and no component
    /// of the view is an <see cref="IOwnershipObserver"/> to decide; grant with <see cref="NetworkView.TransferOwnership(NetPlayer)"/>.</summary>
    void OnOwnershipRequest(NetworkView view, NetPlayer requester) { }
    void OnOwnershipTransfered(NetworkView view, NetPlayer? previousOwner) { }
}
