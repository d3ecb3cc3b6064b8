using System.Diagnostics;
using System.Numerics;
using Brekko.Engine;
using Brekko.Net.Protocol;
using Brekko.Net.Server;
using Brekko.Net.Transport;
using Brekko.Net.Views;

namespace Brekko.Net.Client;

// Room and player properties, the master, and players' connections.
public sealed partial class NetClient
{
    internal bool SetRoomProperties(PropertyTable changes, PropertyTable? expected = null, Action<bool>? written = null)
    {
        if (CurrentRoom == null) return Refuse("set room properties");
        w.Clear();
        w.WriteKind(MessageKind.SetRoomProperties);
        if (!NetValues.TryWrite(w, changes, 0)) return Refuse("set room properties that have no encoding");
        if (expected != null || written != null)
        {
            if (!NetValues.TryWrite(w, expected ?? new PropertyTable(), 0)) return Refuse("set room properties expecting values that have no encoding");
            // Bounded: a server that never answers must not grow this without end.
            if (pendingWrites.Count >= ProtocolLimits.MaxPendingWrites) return Refuse("set room properties with too many writes unanswered");
            do nextWriteRequest = nextWriteRequest == int.MaxValue ? 1 : nextWriteRequest + 1;
            while (pendingWrites.ContainsKey(nextWriteRequest));
            w.WriteInt(nextWriteRequest);
            pendingWrites[nextWriteRequest] = written;
        }
        Send();
        return true;
    }

    internal bool SetPlayerProperties(PropertyTable changes)
    {
        if (CurrentRoom == null)
        {
            // Outside a room the local copy is what the next join carries.
            LocalPlayer.Properties.Apply(changes);
            return true;
        }
        w.Clear();
        w.WriteKind(MessageKind.SetPlayerProperties);
        if (!NetValues.TryWrite(w, changes, 0)) return Refuse("set player properties that have no encoding");
        Send();
        return true;
    }

    private void SendNickname()
    {
        w.Clear();
        w.WriteKind(MessageKind.SetNickname);
        w.WriteText(Bound(Nickname));
        Send();
    }

    /// <summary>Makes another player the master (master only; the current master again is a no-op).</summary>
    public bool SetMasterClient(NetPlayer player)
    {
        if (!IsMasterClient) return Refuse("set master");
        w.Clear();
        w.WriteKind(MessageKind.SetMaster);
        w.WriteInt(player.Actor);
        Send();
        return true;
    }

    /// <summary>Asks the server to close a player's connection; the server carries it out only for the master.</summary>
    public bool CloseConnection(NetPlayer player)
    {
        if (CurrentRoom == null) return Refuse("close connection");
        w.Clear();
        w.WriteKind(MessageKind.CloseConnection);
        w.WriteInt(player.Actor);
        Send();
        return true;
    }

    /// <summary>The actor controlling something owned by <paramref name="owner"/>: the owner when in the room, else the master.</summary>
    public int ControllerOf(int owner) =>
        CurrentRoom == null ? 0 : owner != 0 && CurrentRoom.players.ContainsKey(owner) ? owner : CurrentRoom.MasterActor;
}
