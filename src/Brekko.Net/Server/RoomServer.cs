using System.Diagnostics;
using Brekko.Engine;
using Brekko.Net.Protocol;
using Brekko.Net.Transport;

namespace Brekko.Net.Server;

/// <summary>
/// The room server: game versions kept apart, a default lobby per version, rooms, properties, calls, streams,
/// networked creation with a late-joiner cache, ownership, master client and a clock. It stamps the true sender
/// on everything it relays and refuses what a client may not do. Malformed input is dropped and logged.
/// Embeddable: add transports (or call <see cref="ListenUdp"/>), then pump <see cref="Poll"/> or <see cref="Start"/> its own thread.
/// It uses no client state, so it can share a process with any number of clients.
/// </summary>
public sealed class RoomServer : IServerTransportHandler, IDisposable
{
    private readonly List<IServerTransport> transports = [];
    private readonly Dictionary<(IServerTransport, int), ServerConnection> connections = new();
    private readonly Dictionary<string, ServerLobby> lobbies = new(StringComparer.Ordinal);
    private readonly HashSet<string>? allowed;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly NetReader reader = new();
    private readonly NetWriter w = new(1024);
    private byte[] scratch = new byte[2048];
    private MemoryServerTransport? memory;
    private Thread? thread;
    private volatile bool running;
    private long roomOrder;
    private long handled, dropped, faults;
    private ServerStats stats;

    public RoomServer(ServerSettings? settings = null)
    {
        Settings = settings ?? new ServerSettings();
        allowed = Settings.AllowedTemplates == null ? null : new HashSet<string>(Settings.AllowedTemplates, StringComparer.Ordinal);
        Throttle = new LogThrottle(() => Time);
    }

    public ServerSettings Settings { get; }

    internal LogThrottle Throttle { get; }

    /// <summary>The server clock: monotonic seconds since the server started.</summary>
    public double Time => clock.Elapsed.TotalSeconds;

    /// <summary>Counts as of the end of the last poll (safe to read from any thread).</summary>
    public ServerStats Stats => stats;

    /// <summary>Whether its own polling thread runs.</summary>
    public bool IsRunning => running;

    /// <summary>The UDP port after <see cref="ListenUdp"/>, else 0.</summary>
    public int UdpPort { get; private set; }

    public void AddTransport(IServerTransport transport)
    {
        lock (transports) transports.Add(transport);
    }

    /// <summary>Listens on UDP; port 0 picks a free port. Returns the bound port, or -1 when it could not bind.</summary>
    public int ListenUdp(int port, string bindAddress = "0.0.0.0")
    {
        var udp = new UdpServerTransport(Settings.MaxConnections);
        if (!udp.Start(port, bindAddress)) { udp.Dispose(); return -1; }
        AddTransport(udp);
        UdpPort = udp.Port;
        return UdpPort;
    }

    /// <summary>The in-memory wire's connector (created on first use); see <see cref="MemoryServerTransport.Connector"/>.</summary>
    public Func<Action<int, byte[]>, Action<int, byte[]>> MemoryConnector
    {
        get
        {
            lock (transports)
            {
                if (memory == null)
                {
                    memory = new MemoryServerTransport();
                    transports.Add(memory);
                }
                return memory.Connector;
            }
        }
    }

    /// <summary>Runs <see cref="Poll"/> on a thread of its own until <see cref="Stop"/>.</summary>
    public void Start()
    {
        if (running) return;
        running = true;
        thread = new Thread(Run) { IsBackground = true, Name = "room server" };
        thread.Start();
    }

    private void Run()
    {
        while (running)
        {
            Poll();
            Thread.Sleep(Settings.PollIntervalMs);
        }
    }

    /// <summary>Stops its thread (when started) and closes every connection.</summary>
    public void Stop()
    {
        running = false;
        if (thread != null && thread != Thread.CurrentThread) thread.Join();
        thread = null;
        foreach (var c in connections.Values.ToList()) Close(c, CloseReason.ServerShutdown);
        IServerTransport[] all;
        lock (transports) all = transports.ToArray();
        foreach (var t in all) t.Poll(this);
        foreach (var t in all) t.Dispose();
        lock (transports) { transports.Clear(); memory = null; }
    }

    public void Dispose() => Stop();

