using System.Numerics;
using System.Runtime.InteropServices;
using Brekko.Net.Protocol;
using Brekko.Net.Transport;

namespace Brekko.Net.Server;

/// <summary>A room: its options, properties, players, views and the cache that late joiners receive. Enforces who may do what.</summary>
internal sealed class ServerRoom
{
    private readonly RoomServer server;
    private readonly NetWriter w = new(1024);
    private readonly List<CachedEvent> cache = [];
    private int liveCached;
    private long liveBytes;
    private readonly Dictionary<int, (int Count, long Bytes)> callsBy = new();
    private readonly Dictionary<int, int> viewsBy = new();
    private int nextActor = 1;
    private const double StreamTimeSlack = 1.0;

    public readonly ServerLobby Lobby;
    public readonly string Name;
    public readonly string Password;
    public readonly bool CleanupOnLeave;
    public readonly HashSet<string> LobbyKeys;
    public readonly HashSet<string> MasterOnlyKeys;
    public readonly PropertyTable Properties = new();
    public readonly List<ServerConnection> Players = [];
    public readonly Dictionary<int, ServerView> Views = new();
    public int MaxPlayers;
    public bool Open;
    public bool Visible;
    public int Master;
    public bool Listed;
    public readonly long Order;
    /// <summary>Wrong password attempts at this room, from every host together.</summary>
    public readonly GuessAllowance Guesses = new(10);

    public ServerRoom(RoomServer server, ServerLobby lobby, string name, RoomSetup setup, long order)
    {
        this.server = server;
        Lobby = lobby;
        Name = name;
        Order = order;
        Password = setup.Password;
        CleanupOnLeave = setup.CleanupOnLeave;
        MaxPlayers = setup.MaxPlayers;
        Open = setup.Open;
        Visible = setup.Visible;
        LobbyKeys = new HashSet<string>(setup.LobbyKeys, StringComparer.Ordinal);
        MasterOnlyKeys = new HashSet<string>(server.Settings.MasterOnlyRoomKeys, StringComparer.Ordinal);
        foreach (var k in setup.MasterOnlyKeys ?? []) MasterOnlyKeys.Add(k);
        foreach (var (k, v) in setup.Properties)
            if (!RoomOptionKeys.IsReserved(k) && v != null) TryPut(Properties, ref PropertyBytes, k, v, RoomKeyLimit, server.Settings.MaxRoomPropertyBytes);
    }

    /// <summary>Encoded bytes of <see cref="Properties"/>' entries.</summary>
    public int PropertyBytes;

    // The built-in options join the room's own keys in every snapshot, which holds no more than the table bound.
    private const int RoomKeyLimit = ProtocolLimits.MaxTableEntries - 3;

    /// <summary>Sets or removes one entry if the table stays within its count and byte bounds; false when refused.</summary>
    private static bool TryPut(PropertyTable table, ref int bytes, string key, object? value, int maxCount, int maxBytes)
    {
        var had = table.TryGetValue(key, out var old);
        var oldSize = had ? NetValues.EncodedSize(key, old) : 0;
        if (value == null)
        {
            if (had) { table.Remove(key); bytes -= oldSize; }
            return true;
        }
        var size = NetValues.EncodedSize(key, value);
        if (!had && table.Count >= maxCount) return false;
        if ((long)bytes - oldSize + size > maxBytes) return false;
        table[key] = value;
        bytes += size - oldSize;
        return true;
    }

    public int CachedCount => liveCached;

    // 0 is "no limit of its own" (the master may set it at any time); the server's own limit holds regardless.
    public bool IsFull => Players.Count >= (MaxPlayers > 0 ? Math.Min(MaxPlayers, server.Settings.MaxPlayersPerRoom) : server.Settings.MaxPlayersPerRoom);

    public bool HasPassword => Password.Length > 0;

    public bool ShouldBeListed => Open && Visible && Players.Count > 0;

