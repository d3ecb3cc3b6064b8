/*
 * Applies each server message to the client's state and then tells the game through the callbacks.
 * Handle deals with the connection, lobby, room list and join answers itself and passes other
 * kinds to HandleRoom, which needs a current room. RoomJoined builds that room and ClearRoom takes
 * it down again. A redirected join spans two connections: Redirected stores the request, swaps the
 * transport, and the next welcome sends it. When players, the master or an owner change, view
 * controllers are worked out again after the game's callbacks have been notified.
 */
using System.Diagnostics;
using System.Numerics;
using Brekko.Engine;
using Brekko.Net.Protocol;
using Brekko.Net.Server;
using Brekko.Net.Transport;
using Brekko.Net.Views;

namespace Brekko.Net.Client;

// Messages from the server: answers, the room list, the room's own events.
public sealed partial class NetClient
{
    private void Handle(NetReader m)
    {
        var kind = m.ReadKind();
        switch (kind)
        {
            case MessageKind.Welcome:
                time.Provisional(m.ReadFiniteDouble(), clock.Elapsed.TotalSeconds);
                quickPings = 5;
                if (redirectedJoin != null)
                {
                    // Still joining, as the game sees it: the join goes on at the process that holds the room.
                    w.Clear();
                    // These are the bytes Redirected prepared, message kind included. The field is
                    // emptied before sending so that a later welcome counts as an ordinary
                    // connection.
                    w.WriteRaw(redirectedJoin);
                    redirectedJoin = null;
                    Send();
                    break;
                }
                State = ClientState.ConnectedToMaster;
                Notify(l => l.OnConnectedToMaster());
                break;
            case MessageKind.Redirect: Redirected((MessageKind)m.ReadByte(), m.ReadText(), m.ReadName()); break;
            case MessageKind.OperationFailed: OperationFailed((MessageKind)m.ReadByte(), (ErrorCode)m.ReadByte(), m.ReadText()); break;
            case MessageKind.LobbyJoined:
                State = ClientState.InLobby;
                roomList.Clear();
                Notify(l => l.OnJoinedLobby());
                break;
            case MessageKind.LobbyLeft:
                // LeaveLobby does not change the state, so a join may already have started when
                // this answer arrives; that Joining state must survive.
                if (State == ClientState.InLobby) State = ClientState.ConnectedToMaster;
                Notify(l => l.OnLeftLobby());
                break;
            case MessageKind.RoomList: RoomListUpdate(m); break;
            case MessageKind.RoomJoined: RoomJoined(m); break;
            case MessageKind.RoomLeft:
                ClearRoom();
                State = ClientState.ConnectedToMaster;
                Notify(l => l.OnLeftRoom());
                break;
            default:
                if (CurrentRoom == null) return;
                HandleRoom(kind, m, CurrentRoom);
                break;
        }
    }

    /// <summary>
    /// Ends a waiting join and reports the failure under the operation the game called. A random
    /// join that was redirected goes out again as JoinRoom, so its failure comes back as JoinRoom;
    /// redirectedFrom turns that into OnJoinRandomFailed rather than OnJoinRoomFailed. A failed
    /// join leaves the client in ConnectedToMaster, even if it began in the lobby.
    /// </summary>
    private void OperationFailed(MessageKind op, ErrorCode code, string message)
    {
        if (State == ClientState.Joining) State = ClientState.ConnectedToMaster;
        if (op == MessageKind.JoinRoom && redirectedFrom is MessageKind.JoinRandom or MessageKind.JoinRandomOrCreate) op = MessageKind.JoinRandom;
        redirectedFrom = 0;
        switch (op)
        {
            case MessageKind.CreateRoom: Notify(l => l.OnCreateRoomFailed(code, message)); break;
            case MessageKind.JoinRoom: Notify(l => l.OnJoinRoomFailed(code, message)); break;
            case MessageKind.JoinRandom or MessageKind.JoinRandomOrCreate: Notify(l => l.OnJoinRandomFailed(code, message)); break;
            default: Log.Warning($"net client: server refused an operation ({code})"); break;
        }
    }