    /// <summary>One pump: takes in everything the transports hold, handles it, sends lobby deltas.</summary>
    public void Poll()
    {
        IServerTransport[] all;
        lock (transports) all = transports.ToArray();
        foreach (var t in all)
        {
            try { t.Poll(this); }
            catch (Exception e)
            {
                faults++;
                Log.Error("room server: transport poll failed: " + e.GetType().Name);
            }
        }
        try { FlushLobbies(); }
        catch (Exception e)
        {
            faults++;
            Log.Error("room server: lobby update failed: " + e.GetType().Name);
        }
        stats = new ServerStats(connections.Count, lobbies.Values.Sum(l => l.Rooms.Count), lobbies.Count,
            lobbies.Values.Sum(l => l.Rooms.Values.Sum(r => r.Views.Count)),
            lobbies.Values.Sum(l => l.Rooms.Values.Sum(r => r.CachedCount)), handled, dropped, faults);
    }

    internal bool TemplateAllowed(string template) => allowed == null || allowed.Contains(template);

    // ---- transport events ----

    void IServerTransportHandler.OnPeerConnected(IServerTransport transport, int peer)
    {
        if (connections.Count >= Settings.MaxConnections)
        {
            transport.Disconnect(peer, (byte)CloseReason.ServerFull);
            return;
        }
        connections[(transport, peer)] = new ServerConnection(transport, peer) { Tokens = Settings.MessageBurst, TokensAt = Time };
    }

    void IServerTransportHandler.OnPeerDisconnected(IServerTransport transport, int peer)
    {
        if (connections.TryGetValue((transport, peer), out var c)) Forget(c);
    }

    void IServerTransportHandler.OnPeerData(IServerTransport transport, int peer, ReadOnlySpan<byte> data, NetChannel channel)
    {
        if (!connections.TryGetValue((transport, peer), out var c) || c.Closed) return;
        var max = channel == NetChannel.Unreliable ? ProtocolLimits.MaxUnreliableMessage : ProtocolLimits.MaxReliableMessage;
        if (data.Length == 0 || data.Length > max)
        {
            dropped++;
            Throttle.Warning("room server: message of a bad size dropped");
            return;
        }
        if (!TakeToken(c))
        {
            dropped++;
            Throttle.Warning("room server: message over the rate cap dropped");
            return;
        }
        if (scratch.Length < data.Length) scratch = new byte[Math.Max(data.Length, scratch.Length * 2)];
        data.CopyTo(scratch);
        reader.Reset(scratch, 0, data.Length);
        try
        {
            Handle(c, reader);
            handled++;
        }
        catch (MalformedMessageException)
        {
            dropped++;
            Throttle.Warning("room server: malformed message dropped");
        }
        catch (Exception e)
        {
            faults++;
            Log.Error("room server: message handling failed: " + e.GetType().Name + " " + e.Message);
        }
    }

