/*
 * Appends one string per callback to the list its creator passes in, so a test can compare what
 * happened and in which order.
 */
using Brekko.Net.Client;
using Brekko.Net.Protocol;

namespace Brekko.Server.Tests;

/// <summary>A client's callbacks as short lines, in order.</summary>
public sealed class EventLog(List<string> events) : INetCallbacks
{
    public void OnConnectedToMaster() => events.Add("master");
    public void OnDisconnected(DisconnectCause cause) => events.Add("disconnected " + cause);
    public void OnJoinedRoom() => events.Add("joined");
    /// <summary>
    /// Only the code is recorded, so tests do not depend on the message's wording.
    /// </summary>
    public void OnJoinRoomFailed(ErrorCode code, string message) => events.Add("join failed " + code);
    public void OnJoinRandomFailed(ErrorCode code, string message) => events.Add("random failed " + code);
    public void OnPlayerEnteredRoom(NetPlayer player) => events.Add("entered " + player.Nickname);
}