    // Rooms are spread over several server processes: the one we reached sent us to the one that holds the room. The
    // link moves there and the join goes on by the room's name; one move per join, so two processes with a stale view
    // of each other cannot pass a client back and forth.
    private void Redirected(MessageKind op, string address, string room)
    {
        // The move needs a join of the same kind still waiting, no earlier move, a UDP connection
        // and a usable address; creating a room cannot be redirected. If that join is waiting but
        // another condition fails, it is ended with RoomNotFound so that the game still gets an
        // answer. Otherwise the message changes nothing.
        if (State != ClientState.Joining || op != pendingJoin || op is not (MessageKind.JoinRoom or MessageKind.JoinRandom or MessageKind.JoinRandomOrCreate)
            || redirectedFrom != 0 || !overUdp || !TryParseAddress(address, out var host, out var port))
        {
            throttle.Warning("net client: redirect the client did not ask for ignored");
            if (State == ClientState.Joining && op == pendingJoin) OperationFailed(op, ErrorCode.RoomNotFound, "the room is elsewhere");
            return;
        }
        w.Clear();
        w.WriteKind(MessageKind.JoinRoom);
        w.WriteText(Bound(room));
        w.WriteText(Bound(op == MessageKind.JoinRoom ? pendingPassword : ""));
        WriteJoiner(null);
        // The writer is shared by all requests, so the join is kept apart as bytes until the new
        // server's welcome.
        redirectedJoin = w.ToArray();
        redirectedFrom = op;
        // The new server knows this only as a join by name, and its answers are matched against
        // that kind.
        pendingJoin = MessageKind.JoinRoom;
        var old = transport;
        transport = null;
        old?.Disconnect();
        old?.Dispose();
        inbox.Clear();
        roomList.Clear();
        // Without this, the new server's welcome could not set the clock, because Provisional does
        // nothing once synced.
        time.Reset();
        var link = UdpLink(host, port);
        transport = link;
        if (!link.Connect())
        {
            redirectedJoin = null;
            Drop(DisconnectCause.ConnectFailed, notify: true);
        }
    }

    /// <summary>
    /// Splits at the last colon, so "[::1]:5055" gives host "::1" and port 5055. With no colon, or
    /// with nothing before it, the host is empty and the result is false; ports outside 1 to 65535
    /// fail too.
    /// </summary>
    private static bool TryParseAddress(string address, out string host, out int port)
    {
        var colon = address.LastIndexOf(':');
        host = colon > 0 ? address[..colon].Trim('[', ']') : "";
        port = 0;
        return host.Length > 0 && int.TryParse(address.AsSpan(colon + 1), out port) && port is > 0 and <= 65535;
    }

    /// <summary>
    /// Updates the kept list and collects what changed for the callback. An update that is not
    /// full, with one changed and one removed room, leaves the other entries alone and hands over
    /// two items, the second carrying only its name and the removed flag.
    /// </summary>
    private void RoomListUpdate(NetReader m)
    {
        var full = m.ReadBool();
        if (full) roomList.Clear();
        var changed = new List<RoomInfo>();
        var n = m.ReadCount(ProtocolLimits.MaxArrayLength * 16);
        for (var i = 0; i < n; i++)
        {
            // Arguments are evaluated from left to right, so their order here is the order of the
            // fields on the wire and must not be rearranged.
            var info = new RoomInfo(m.ReadText(), m.ReadByte(), m.ReadByte(), m.ReadBool(), m.ReadTable(), false);
            roomList[info.Name] = info;
            changed.Add(info);
        }
        var gone = m.ReadCount(ProtocolLimits.MaxArrayLength * 16);
        for (var i = 0; i < gone; i++)
        {
            var name = m.ReadText();
            roomList.Remove(name);
            changed.Add(new RoomInfo(name, 0, 0, false, new PropertyTable(), true));
        }
        Notify(l => l.OnRoomListUpdate(changed));
    }

