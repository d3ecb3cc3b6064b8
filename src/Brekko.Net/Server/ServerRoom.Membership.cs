using System.Numerics;
using System.Runtime.InteropServices;
using Brekko.Net.Protocol;
using Brekko.Net.Transport;

namespace Brekko.Net.Server;

// Players joining and leaving, and the actor numbers they get.
internal sealed partial class ServerRoom
{
    /// <summary>Takes a player in, or refuses it (false, nothing changed) when its join answer cannot be written.</summary>
    public bool Admit(ServerConnection c, string nickname, PropertyTable props, bool created)
    {
        var actor = NextActor();
        if (actor == 0) return false;
        var playerProps = Sanitize(props, out var playerBytes);
        var master = Master == 0 ? actor : Master;

        // The answer is written before anyone hears of the joiner, so a join is never announced that cannot be answered.
        w.Clear();
        w.WriteKind(MessageKind.RoomJoined);
        w.WriteBool(created);
        w.WriteText(Name);
        w.WriteInt(actor);
        w.WriteInt(master);
        var ok = NetValues.TryWrite(w, PropertiesWithOptions(), 0);
        w.WriteCount(LobbyKeys.Count);
        foreach (var k in LobbyKeys) w.WriteText(k);
        w.WriteCount(Players.Count + 1);
        foreach (var p in Players)
        {
            w.WriteInt(p.Actor);
            w.WriteText(p.Nickname);
            ok &= NetValues.TryWrite(w, p.Properties, 0);
        }
        w.WriteInt(actor);
        w.WriteText(nickname);
        ok &= NetValues.TryWrite(w, playerProps, 0);
        if (!ok)
        {
            Refused("room server: join answer could not be written, join refused");
            return false;
        }
        var answer = w.ToArray();

        c.Room = this;
        c.Actor = actor;
        c.Nickname = nickname;
        c.Properties = playerProps;
        c.PropertyBytes = playerBytes;
        Players.Add(c);
        Master = master;

        w.Clear();
        w.WriteKind(MessageKind.PlayerEntered);
        w.WriteInt(c.Actor);
        w.WriteText(c.Nickname);
        w.WriteTable(c.Properties);
        Broadcast(c);
        c.Send(answer);

        foreach (var e in cache)
            if (!e.Removed) c.Send(e.Message);
        foreach (var v in Views.Values)
        {
            var original = v.InitialOwner;
            if (v.Owner == original) continue;
            w.Clear();
            w.WriteKind(MessageKind.OwnerChanged);
            w.WriteInt(v.Id);
            w.WriteInt(v.Owner);
            w.WriteInt(original);
            c.Send(w);
        }
        server.MarkDirty(this);
        return true;
    }

    // View ids are actor * range + n in 32 bits, so actor numbers stop below the last whole block. Past it, numbers
    // come back into use, but only ones nothing in the room still carries (no player, view, owner or cached event).
    private static readonly int MaxActor = int.MaxValue / ProtocolLimits.ViewIdRange - 1;

    private int NextActor()
    {
        if (nextActor <= MaxActor) return nextActor++;
        var used = new HashSet<int>();
        foreach (var p in Players) used.Add(p.Actor);
        foreach (var v in Views.Values) { used.Add(v.Creator); used.Add(v.Owner); used.Add(v.Id / ProtocolLimits.ViewIdRange); }
        foreach (var e in cache) if (!e.Removed) used.Add(e.Sender);
        for (var a = 1; a <= MaxActor; a++)
            if (!used.Contains(a)) return a;
        Refused("room server: no actor number left, join refused");
        return 0;
    }

    /// <summary>Takes a player out (left, closed or dropped) and tells the rest.</summary>
    public void Remove(ServerConnection c)
    {
        if (!Players.Remove(c)) return;
        c.Room = null;
        var actor = c.Actor;
        c.Actor = 0;
        server.MarkDirty(this);
        if (Players.Count == 0)
        {
            server.CloseRoom(this);
            return;
        }

        if (CleanupOnLeave)
        {
            var roots = Views.Values.Where(v => !v.Scene && v.Creator == actor && v.InitialOwner != 0).Select(v => v.Root).Distinct().ToList();
            foreach (var root in roots) DestroyGroup(root, 0, null);
            foreach (var e in cache)
                if (e.Kind == CachedEventKind.Call && e.Sender == actor) Drop(e);
            foreach (var v in Views.Values)
            {
                if (v.Owner != actor) continue;
                v.Owner = 0;
                w.Clear();
                w.WriteKind(MessageKind.OwnerChanged);
                w.WriteInt(v.Id);
                w.WriteInt(0);
                w.WriteInt(actor);
                Broadcast(null);
            }
            Compact();
        }

        w.Clear();
        w.WriteKind(MessageKind.PlayerLeft);
        w.WriteInt(actor);
        Broadcast(null);

        if (Master == actor)
        {
            Master = Players.Min(p => p.Actor);
            w.Clear();
            w.WriteKind(MessageKind.MasterChanged);
            w.WriteInt(Master);
            Broadcast(null);
        }
    }
}
