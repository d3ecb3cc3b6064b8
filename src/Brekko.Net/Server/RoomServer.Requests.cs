/*
 * Dispatches each message a client sends and builds the replies, with matchmaking handlers and
 * room objects doing the work behind it. A connection must pass Hello first, which fixes the game
 * version that selects its lobby. After that Handle answers pings and lobby requests itself, runs
 * room entry through Answered, and passes what remains to the room the connection is in. Replies
 * share the one writer w, so each is cleared, filled and sent before the next begins.
 */
using System.Diagnostics;
using Brekko.Engine;
using Brekko.Net.Protocol;
using Brekko.Net.Transport;

namespace Brekko.Net.Server;

// The requests a connection makes outside a room, and the answers to them.
public sealed partial class RoomServer
{
    private void Handle(ServerConnection c, NetReader r)
    {
        var kind = r.ReadKind();
        if (!c.Greeted)
        {
            if (kind != MessageKind.Hello) throw new MalformedMessageException("request before hello");
            Hello(c, r);
            return;
        }
        switch (kind)
        {
            case MessageKind.Ping:
            {
                var clientTime = r.ReadFiniteDouble();
                // Trailing bytes throw here, before anything is answered or changed.
                r.ExpectEnd();
                w.Clear();
                w.WriteKind(MessageKind.Pong);
                w.WriteDouble(clientTime);
                w.WriteDouble(Time);
                c.Send(w, NetChannel.Unreliable);
                break;
            }
            case MessageKind.JoinLobby: r.ExpectEnd(); JoinLobby(c); break;
            case MessageKind.LeaveLobby: r.ExpectEnd(); LeaveLobby(c, true); break;
            case MessageKind.CreateRoom: Answered(c, kind, r, CreateRoom); break;
            case MessageKind.JoinRoom: Answered(c, kind, r, JoinRoom); break;
            case MessageKind.JoinRandom: Answered(c, kind, r, JoinRandom); break;
            case MessageKind.JoinRandomOrCreate: Answered(c, kind, r, JoinRandomOrCreate); break;
            case MessageKind.LeaveRoom:
                r.ExpectEnd();
                // Leaving while in no room is ignored without an answer.
                if (c.Room == null) return;
                c.Room.Remove(c);
                w.Clear();
                w.WriteKind(MessageKind.RoomLeft);
                c.Send(w);
                break;
            case MessageKind.Hello: throw new MalformedMessageException("second hello");
            default:
                // Relies on the order of MessageKind: a kind a client may send must be numbered
                // below Welcome, or it is rejected here.
                if (kind >= MessageKind.Welcome) throw new MalformedMessageException("server message from a client");
                if (c.Room == null) { Throttle.Warning("room server: room request outside a room dropped"); return; }
                c.Room.Handle(c, kind, r);
                break;
        }
    }

    private void Hello(ServerConnection c, NetReader r)
    {
        var wire = r.ReadByte();
        var version = r.ReadName();
        r.ExpectEnd();
        if (wire != ProtocolLimits.WireVersion)
        {
            // The failure goes out before Close because Send drops everything once the connection
            // is marked Closed.
            Fail(c, MessageKind.Hello, ErrorCode.VersionMismatch, "wire format differs");
            Close(c, CloseReason.ProtocolViolation);
            return;
        }
        c.Greeted = true;
        // Lobbies are keyed by this exact string, so "1.0" and "1.0.0" never meet.
        c.GameVersion = version;
        w.Clear();
        w.WriteKind(MessageKind.Welcome);
        w.WriteDouble(Time);
        c.Send(w);
    }

    // A client waits for the answer to a room request: one it cannot read (a control character in a name, say)
    // is still answered, with a failure, before it is counted as dropped.
    private void Answered(ServerConnection c, MessageKind kind, NetReader r, Action<ServerConnection, NetReader> handle)
    {
        try { handle(c, r); }
        catch (MalformedMessageException)
        {
            Fail(c, kind, ErrorCode.InvalidRequest, "the request could not be read");
            // Rethrown so the caller still sees the malformed message; a JoinRoom with one byte
            // too many gets InvalidRequest first, then ends here.
            throw;
        }
    }

    private void Fail(ServerConnection c, MessageKind op, ErrorCode code, string message)
    {
        w.Clear();
        w.WriteKind(MessageKind.OperationFailed);
        // Names the request that failed, so a creation begun by JoinRandomOrCreate fails under
        // that kind, not CreateRoom.
        w.WriteByte((byte)op);
        w.WriteByte((byte)code);
        w.WriteText(message);
        c.Send(w);
    }

    /// <summary>
    /// Creates the lobby on first use; JoinRoom and FindRandom look it up directly instead, so a
    /// search adds none.
    /// </summary>
    private ServerLobby LobbyOf(string version)
    {
        if (!lobbies.TryGetValue(version, out var lobby)) lobbies[version] = lobby = new ServerLobby(version);
        return lobby;
    }
}
