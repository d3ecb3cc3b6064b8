using System.Numerics;
using System.Runtime.InteropServices;
using Brekko.Net.Protocol;
using Brekko.Net.Transport;

namespace Brekko.Net.Server;

// What players ask of the room: properties, nicknames, the master's powers.
internal sealed partial class ServerRoom
{
    public void Handle(ServerConnection c, MessageKind kind, NetReader r)
    {
        switch (kind)
        {
            case MessageKind.SetRoomProperties: SetRoomProperties(c, r); break;
            case MessageKind.SetPlayerProperties: SetPlayerProperties(c, Last(r, r.ReadTable())); break;
            case MessageKind.SetNickname: SetNickname(c, VisibleNames.Clean(Last(r, r.ReadName()))); break;
            case MessageKind.Call: Call(c, r); break;
            case MessageKind.Stream: Stream(c, r); break;
            case MessageKind.Create: Create(c, r); break;
            case MessageKind.Destroy: Destroy(c, Last(r, r.ReadInt())); break;
            case MessageKind.RequestOwnership: RequestOwnership(c, Last(r, r.ReadInt())); break;
            case MessageKind.TransferOwnership: { var id = r.ReadInt(); TransferOwnership(c, id, Last(r, r.ReadInt())); break; }
            case MessageKind.SetMaster: SetMaster(c, Last(r, r.ReadInt())); break;
            case MessageKind.CloseConnection: CloseConnection(c, Last(r, r.ReadInt())); break;
            default: Refused("room server: request not valid in a room dropped"); break;
        }
    }

    /// <summary>The request's last field: anything after it makes the whole request malformed.</summary>
    private static T Last<T>(NetReader r, T value)
    {
        r.ExpectEnd();
        return value;
    }

    private PropertyTable Sanitize(PropertyTable props, out int bytes)
    {
        var t = new PropertyTable();
        bytes = 0;
        foreach (var (k, v) in props)
            if (!RoomOptionKeys.IsReserved(k) && v != null) TryPut(t, ref bytes, k, v, ProtocolLimits.MaxTableEntries, server.Settings.MaxPlayerPropertyBytes);
        return t;
    }

    // A write may carry expected values (a check-and-set; a null expected value means "absent") and a request
    // number; the writer is then told whether it applied. Two players racing for one key end on one value
    // because the room thread checks and writes in one step. A write is refused whole, never in part, when its
    // check fails or when a non-master touches a master-only key: a half-applied decision is worse than none.
    private void SetRoomProperties(ServerConnection c, NetReader r)
    {
        var changes = r.ReadTable();
        var expected = r.AtEnd ? null : r.ReadTable();
        var request = r.AtEnd ? 0 : r.ReadInt();
        r.ExpectEnd();
        var ok = WriteAllowed(c, changes, expected);
        if (ok) ApplyRoomProperties(c, changes);
        if (request == 0) return;
        w.Clear();
        w.WriteKind(MessageKind.PropertiesWritten);
        w.WriteInt(request);
        w.WriteBool(ok);
        c.Send(w);
    }

    private bool WriteAllowed(ServerConnection c, PropertyTable changes, PropertyTable? expected)
    {
        if (c.Actor != Master)
            foreach (var (k, v) in changes)
                if (IsMasterOnly(k) && !(v != null && IsFirstWriteFree(k) && !Properties.ContainsKey(k)))
                {
                    Refused("room server: write of a master-only room property from a non-master refused");
                    return false;
                }
        if (expected != null)
        {
            var options = expected.Keys.Any(RoomOptionKeys.IsReserved) ? PropertiesWithOptions() : Properties;
            foreach (var (k, v) in expected)
                if (!NetValues.ValuesEqual(options.GetValueOrDefault(k), v)) return false;
        }
        // The same count and byte bounds the write itself applies, checked first so a write is never half applied.
        var count = Properties.Count;
        long bytes = PropertyBytes;
        foreach (var (k, v) in changes)
        {
            if (RoomOptionKeys.IsReserved(k)) continue;
            var had = Properties.TryGetValue(k, out var old);
            if (had) bytes -= NetValues.EncodedSize(k, old);
            if (v == null) { if (had) count--; continue; }
            if (!had) count++;
            bytes += NetValues.EncodedSize(k, v);
        }
        if (count > RoomKeyLimit || bytes > server.Settings.MaxRoomPropertyBytes) { Refused("room server: room property table full"); return false; }
        return true;
    }