    private void RoomJoined(NetReader m)
    {
        redirectedFrom = 0;
        var created = m.ReadBool();
        var name = m.ReadText();
        var me = m.ReadInt();
        var master = m.ReadInt();
        var props = m.ReadTable();
        var keyCount = m.ReadCount(ProtocolLimits.MaxTableEntries);
        var keys = new string[keyCount];
        for (var i = 0; i < keyCount; i++) keys[i] = m.ReadText();
        var room = new NetRoom(this, name, props, keys) { MasterActor = master };
        var count = m.ReadCount(ProtocolLimits.MaxArrayLength);
        // Starts with the local nickname and an empty table; if the player list contains this
        // actor, the server's nickname and properties replace them.
        var local = new NetPlayer(this, me, Nickname, new PropertyTable(), true);
        for (var i = 0; i < count; i++)
        {
            var actor = m.ReadInt();
            var nick = m.ReadText();
            var pprops = m.ReadTable();
            if (actor == me)
            {
                local.Nickname = nick;
                local.Properties = pprops;
                room.players[actor] = local;
            }
            else room.players[actor] = new NetPlayer(this, actor, nick, pprops, false);
        }
        // Keeps the local player in the room even when the server's list leaves it out.
        room.players[me] = local;
        LocalPlayer = local;
        CurrentRoom = room;
        State = ClientState.InRoom;
        nextViewSeq = 0;
        // Views that were not created over the network outlast a room, so their owner from an
        // earlier one is cleared. The controller is assigned directly, which means the views'
        // ownership observers hear nothing at this point.
        foreach (var v in views.Values)
        {
            if (!v.created) v.owner = 0;
            v.controller = ControllerOf(v.owner);
        }
        if (created) Notify(l => l.OnCreatedRoom());
        Notify(l => l.OnJoinedRoom());
    }

    /// <summary>
    /// Forgets the room and destroys its networked objects, but notifies no one; the callers do
    /// that. It does nothing outside a room, so Drop can call it in any state. Property writes
    /// still waiting for an answer are discarded without their callback being run.
    /// </summary>
    private void ClearRoom()
    {
        if (CurrentRoom == null) return;
        CurrentRoom = null;
        foreach (var v in views.Values.ToArray())
        {
            // A view whose object is already gone tests false but may still be in the table, so
            // destroying is conditional while the removal below is not.
            if (v && v.created) EngineObject.Destroy(v.NetworkedObject);
            if (v.created) views.Remove(v.ViewId);
            else v.owner = 0;
        }
        pendingOwners.Clear();
        pendingWrites.Clear();
        waitingCalls.Clear();
        goneViews.Clear();
        // Actor 0 stands for being in no room; nickname and properties are carried over for the
        // next join.
        LocalPlayer = new NetPlayer(this, 0, LocalPlayer.Nickname, LocalPlayer.Properties, true);
    }

