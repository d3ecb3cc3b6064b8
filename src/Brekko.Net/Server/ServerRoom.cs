using System.Numerics;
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
    private int liveCalls;
    private readonly Dictionary<int, int> liveCallsBy = new();
    private int nextActor = 1;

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
            if (!RoomOptionKeys.IsReserved(k) && v != null) Properties[k] = v;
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

    public PropertyTable LobbyProperties()
    {
        var t = new PropertyTable();
        foreach (var k in LobbyKeys)
            if (Properties.TryGetValue(k, out var v)) t[k] = v;
        return t;
    }

    private void Broadcast(ServerConnection? except, NetChannel channel = NetChannel.Reliable)
    {
        foreach (var p in Players)
            if (p != except) p.Send(w, channel);
    }

    private void Refused(string text) => server.Throttle.Warning(text);

    // ---- membership ----

    public void Admit(ServerConnection c, string nickname, PropertyTable props, bool created)
    {
        c.Room = this;
        c.Actor = nextActor++;
        c.Nickname = nickname;
        c.Properties = Sanitize(props);
        Players.Add(c);
        if (Master == 0) Master = c.Actor;

        w.Clear();
        w.WriteKind(MessageKind.PlayerEntered);
        w.WriteInt(c.Actor);
        w.WriteText(c.Nickname);
        w.WriteTable(c.Properties);
        Broadcast(c);

        w.Clear();
        w.WriteKind(MessageKind.RoomJoined);
        w.WriteBool(created);
        w.WriteText(Name);
        w.WriteInt(c.Actor);
        w.WriteInt(Master);
        w.WriteTable(PropertiesWithOptions());
        w.WriteCount(LobbyKeys.Count);
        foreach (var k in LobbyKeys) w.WriteText(k);
        w.WriteCount(Players.Count);
        foreach (var p in Players)
        {
            w.WriteInt(p.Actor);
            w.WriteText(p.Nickname);
            w.WriteTable(p.Properties);
        }
        c.Send(w);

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
            case MessageKind.SetPlayerProperties: SetPlayerProperties(c, r.ReadTable()); break;
            case MessageKind.SetNickname: SetNickname(c, r.ReadName()); break;
            case MessageKind.Call: Call(c, r); break;
            case MessageKind.Stream: Stream(c, r); break;
            case MessageKind.Create: Create(c, r); break;
            case MessageKind.Destroy: Destroy(c, r.ReadInt()); break;
            case MessageKind.RequestOwnership: RequestOwnership(c, r.ReadInt()); break;
            case MessageKind.TransferOwnership: TransferOwnership(c, r.ReadInt(), r.ReadInt()); break;
            case MessageKind.SetMaster: SetMaster(c, r.ReadInt()); break;
            case MessageKind.CloseConnection: CloseConnection(c, r.ReadInt()); break;
            default: Refused("room server: request not valid in a room dropped"); break;
        }
    }

    private static PropertyTable Sanitize(PropertyTable props)
    {
        var t = new PropertyTable();
        foreach (var (k, v) in props)
            if (!RoomOptionKeys.IsReserved(k) && v != null) t[k] = v;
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
        var added = changes.Count(e => e.Value != null && !RoomOptionKeys.IsReserved(e.Key) && !Properties.ContainsKey(e.Key));
        if (Properties.Count + added > ProtocolLimits.MaxTableEntries) { Refused("room server: room property table full"); return false; }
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
                    if (v is not bool open) continue;
                    Open = open;
                    applied[k] = open;
                    lobbyChange = true;
                    break;
                case RoomOptionKeys.Visible:
                    if (v is not bool visible) continue;
                    Visible = visible;
                    applied[k] = visible;
                    lobbyChange = true;
                    break;
                default:
                    if (RoomOptionKeys.IsReserved(k)) continue;
                    if (v == null) Properties.Remove(k);
                    else if (Properties.Count < ProtocolLimits.MaxTableEntries || Properties.ContainsKey(k)) Properties[k] = v;
                    else { Refused("room server: room property table full"); continue; }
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
            if (v == null) c.Properties.Remove(k);
            else if (c.Properties.Count < ProtocolLimits.MaxTableEntries || c.Properties.ContainsKey(k)) c.Properties[k] = v;
            else continue;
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
                if (CallRefusal(c.Actor) is { } refusal) { Refused(refusal); return; }
                Broadcast(c);
                AddCached(new CachedEvent(CachedEventKind.Call, c.Actor, viewId, false, w.ToArray()));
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
        var time = r.ReadFiniteDouble();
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
            : Views.Count + n > server.Settings.MaxViewsPerRoom || liveCached >= server.Settings.MaxCachedEventsPerRoom ? "room server: room object limit reached, creation refused"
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
        var entry = new CachedEvent(CachedEventKind.Creation, c.Actor, ids[0], roomObject, w.ToArray());
        AddCached(entry);
        foreach (var id in ids) Views[id] = new ServerView(id, ids[0], c.Actor, owner, false);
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
            var allowed = c.Actor == Master || (root.Owner != 0 && root.Owner == c.Actor);
            if (!allowed) { Refused("room server: destroy from a client that neither owns the object nor is master refused"); return; }
            DestroyGroup(view.Root, c.Actor, c);
            Compact();
            return;
        }
        if (!IsSceneId(viewId)) { Refused("room server: destroy of an unknown view dropped"); return; }
        var controller = ControllerOf(view);
        if (c.Actor != controller && c.Actor != Master) { Refused("room server: destroy of a scene view from a client that does not control it refused"); return; }
        foreach (var e in cache)
            if (e.Kind == CachedEventKind.Call && e.ViewId == viewId) Drop(e);
        Views.Remove(viewId);
        w.Clear();
        w.WriteKind(MessageKind.Destroyed);
        w.WriteInt(c.Actor);
        w.WriteInt(viewId);
        if (liveCached < server.Settings.MaxCachedEventsPerRoom) AddCached(new CachedEvent(CachedEventKind.SceneRemoval, c.Actor, viewId, true, w.ToArray()));
        Broadcast(c);
        Compact();
    }

    private void DestroyGroup(int root, int sender, ServerConnection? except)
    {
        var ids = Views.Values.Where(v => v.Root == root).Select(v => v.Id).ToHashSet();
        if (Views.TryGetValue(root, out var rootView) && rootView.Creation != null) Drop(rootView.Creation);
        foreach (var e in cache)
            if (e.Kind == CachedEventKind.Call && ids.Contains(e.ViewId)) Drop(e);
        foreach (var id in ids) Views.Remove(id);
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

    // Buffered calls are the one entry a player can add without bound, so one player's may fill only a quarter
    // of the cache and all players' together only half: one flooder (or one rejoining under new actor numbers
    // where leavers' calls are kept) can never shut the others out, and creations always keep half for themselves.
    private string? CallRefusal(int actor)
    {
        var max = server.Settings.MaxCachedEventsPerRoom;
        return liveCached >= max ? "room server: room cache full, buffered call dropped"
            : liveCallsBy.GetValueOrDefault(actor) >= max / 4 ? "room server: player's share of the room cache used up, buffered call dropped"
            : liveCalls >= max / 2 ? "room server: room cache's room for buffered calls used up, buffered call dropped"
            : null;
    }

    private void AddCached(CachedEvent e)
    {
        cache.Add(e);
        liveCached++;
        if (e.Kind != CachedEventKind.Call) return;
        liveCalls++;
        liveCallsBy[e.Sender] = liveCallsBy.GetValueOrDefault(e.Sender) + 1;
    }

    private void Drop(CachedEvent e)
    {
        if (e.Removed) return;
        e.Removed = true;
        liveCached--;
        if (e.Kind != CachedEventKind.Call) return;
        liveCalls--;
        if (--liveCallsBy[e.Sender] == 0) liveCallsBy.Remove(e.Sender);
    }

    private void Compact()
    {
        if (cache.Count > 64 && liveCached < cache.Count / 2) cache.RemoveAll(e => e.Removed);
    }
}