    // An entry ending in '*' covers every key that starts with the rest (a family of keys such as one per decision);
    // one ending in '?' names a key that anyone may set while the room has none (the first player in writes the
    // room's start time) and that only the master changes or removes afterwards.
    private bool IsMasterOnly(string key)
    {
        if (MasterOnlyKeys.Contains(key) || IsFirstWriteFree(key)) return true;
        foreach (var k in MasterOnlyKeys)
            if (k.Length > 1 && k[^1] == '*' && key.StartsWith(k.AsSpan(0, k.Length - 1), StringComparison.Ordinal)) return true;
        return false;
    }

    private bool IsFirstWriteFree(string key) => MasterOnlyKeys.Contains(key + "?");

    private void ApplyRoomProperties(ServerConnection c, PropertyTable changes)
    {
        var applied = new PropertyTable();
        var lobbyChange = false;
        foreach (var (k, v) in changes)
        {
            switch (k)
            {
                case RoomOptionKeys.MaxPlayers:
                    if (c.Actor != Master) { Refused("room server: max players change from a non-master refused"); continue; }
                    int? max = v switch { byte b => b, int i when i is >= 0 and <= 255 => i, _ => null };
                    if (max == null) continue;
                    MaxPlayers = Math.Min(max.Value, server.Settings.MaxPlayersPerRoom);
                    applied[k] = (byte)max.Value;
                    lobbyChange = true;
                    break;
                case RoomOptionKeys.Open:
                    if (c.Actor != Master) { Refused("room server: open change from a non-master refused"); continue; }
                    if (v is not bool open) continue;
                    Open = open;
                    applied[k] = open;
                    lobbyChange = true;
                    break;
                case RoomOptionKeys.Visible:
                    if (c.Actor != Master) { Refused("room server: visible change from a non-master refused"); continue; }
                    if (v is not bool visible) continue;
                    Visible = visible;
                    applied[k] = visible;
                    lobbyChange = true;
                    break;
                default:
                    if (RoomOptionKeys.IsReserved(k)) continue;
                    if (!TryPut(Properties, ref PropertyBytes, k, v, RoomKeyLimit, server.Settings.MaxRoomPropertyBytes))
                    {
                        Refused("room server: room property table full");
                        continue;
                    }
                    applied[k] = v;
                    lobbyChange |= LobbyKeys.Contains(k);
                    break;
            }
        }
        if (applied.Count == 0) return;
        w.Clear();
        w.WriteKind(MessageKind.RoomPropertiesChanged);
        w.WriteInt(c.Actor);
        w.WriteTable(applied);
        Broadcast(null);
        if (lobbyChange) server.MarkDirty(this);
    }

    private void SetPlayerProperties(ServerConnection c, PropertyTable changes)
    {
        var applied = new PropertyTable();
        foreach (var (k, v) in changes)
        {
            if (RoomOptionKeys.IsReserved(k)) continue;
            if (!TryPut(c.Properties, ref c.PropertyBytes, k, v, ProtocolLimits.MaxTableEntries, server.Settings.MaxPlayerPropertyBytes))
            {
                Refused("room server: player property table full");
                continue;
            }
            applied[k] = v;
        }
        if (applied.Count == 0) return;
        w.Clear();
        w.WriteKind(MessageKind.PlayerPropertiesChanged);
        w.WriteInt(c.Actor);
        w.WriteInt(c.Actor);
        w.WriteTable(applied);
        Broadcast(null);
    }

    private void SetNickname(ServerConnection c, string nickname)
    {
        c.Nickname = nickname;
        w.Clear();
        w.WriteKind(MessageKind.NicknameChanged);
        w.WriteInt(c.Actor);
        w.WriteText(nickname);
        Broadcast(null);
    }

    private void SetMaster(ServerConnection c, int actor)
    {
        if (c.Actor != Master) { Refused("room server: set master from a non-master refused"); return; }
        if (actor == Master || Player(actor) == null) return;
        Master = actor;
        w.Clear();
        w.WriteKind(MessageKind.MasterChanged);
        w.WriteInt(actor);
        Broadcast(null);
    }

    private void CloseConnection(ServerConnection c, int actor)
    {
        if (c.Actor != Master) { Refused("room server: close request from a non-master refused"); return; }
        var target = Player(actor);
        if (target == null || target == c) return;
        server.Close(target, CloseReason.ClosedByMaster);
    }
}