    public ServerConnection? Player(int actor)
    {
        foreach (var p in Players)
            if (p.Actor == actor) return p;
        return null;
    }

    private int ControllerOf(ServerView? view) =>
        view != null && view.Owner != 0 && Player(view.Owner) != null ? view.Owner : Master;

    private static bool IsSceneId(int id) => id > 0 && id < ProtocolLimits.ViewIdRange;

    private static bool InBlockOf(int id, int actor) =>
        actor > 0 && id / ProtocolLimits.ViewIdRange == actor && id % ProtocolLimits.ViewIdRange != 0;

    public PropertyTable PropertiesWithOptions()
    {
        var t = new PropertyTable(Properties)
        {
            [RoomOptionKeys.MaxPlayers] = (byte)Math.Clamp(MaxPlayers, 0, 255),
            [RoomOptionKeys.Open] = Open,
            [RoomOptionKeys.Visible] = Visible,
        };
        return t;
    }

    /// <summary>The lobby-visible properties, as many as fit in <paramref name="maxBytes"/> encoded: every lobby
    /// member receives every room's entry, so one room must not be able to make the list large.</summary>
    public PropertyTable LobbyProperties(int maxBytes)
    {
        var t = new PropertyTable();
        var size = 1;
        foreach (var k in LobbyKeys)
        {
            if (!Properties.TryGetValue(k, out var v)) continue;
            var entry = NetValues.EncodedSize(k, v);
            if (size + entry > maxBytes) { Refused("room server: lobby-visible properties over the bound left out of the list"); continue; }
            size += entry;
            t[k] = v;
        }
        return t;
    }

    /// <summary>The encoded room entry the lobby members last received, null while not listed.</summary>
    public byte[]? LobbyEntry;

    private void Broadcast(ServerConnection? except, NetChannel channel = NetChannel.Reliable)
    {
        foreach (var p in Players)
            if (p != except) p.Send(w, channel);
    }

    private void Refused(string text) => server.Throttle.Warning(text);

    // ---- membership ----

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

    // ---- in-room requests ----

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
            foreach (var k in changes.Keys)
                if (IsMasterOnly(k)) { Refused("room server: write of a master-only room property from a non-master refused"); return false; }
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

    // An entry ending in '*' covers every key that starts with the rest (a family of keys such as one per decision).
    private bool IsMasterOnly(string key)
    {
        if (MasterOnlyKeys.Contains(key)) return true;
        foreach (var k in MasterOnlyKeys)
            if (k.Length > 1 && k[^1] == '*' && key.StartsWith(k.AsSpan(0, k.Length - 1), StringComparison.Ordinal)) return true;
        return false;
    }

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

    private bool KnownView(int viewId) => IsSceneId(viewId) || Views.ContainsKey(viewId);

    private void Call(ServerConnection c, NetReader r)
    {
        var viewId = r.ReadInt();
        var method = r.ReadName();
        var target = (CallTarget)r.ReadByte();
        var targetActor = r.ReadInt();
        var argsStart = r.Position;
        var count = r.ReadCount(ProtocolLimits.MaxCallArguments);
        for (var i = 0; i < count; i++) r.ReadValue();
        var argsLength = r.Position - argsStart;
        r.ExpectEnd();
        if (method.Length == 0 || target > CallTarget.OthersBuffered) { Refused("room server: malformed call dropped"); return; }
        if (!KnownView(viewId)) { Refused("room server: call to an unknown view dropped"); return; }

        w.Clear();
        w.WriteKind(MessageKind.CallRelayed);
        w.WriteInt(c.Actor);
        w.WriteInt(viewId);
        w.WriteText(method);
        r.Reset(r.Buffer, argsStart, argsLength);
        w.WriteRaw(r.ReadRaw(argsLength));

        switch (target)
        {
            case CallTarget.All:
            case CallTarget.Others:
                Broadcast(c);
                break;
            case CallTarget.AllBuffered:
            case CallTarget.OthersBuffered:
                if (CallRefusal(c, w.Length) is { } refusal) { Refused(refusal); return; }
                Broadcast(c);
                AddCached(new CachedEvent(CachedEventKind.Call, c.Actor, viewId, false, w.ToArray()) { Share = c.Id });
                break;
            case CallTarget.Master:
                if (Master != c.Actor) Player(Master)?.Send(w);
                break;
            case CallTarget.Player:
                if (targetActor != c.Actor) Player(targetActor)?.Send(w);
                break;
        }
    }