    private void HandleRoom(MessageKind kind, NetReader m, NetRoom room)
    {
        switch (kind)
        {
            case MessageKind.PlayerEntered:
            {
                var p = new NetPlayer(this, m.ReadInt(), m.ReadText(), m.ReadTable(), false);
                room.players[p.Actor] = p;
                Notify(l => l.OnPlayerEnteredRoom(p));
                break;
            }
            case MessageKind.PlayerLeft:
            {
                var actor = m.ReadInt();
                // The player is removed before the notice and before controllers are recomputed,
                // so neither finds it in the room. An unknown actor ends the case here.
                if (!room.players.Remove(actor, out var p)) return;
                Notify(l => l.OnPlayerLeftRoom(p));
                ControllersChanged();
                break;
            }
            case MessageKind.MasterChanged:
            {
                var actor = m.ReadInt();
                if (actor == room.MasterActor) return;
                room.MasterActor = actor;
                var p = room.Player(actor);
                // The new master is recorded even if it is not in the player list; only the
                // callback is skipped then.
                if (p != null) Notify(l => l.OnMasterClientSwitched(p));
                ControllersChanged();
                break;
            }
            case MessageKind.RoomPropertiesChanged:
            {
                var writer = room.Player(m.ReadInt());
                var changed = m.ReadTable();
                room.Properties.Apply(changed);
                Notify(l => l.OnRoomPropertiesUpdate(changed, writer));
                break;
            }
            case MessageKind.PropertiesWritten:
            {
                var request = m.ReadInt();
                var applied = m.ReadBool();
                // Removing the entry first means a callback runs at most once per request. A null
                // entry is a write whose caller wanted no answer.
                if (!pendingWrites.Remove(request, out var written)) { throttle.Warning("net client: answer to an unknown property write dropped"); return; }
                if (written == null) return;
                try { written(applied); }
                catch (Exception e) { Log.Error($"net property write answer failed: {e.GetType().Name}: {e.Message}"); }
                break;
            }
            case MessageKind.PlayerPropertiesChanged:
            {
                m.ReadInt();
                var p = room.Player(m.ReadInt());
                var changed = m.ReadTable();
                if (p == null) return;
                p.Properties.Apply(changed);
                Notify(l => l.OnPlayerPropertiesUpdate(p, changed));
                break;
            }
            case MessageKind.NicknameChanged:
            {
                var p = room.Player(m.ReadInt());
                var nick = m.ReadText();
                if (p != null) p.Nickname = nick;
                break;
            }
            case MessageKind.CallRelayed: CallReceived(m); break;
            case MessageKind.StreamRelayed: StreamReceived(m); break;
            case MessageKind.Created: Created(m); break;
            case MessageKind.Destroyed:
            {
                m.ReadInt();
                var id = m.ReadInt();
                var view = FindView(id);
                if (view != null) RemoveObject(view);
                break;
            }
            case MessageKind.OwnershipRequested:
            {
                var requester = room.Player(m.ReadInt());
                var view = FindView(m.ReadInt());
                // Only the client controlling the view decides; the others ignore the request, as
                // they do for an unknown view or requester.
                if (requester == null || view == null || ControllerOf(view.OwnerActor) != LocalActor) return;
                switch (view.Ownership)
                {
                    case OwnershipMode.Takeover: TransferOwnership(view, requester.Actor); break;
                    case OwnershipMode.Request:
                        var observers = view.OwnershipObservers();
                        // Without observers the decision goes to the game's callback. With them,
                        // all must agree, and All stops asking at the first refusal. Refusing
                        // sends nothing from here.
                        if (observers.Length == 0) Notify(l => l.OnOwnershipRequest(view, requester));
                        else if (observers.All(o => Grants(o, view, requester))) TransferOwnership(view, requester.Actor);
                        break;
                }
                break;
            }
            case MessageKind.OwnerChanged:
            {
                var id = m.ReadInt();
                var owner = m.ReadInt();
                var previous = m.ReadInt();
                var view = FindView(id);
                if (view == null)
                {
                    // The view may not be registered here yet, so its owner is noted by id. Both
                    // limits keep a stream of unknown ids from growing the table without end.
                    if (id < ProtocolLimits.ViewIdRange && pendingOwners.Count < ProtocolLimits.ViewIdRange) pendingOwners[id] = owner;
                    return;
                }
                view.owner = owner;
                var prev = room.Player(previous);
                Notify(l => l.OnOwnershipTransfered(view, prev));
                ControllerChanged(view, force: true);
                break;
            }
            default:
                throttle.Warning("net client: unexpected message dropped");
                break;
        }
    }

    /// <summary>
    /// An observer that throws counts as a refusal, so an error never hands the view over.
    /// </summary>
    private static bool Grants(IOwnershipObserver o, NetworkView view, NetPlayer requester)
    {
        try { return o.OnOwnershipRequest(view, requester); }
        catch (Exception e)
        {
            Log.Error($"net ownership request on {view} failed: {e.GetType().Name}: {e.Message}");
            return false;
        }
    }

    private void ControllersChanged()
    {
        // Observers run inside this loop and may add or remove views, hence the copy; a view
        // destroyed meanwhile is skipped by ControllerChanged.
        foreach (var view in views.Values.ToArray()) ControllerChanged(view, force: false);
    }

    /// <summary>Tells the view's components that its control moved (always after an owner change).</summary>
    private void ControllerChanged(NetworkView view, bool force)
    {
        if (!view) return;
        var now = ControllerOf(view.owner);
        var before = view.controller;
        if (now == before && !force) return;
        view.controller = now;
        // Null when the former controller has left, since PlayerLeft removes the player first.
        // Each observer is guarded separately, so one that throws does not keep the rest from
        // hearing of the change.
        var previous = CurrentRoom?.Player(before);
        foreach (var o in view.OwnershipObservers())
        {
            try { o.OnOwnershipChanged(view, previous); }
            catch (Exception e) { Log.Error($"net ownership notice on {view} failed: {e.GetType().Name}: {e.Message}"); }
        }
    }
}