    private bool TakeToken(ServerConnection c)
    {
        var now = Time;
        c.Tokens = Math.Min(Settings.MessageBurst, c.Tokens + (now - c.TokensAt) * Settings.MessagesPerSecond);
        c.TokensAt = now;
        if (c.Tokens < 1) return false;
        c.Tokens -= 1;
        return true;
    }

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
            case MessageKind.CreateRoom: CreateRoom(c, r); break;
            case MessageKind.JoinRoom: JoinRoom(c, r); break;
            case MessageKind.JoinRandom: JoinRandom(c, r); break;
            case MessageKind.LeaveRoom:
                r.ExpectEnd();
                if (c.Room == null) return;
                c.Room.Remove(c);
                w.Clear();
                w.WriteKind(MessageKind.RoomLeft);
                c.Send(w);
                break;
            case MessageKind.Hello: throw new MalformedMessageException("second hello");
            default:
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
            Fail(c, MessageKind.Hello, ErrorCode.VersionMismatch, "wire format differs");
            Close(c, CloseReason.ProtocolViolation);
            return;
        }
        c.Greeted = true;
        c.GameVersion = version;
        w.Clear();
        w.WriteKind(MessageKind.Welcome);
        w.WriteDouble(Time);
        c.Send(w);
    }

    private void Fail(ServerConnection c, MessageKind op, ErrorCode code, string message)
    {
        w.Clear();
        w.WriteKind(MessageKind.OperationFailed);
        w.WriteByte((byte)op);
        w.WriteByte((byte)code);
        w.WriteText(message);
        c.Send(w);
    }

    private ServerLobby LobbyOf(string version)
    {
        if (!lobbies.TryGetValue(version, out var lobby)) lobbies[version] = lobby = new ServerLobby(version);
        return lobby;
    }

    // ---- lobby ----

    private void JoinLobby(ServerConnection c)
    {
        if (c.Room != null) { Fail(c, MessageKind.JoinLobby, ErrorCode.AlreadyInRoom, "in a room"); return; }
        var lobby = LobbyOf(c.GameVersion);
        if (!c.InLobby)
        {
            c.InLobby = true;
            lobby.Members.Add(c);
        }
        w.Clear();
        w.WriteKind(MessageKind.LobbyJoined);
        c.Send(w);
        w.Clear();
        w.WriteKind(MessageKind.RoomList);
        w.WriteBool(true);
        var listed = lobby.Rooms.Values.Where(r => r.Listed).ToList();
        w.WriteCount(listed.Count);
        foreach (var room in listed) WriteRoomEntry(room);
        w.WriteCount(0);
        c.Send(w);
    }

    private void LeaveLobby(ServerConnection c, bool notify)
    {
        if (!c.InLobby) return;
        c.InLobby = false;
        if (lobbies.TryGetValue(c.GameVersion, out var lobby))
        {
            lobby.Members.Remove(c);
            if (lobby.IsEmpty) lobbies.Remove(c.GameVersion);
        }
        if (!notify) return;
        w.Clear();
        w.WriteKind(MessageKind.LobbyLeft);
        c.Send(w);
    }

    private void WriteRoomEntry(ServerRoom room)
    {
        w.WriteText(room.Name);
        w.WriteByte((byte)Math.Min(room.Players.Count, 255));
        w.WriteByte((byte)Math.Clamp(room.MaxPlayers, 0, 255));
        w.WriteBool(room.HasPassword);
        w.WriteTable(room.LobbyProperties());
    }

    internal void MarkDirty(ServerRoom room) => room.Lobby.Dirty.Add(room);

    internal void CloseRoom(ServerRoom room)
    {
        room.Lobby.Rooms.Remove(room.Name);
        room.Lobby.Dirty.Add(room);
    }

    private void FlushLobbies()
    {
        foreach (var lobby in lobbies.Values.ToList())
        {
            if (lobby.Dirty.Count == 0) { if (lobby.IsEmpty) lobbies.Remove(lobby.GameVersion); continue; }
            var changed = new List<ServerRoom>();
            var gone = new List<string>();
            foreach (var room in lobby.Dirty)
            {
                var listNow = room.ShouldBeListed && lobby.Rooms.ContainsKey(room.Name);
                if (listNow) changed.Add(room);
                else if (room.Listed) gone.Add(room.Name);
                room.Listed = listNow;
            }
            lobby.Dirty.Clear();
            if (lobby.Members.Count > 0 && (changed.Count > 0 || gone.Count > 0))
            {
                w.Clear();
                w.WriteKind(MessageKind.RoomList);
                w.WriteBool(false);
                w.WriteCount(changed.Count);
                foreach (var room in changed) WriteRoomEntry(room);
                w.WriteCount(gone.Count);
                foreach (var name in gone) w.WriteText(name);
                foreach (var m in lobby.Members) m.Send(w);
            }
            if (lobby.IsEmpty) lobbies.Remove(lobby.GameVersion);
        }
    }

    // ---- matchmaking ----

    private static (string Nickname, PropertyTable Props) ReadJoiner(NetReader r) => (r.ReadName(), r.ReadTable());

    private void CreateRoom(ServerConnection c, NetReader r)
    {
        var name = r.ReadName();
        var max = r.ReadByte();
        var flags = r.ReadByte();
        var props = r.ReadTable();
        var keyCount = r.ReadCount(ProtocolLimits.MaxTableEntries);
        var keys = new string[keyCount];
        for (var i = 0; i < keyCount; i++) keys[i] = r.ReadName();
        var password = r.ReadName();
        var (nickname, playerProps) = ReadJoiner(r);
        var masterOnly = r.AtEnd ? [] : ReadMasterOnlyKeys(r);
        r.ExpectEnd();

        if (c.Room != null) { Fail(c, MessageKind.CreateRoom, ErrorCode.AlreadyInRoom, "already in a room"); return; }
        var lobby = LobbyOf(c.GameVersion);
        if (name.Length == 0)
        {
            do name = Guid.NewGuid().ToString("N")[..12];
            while (lobby.Rooms.ContainsKey(name));
        }
        if (lobby.Rooms.ContainsKey(name)) { Fail(c, MessageKind.CreateRoom, ErrorCode.RoomNameTaken, "a room of that name exists"); return; }

        var maxPlayers = max == 0 ? Settings.MaxPlayersPerRoom : Math.Min(max, Settings.MaxPlayersPerRoom);
        var setup = new RoomSetup(maxPlayers, (flags & 1) != 0, (flags & 2) != 0, (flags & 4) != 0, props, keys, password, masterOnly);
        var room = new ServerRoom(this, lobby, name, setup, ++roomOrder);
        lobby.Rooms[name] = room;
        LeaveLobby(c, false);
        room.Admit(c, nickname, playerProps, true);
    }

    private static string[] ReadMasterOnlyKeys(NetReader r)
    {
        var keys = new string[r.ReadCount(ProtocolLimits.MaxTableEntries)];
        for (var i = 0; i < keys.Length; i++) keys[i] = r.ReadName();
        return keys;
    }

    private void JoinRoom(ServerConnection c, NetReader r)
    {
        var name = r.ReadName();
        var password = r.ReadName();
        var (nickname, playerProps) = ReadJoiner(r);
        r.ExpectEnd();
        if (c.Room != null) { Fail(c, MessageKind.JoinRoom, ErrorCode.AlreadyInRoom, "already in a room"); return; }
        if (!lobbies.TryGetValue(c.GameVersion, out var lobby) || !lobby.Rooms.TryGetValue(name, out var room))
        {
            Fail(c, MessageKind.JoinRoom, ErrorCode.RoomNotFound, "no room of that name");
            return;
        }
        if (!room.Open) { Fail(c, MessageKind.JoinRoom, ErrorCode.RoomClosed, "the room is closed"); return; }
        if (room.IsFull) { Fail(c, MessageKind.JoinRoom, ErrorCode.RoomFull, "the room is full"); return; }
        if (room.HasPassword && !PasswordMatches(room.Password, password))
        {
            Fail(c, MessageKind.JoinRoom, ErrorCode.WrongPassword, "wrong password");
            return;
        }
        LeaveLobby(c, false);
        room.Admit(c, nickname, playerProps, false);
    }

    private static bool PasswordMatches(string expected, string given) =>
        System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.UTF8.GetBytes(expected), System.Text.Encoding.UTF8.GetBytes(given));

    private void JoinRandom(ServerConnection c, NetReader r)
    {
        var expected = r.ReadTable();
        var max = r.ReadByte();
        var (nickname, playerProps) = ReadJoiner(r);
        r.ExpectEnd();
        if (c.Room != null) { Fail(c, MessageKind.JoinRandom, ErrorCode.AlreadyInRoom, "already in a room"); return; }
        ServerRoom? match = null;
        if (lobbies.TryGetValue(c.GameVersion, out var lobby))
        {
            foreach (var room in lobby.Rooms.Values)
            {
                if (!room.Open || !room.Visible || room.IsFull || room.HasPassword) continue;
                if (max != 0 && room.MaxPlayers != max) continue;
                if (!expected.All(e => room.Properties.TryGetValue(e.Key, out var v) && NetValues.ValuesEqual(v, e.Value))) continue;
                if (match == null || room.Order < match.Order) match = room;
            }
        }
        if (match == null) { Fail(c, MessageKind.JoinRandom, ErrorCode.NoMatchingRoom, "no open room matches"); return; }
        LeaveLobby(c, false);
        match.Admit(c, nickname, playerProps, false);
    }

    // ---- closing ----

    /// <summary>Closes a connection at once: it leaves its room now, then the link is dropped with the reason.</summary>
    internal void Close(ServerConnection c, CloseReason reason)
    {
        if (c.Closed) return;
        Forget(c);
        c.Closed = true;
        c.Transport.Disconnect(c.Peer, (byte)reason);
    }

    private void Forget(ServerConnection c)
    {
        if (!connections.Remove((c.Transport, c.Peer))) return;
        c.Room?.Remove(c);
        LeaveLobby(c, false);
    }
}