    private void Stream(ServerConnection c, NetReader r)
    {
        // The sender's clock is only an estimate of ours: one far off would upset every reader's interpolation.
        var now = server.Time;
        var time = Math.Clamp(r.ReadFiniteDouble(), now - StreamTimeSlack, now + StreamTimeSlack);
        var count = r.ReadCount(ProtocolLimits.MaxViewsPerCreation);
        w.Clear();
        w.WriteKind(MessageKind.StreamRelayed);
        w.WriteInt(c.Actor);
        w.WriteDouble(time);
        var countAt = w.Length;
        w.WriteByte(0);
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var viewId = r.ReadInt();
            var data = r.ReadBytesSpan(ProtocolLimits.MaxUnreliableMessage);
            if (!KnownView(viewId)) continue;
            Views.TryGetValue(viewId, out var view);
            if (ControllerOf(view) != c.Actor) { Refused("room server: stream from a client that does not control the view dropped"); continue; }
            w.WriteInt(viewId);
            w.WriteBytes(data);
            kept++;
        }
        r.ExpectEnd();
        if (kept == 0) return;
        w.Patch(countAt, (byte)kept);
        Broadcast(c, NetChannel.Unreliable);
    }

    private void Create(ServerConnection c, NetReader r)
    {
        var template = r.ReadName();
        var position = r.ReadVector3();
        var rotation = r.ReadQuaternion();
        var data = r.ReadBytes(server.Settings.MaxCreationData);
        var roomObject = r.ReadBool();
        var n = r.ReadCount(ProtocolLimits.MaxViewsPerCreation);
        var ids = new int[n];
        for (var i = 0; i < n; i++) ids[i] = r.ReadInt();
        r.ExpectEnd();

        var refusal =
            !server.TemplateAllowed(template) ? "room server: creation of a template outside the allow-list refused"
            : roomObject && c.Actor != Master ? "room server: room object creation from a non-master refused"
            : n == 0 || ids.Distinct().Count() != n || ids.Any(id => !InBlockOf(id, c.Actor) || Views.ContainsKey(id)) ? "room server: creation with invalid view ids refused"
            : !IsFinite(position) || !IsFinite(rotation) ? "room server: creation with a non-finite pose refused"
            : Views.Count + n > server.Settings.MaxViewsPerRoom || liveCached >= server.Settings.MaxCachedEventsPerRoom
                || liveBytes >= server.Settings.MaxCachedBytesPerRoom ? "room server: room object limit reached, creation refused"
            : !WithinViewShare(c, n) ? "room server: player's share of the room's views used up, creation refused"
            : null;
        if (refusal != null)
        {
            Refused(refusal);
            // The creator already made its copy: take it back, so no client holds an object the others lack.
            if (n > 0 && InBlockOf(ids[0], c.Actor) && !Views.ContainsKey(ids[0]))
            {
                w.Clear();
                w.WriteKind(MessageKind.Destroyed);
                w.WriteInt(0);
                w.WriteInt(ids[0]);
                c.Send(w);
            }
            return;
        }

        var owner = roomObject ? 0 : c.Actor;
        w.Clear();
        w.WriteKind(MessageKind.Created);
        w.WriteInt(c.Actor);
        w.WriteInt(owner);
        w.WriteText(template);
        w.WriteVector3(position);
        w.WriteQuaternion(rotation);
        w.WriteBytes(data);
        w.WriteCount(n);
        foreach (var id in ids) w.WriteInt(id);
        var entry = new CachedEvent(CachedEventKind.Creation, c.Actor, ids[0], roomObject, w.ToArray()) { Share = c.Id };
        AddCached(entry);
        foreach (var id in ids) Views[id] = new ServerView(id, ids[0], c.Actor, owner, false) { Share = c.Id };
        viewsBy[c.Id] = viewsBy.GetValueOrDefault(c.Id) + n;
        Views[ids[0]].Creation = entry;
        Broadcast(c);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private void Destroy(ServerConnection c, int viewId)
    {
        if (Views.TryGetValue(viewId, out var view) && !view.Scene)
        {
            var root = Views[view.Root];
            // The master sweeps room objects and what players who left behind, never a present player's own object.
            var allowed = (root.Owner != 0 && root.Owner == c.Actor) || (c.Actor == Master && (root.Owner == 0 || Player(root.Owner) == null));
            if (!allowed) { Refused("room server: destroy from a client that neither owns the object nor is master of a room object refused"); return; }
            DestroyGroup(view.Root, c.Actor, c);
            Compact();
            return;
        }
        if (!IsSceneId(viewId)) { Refused("room server: destroy of an unknown view dropped"); return; }
        var controller = ControllerOf(view);
        if (c.Actor != controller && c.Actor != Master) { Refused("room server: destroy of a scene view from a client that does not control it refused"); return; }
        foreach (var e in cache)
            if (e.Kind == CachedEventKind.Call && e.ViewId == viewId) Drop(e);
        RemoveView(viewId);
        w.Clear();
        w.WriteKind(MessageKind.Destroyed);
        w.WriteInt(c.Actor);
        w.WriteInt(viewId);
        if (liveCached < server.Settings.MaxCachedEventsPerRoom && liveBytes < server.Settings.MaxCachedBytesPerRoom) AddCached(new CachedEvent(CachedEventKind.SceneRemoval, c.Actor, viewId, true, w.ToArray()));
        Broadcast(c);
        Compact();
    }

    private void DestroyGroup(int root, int sender, ServerConnection? except)
    {
        var ids = Views.Values.Where(v => v.Root == root).Select(v => v.Id).ToHashSet();
        if (Views.TryGetValue(root, out var rootView) && rootView.Creation != null) Drop(rootView.Creation);
        foreach (var e in cache)
            if (e.Kind == CachedEventKind.Call && ids.Contains(e.ViewId)) Drop(e);
        foreach (var id in ids) RemoveView(id);
        w.Clear();
        w.WriteKind(MessageKind.Destroyed);
        w.WriteInt(sender);
        w.WriteInt(root);
        Broadcast(except);
    }

    private void RequestOwnership(ServerConnection c, int viewId)
    {
        if (!KnownView(viewId)) { Refused("room server: ownership request for an unknown view dropped"); return; }
        Views.TryGetValue(viewId, out var view);
        var controller = ControllerOf(view);
        if (controller == c.Actor) return;
        w.Clear();
        w.WriteKind(MessageKind.OwnershipRequested);
        w.WriteInt(c.Actor);
        w.WriteInt(viewId);
        Player(controller)?.Send(w);
    }

    private void TransferOwnership(ServerConnection c, int viewId, int newOwner)
    {
        if (!KnownView(viewId)) { Refused("room server: ownership transfer of an unknown view dropped"); return; }
        Views.TryGetValue(viewId, out var view);
        if (ControllerOf(view) != c.Actor) { Refused("room server: ownership transfer from a client that does not control the view refused"); return; }
        if (newOwner != 0 && Player(newOwner) == null) { Refused("room server: ownership transfer to a player not in the room refused"); return; }
        if (newOwner == 0 && c.Actor != Master) { Refused("room server: only the master may hand a view to the room"); return; }
        if (view == null)
        {
            view = new ServerView(viewId, viewId, 0, 0, true);
            Views[viewId] = view;
        }
        var previous = view.Owner;
        if (previous == newOwner) return;
        view.Owner = newOwner;
        w.Clear();
        w.WriteKind(MessageKind.OwnerChanged);
        w.WriteInt(viewId);
        w.WriteInt(newOwner);
        w.WriteInt(previous);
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

    // ---- cache ----

    private int MasterShare => Player(Master)?.Id ?? 0;

    // A player's views beyond the few every player keeps for its own character are held to a quarter of the room,
    // and those of all players but the master to three quarters: nobody can use up the room alone, and the master
    // and newcomers always find room beside a flooder.
    private bool WithinViewShare(ServerConnection c, int n)
    {
        var max = server.Settings.MaxViewsPerRoom;
        var own = viewsBy.GetValueOrDefault(c.Id);
        if (own + n <= Math.Max(ProtocolLimits.MaxViewsPerCreation, max / 64)) return true;
        if (c.Actor == Master) return true;
        if (own + n > max / 4) return false;
        return Views.Count - viewsBy.GetValueOrDefault(MasterShare) + n <= max - max / 4;
    }

    private void RemoveView(int id)
    {
        if (!Views.Remove(id, out var view) || view.Share == 0) return;
        if (--CollectionsMarshal.GetValueRefOrNullRef(viewsBy, view.Share) <= 0) viewsBy.Remove(view.Share);
    }

    // Buffered calls are the one entry a player can add without bound, so they are shared out by count and by bytes
    // under the player's link, not its actor number (leaving and rejoining keeps the same share): one player may fill
    // a quarter of the cache, and all but the master half, beyond a small share each keeps. The master and creations
    // always keep room, and the cache's bytes bound what a late joiner must download.
    private string? CallRefusal(ServerConnection c, int bytes)
    {
        var max = server.Settings.MaxCachedEventsPerRoom;
        var maxBytes = (long)server.Settings.MaxCachedBytesPerRoom;
        if (liveCached >= max || liveBytes + bytes > maxBytes) return "room server: room cache full, buffered call dropped";
        var (count, used) = callsBy.GetValueOrDefault(c.Id);
        if (count >= max / 4 || used + bytes > maxBytes / 4) return "room server: player's share of the room cache used up, buffered call dropped";
        if (c.Actor == Master || (count < max / 64 && used + bytes <= maxBytes / 64)) return null;
        var (masterCount, masterBytes) = callsBy.GetValueOrDefault(MasterShare);
        var othersCount = liveCalls - masterCount;
        var othersBytes = liveCallBytes - masterBytes;
        return othersCount >= max / 2 || othersBytes + bytes > maxBytes / 2
            ? "room server: room cache's room for buffered calls used up, buffered call dropped"
            : null;
    }

    private int liveCalls;
    private long liveCallBytes;

    private void AddCached(CachedEvent e)
    {
        cache.Add(e);
        liveCached++;
        liveBytes += e.Message.Length;
        if (e.Kind != CachedEventKind.Call) return;
        liveCalls++;
        liveCallBytes += e.Message.Length;
        var (count, bytes) = callsBy.GetValueOrDefault(e.Share);
        callsBy[e.Share] = (count + 1, bytes + e.Message.Length);
    }

    private void Drop(CachedEvent e)
    {
        if (e.Removed) return;
        e.Removed = true;
        liveCached--;
        liveBytes -= e.Message.Length;
        if (e.Kind != CachedEventKind.Call) return;
        liveCalls--;
        liveCallBytes -= e.Message.Length;
        var (count, bytes) = callsBy[e.Share];
        if (count <= 1) callsBy.Remove(e.Share);
        else callsBy[e.Share] = (count - 1, bytes - e.Message.Length);
    }

    private void Compact()
    {
        if (cache.Count > 64 && liveCached < cache.Count / 2) cache.RemoveAll(e => e.Removed);
    }
}
