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
    private int connectionIds;
    private readonly object gate = new();
    private readonly ManualResetEventSlim wake = new(false);
    private readonly Action wakeUp;
    private double statsAt = double.NegativeInfinity;
    private const double StatsIntervalSeconds = 0.05;
    private long handled, dropped, faults;
    private ServerStats stats;
    private const int FreeGuessesPerHost = 5;
    private const double ListIntervalSeconds = 1;
    private const int ListPageBytes = 16 * 1024;
    private const double QueueCheckSeconds = 0.1;
    private const double QueueGraceSeconds = 2;
    private double queuesCheckedAt = double.NegativeInfinity;
    private const int MaxGuessingHosts = 4096;
    private readonly Dictionary<string, GuessAllowance> guesses = new(StringComparer.Ordinal);

    public RoomServer(ServerSettings? settings = null)
    {
        Settings = settings ?? new ServerSettings();
        allowed = Settings.AllowedTemplates == null ? null : new HashSet<string>(Settings.AllowedTemplates, StringComparer.Ordinal);
        Throttle = new LogThrottle(() => Time);
        wakeUp = wake.Set;
    }

    public ServerSettings Settings { get; }

    internal LogThrottle Throttle { get; }

    /// <summary>The server clock: monotonic seconds since the server started.</summary>
    public double Time => clock.Elapsed.TotalSeconds;

    /// <summary>Counts as of the end of the last poll (of the last 50 ms while its own thread runs).</summary>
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
        var udp = new UdpServerTransport(Settings.MaxConnections, Settings.MaxConnectionsPerAddress, Settings.UdpLanes);
        if (!udp.Start(port, bindAddress)) { udp.Dispose(); return -1; }
        udp.Arrived = wakeUp;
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
        lock (transports)
            foreach (var t in transports)
                if (t is UdpServerTransport udp) udp.HandleOnArrival(this, gate);
        thread = new Thread(Run) { IsBackground = true, Name = "room server" };
        thread.Start();
    }

    // UDP data is handled on the receive threads as it arrives (under the lock every caller of the handlers holds);
    // this thread sleeps until a transport queues something for it (connects, disconnects, what came while another
    // thread held the lock) or the poll interval passes, for the lobby's and queues' timers.
    private void Run()
    {
        while (running)
        {
            wake.Reset();
            lock (gate) Pump(Time - statsAt >= StatsIntervalSeconds);
            wake.Wait(Settings.PollIntervalMs);
        }
    }

    /// <summary>Stops its thread (when started) and closes every connection.</summary>
    public void Stop()
    {
        running = false;
        if (thread != null && thread != Thread.CurrentThread) thread.Join();
        thread = null;
        IServerTransport[] all;
        lock (transports) all = transports.ToArray();
        foreach (var t in all)
            if (t is UdpServerTransport udp) udp.HandleOnArrival(null, gate);
        lock (gate)
        {
            foreach (var c in connections.Values.ToList()) Close(c, CloseReason.ServerShutdown);
            foreach (var t in all) t.Poll(this);
        }
        foreach (var t in all) t.Dispose();
        lock (transports) { transports.Clear(); memory = null; }
    }

    public void Dispose() => Stop();

    /// <summary>One pump: takes in everything the transports hold, handles it, sends lobby deltas.</summary>
    public void Poll()
    {
        lock (gate) Pump(true);
    }

    private void Pump(bool updateStats)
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
        try { WatchQueues(); }
        catch (Exception e)
        {
            faults++;
            Log.Error("room server: queue check failed: " + e.GetType().Name);
        }
        try { FlushLobbies(); }
        catch (Exception e)
        {
            faults++;
            Log.Error("room server: lobby update failed: " + e.GetType().Name);
        }
        if (!updateStats) return;
        statsAt = Time;
        stats = new ServerStats(connections.Count, lobbies.Values.Sum(l => l.Rooms.Count), lobbies.Count,
            lobbies.Values.Sum(l => l.Rooms.Values.Sum(r => r.Views.Count)),
            lobbies.Values.Sum(l => l.Rooms.Values.Sum(r => r.CachedCount)), handled, dropped, faults,
            lobbies.Values.Sum(l => l.Rooms.Values.Sum(r => r.Players.Count)), Sent,
            times.PercentileMicros(0.5), times.PercentileMicros(0.99));
        if (statsAt - reportedAt >= ReportIntervalSeconds)
        {
            // Once a minute in the log, so an operator sees the load; the handling times are those of that minute.
            reportedAt = statsAt;
            Log.Info(stats.ToString());
            times.Clear();
        }
    }

    /// <summary>Messages sent to clients so far.</summary>
    internal long Sent;

    private readonly HandlingTimes times = new();
    private double reportedAt;
    private const double ReportIntervalSeconds = 60;

    // A peer that reads nothing (keep-alives still arriving) would have its queue grow for good: one that stays over
    // the bound for the grace period, or goes far over it at once, is dropped and its queue freed.
    private void WatchQueues()
    {
        var now = Time;
        if (now - queuesCheckedAt < QueueCheckSeconds) return;
        queuesCheckedAt = now;
        var bound = Settings.MaxQueuedBytes;
        List<ServerConnection>? behind = null;
        foreach (var c in connections.Values)
        {
            var queued = c.Transport.QueuedBytes(c.Peer);
            if (queued <= bound) { c.OverQueueSince = double.NaN; continue; }
            if (double.IsNaN(c.OverQueueSince)) c.OverQueueSince = now;
            if (queued > (long)bound * 4 || now - c.OverQueueSince >= QueueGraceSeconds) (behind ??= []).Add(c);
        }
        if (behind == null) return;
        foreach (var c in behind)
        {
            Throttle.Warning("room server: peer that fell behind on its queue dropped");
            Close(c, CloseReason.FellBehind);
        }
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
        var address = transport.AddressOf(peer);
        connections[(transport, peer)] = new ServerConnection(this, transport, peer, ++connectionIds)
        {
            Tokens = Settings.MessageBurst, ByteTokens = Settings.ByteBurst, TokensAt = Time,
            Address = address.Length > 0 ? address : "link " + peer,
        };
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
        if (!TakeToken(c, data.Length))
        {
            dropped++;
            Throttle.Warning("room server: message over the rate cap dropped");
            return;
        }
        if (scratch.Length < data.Length) scratch = new byte[Math.Max(data.Length, scratch.Length * 2)];
        data.CopyTo(scratch);
        reader.Reset(scratch, 0, data.Length);
        var started = Stopwatch.GetTimestamp();
        try
        {
            Handle(c, reader);
            handled++;
            times.Add(Stopwatch.GetTimestamp() - started);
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

    // Messages and bytes both: a few large messages a second, relayed to a whole room, would otherwise bury the
    // others' traffic under megabytes a second while staying under the message cap.
    private bool TakeToken(ServerConnection c, int bytes)
    {
        var now = Time;
        var elapsed = now - c.TokensAt;
        c.Tokens = Math.Min(Settings.MessageBurst, c.Tokens + elapsed * Settings.MessagesPerSecond);
        c.ByteTokens = Math.Min(Settings.ByteBurst, c.ByteTokens + elapsed * Settings.BytesPerSecond);
        c.TokensAt = now;
        if (c.Tokens < 1 || c.ByteTokens < bytes) return false;
        c.Tokens -= 1;
        c.ByteTokens -= bytes;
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
        // A join repeated at once is answered with one list later, not one list each: the whole list is the
        // largest answer the lobby gives, and a link asking for it in a loop would multiply it.
        if (Time - c.ListSentAt >= ListIntervalSeconds) SendList(lobby, c);
        else lobby.Owed.Add(c);
    }

    private void SendList(ServerLobby lobby, ServerConnection c)
    {
        lobby.Owed.Remove(c);
        c.ListSentAt = Time;
        foreach (var page in ListPages(lobby)) c.Send(page);
    }

    // The whole list in pages of bounded size, built once per change of the lobby and shared by every join: the first
    // page replaces the list, the others add to it as a delta would, so an honest client reads them as it always has.
    private List<byte[]> ListPages(ServerLobby lobby)
    {
        if (lobby.Pages != null) return lobby.Pages;
        var pages = new List<byte[]>();
        var entries = new NetWriter(ListPageBytes);
        var count = 0;
        foreach (var room in lobby.Rooms.Values)
        {
            if (!room.Listed || room.LobbyEntry == null) continue;
            if (count > 0 && entries.Length + room.LobbyEntry.Length > ListPageBytes)
            {
                pages.Add(ListMessage(pages.Count == 0, count, entries, []));
                entries.Clear();
                count = 0;
            }
            entries.WriteRaw(room.LobbyEntry);
            count++;
        }
        if (count > 0 || pages.Count == 0) pages.Add(ListMessage(pages.Count == 0, count, entries, []));
        return lobby.Pages = pages;
    }

    private byte[] ListMessage(bool full, int count, NetWriter entries, List<string> gone)
    {
        w.Clear();
        w.WriteKind(MessageKind.RoomList);
        w.WriteBool(full);
        w.WriteCount(count);
        w.WriteRaw(entries.Span);
        w.WriteCount(gone.Count);
        foreach (var name in gone) w.WriteText(name);
        return w.ToArray();
    }

    private void LeaveLobby(ServerConnection c, bool notify)
    {
        if (!c.InLobby) return;
        c.InLobby = false;
        if (lobbies.TryGetValue(c.GameVersion, out var lobby))
        {
            lobby.Members.Remove(c);
            lobby.Owed.Remove(c);
            if (lobby.IsEmpty) lobbies.Remove(c.GameVersion);
        }
        if (!notify) return;
        w.Clear();
        w.WriteKind(MessageKind.LobbyLeft);
        c.Send(w);
    }

    private readonly NetWriter entryWriter = new(256);

    private byte[] RoomEntry(ServerRoom room)
    {
        entryWriter.Clear();
        entryWriter.WriteText(room.Name);
        entryWriter.WriteByte((byte)Math.Min(room.Players.Count, 255));
        entryWriter.WriteByte((byte)Math.Clamp(room.MaxPlayers, 0, 255));
        entryWriter.WriteBool(room.HasPassword);
        entryWriter.WriteTable(room.LobbyProperties(Settings.MaxLobbyBytesPerRoom));
        return entryWriter.ToArray();
    }

    internal void MarkDirty(ServerRoom room) => room.Lobby.Dirty.Add(room);

    internal void CloseRoom(ServerRoom room)
    {
        room.Lobby.Rooms.Remove(room.Name);
        room.Lobby.Dirty.Add(room);
    }

    private void FlushLobbies()
    {
        var now = Time;
        foreach (var lobby in lobbies.Values.ToList())
        {
            if (lobby.Dirty.Count > 0) FlushChanges(lobby);
            if (lobby.Owed.Count > 0)
                foreach (var c in lobby.Owed.ToList())
                    if (now - c.ListSentAt >= ListIntervalSeconds) SendList(lobby, c);
            if (lobby.IsEmpty) lobbies.Remove(lobby.GameVersion);
        }
    }

    // Deltas carry only rooms whose entry, as the lobby shows it, differs from the one last sent.
    private void FlushChanges(ServerLobby lobby)
    {
        var changed = new NetWriter(256);
        var count = 0;
        var gone = new List<string>();
        foreach (var room in lobby.Dirty)
        {
            var listNow = room.ShouldBeListed && lobby.Rooms.ContainsKey(room.Name);
            if (listNow)
            {
                var entry = RoomEntry(room);
                if (room.Listed && room.LobbyEntry != null && entry.AsSpan().SequenceEqual(room.LobbyEntry)) continue;
                room.LobbyEntry = entry;
                changed.WriteRaw(entry);
                count++;
            }
            else if (room.Listed)
            {
                gone.Add(room.Name);
                room.LobbyEntry = null;
            }
            room.Listed = listNow;
        }
        lobby.Dirty.Clear();
        if (count == 0 && gone.Count == 0) return;
        lobby.Pages = null;
        if (lobby.Members.Count == 0) return;
        var message = ListMessage(false, count, changed, gone);
        foreach (var m in lobby.Members)
            if (!lobby.Owed.Contains(m)) m.Send(message);
    }

    // ---- matchmaking ----

    private static (string Nickname, PropertyTable Props) ReadJoiner(NetReader r) => (VisibleNames.Clean(r.ReadName()), r.ReadTable());

    private void CreateRoom(ServerConnection c, NetReader r)
    {
        var name = VisibleNames.Clean(r.ReadName());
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
        if (!room.Admit(c, nickname, playerProps, true)) { Fail(c, MessageKind.CreateRoom, ErrorCode.InvalidRequest, "the room could not be set up"); return; }
        lobby.Rooms[name] = room;
        LeaveLobby(c, false);
    }

    private static string[] ReadMasterOnlyKeys(NetReader r)
    {
        var keys = new string[r.ReadCount(ProtocolLimits.MaxTableEntries)];
        for (var i = 0; i < keys.Length; i++) keys[i] = r.ReadName();
        return keys;
    }

    private void JoinRoom(ServerConnection c, NetReader r)
    {
        var name = VisibleNames.Clean(r.ReadName());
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
        if (room.HasPassword && !PasswordAccepted(c, room, password))
        {
            Fail(c, MessageKind.JoinRoom, ErrorCode.WrongPassword, "wrong password");
            return;
        }
        if (!room.Admit(c, nickname, playerProps, false)) { Fail(c, MessageKind.JoinRoom, ErrorCode.RoomFull, "the room cannot take this player"); return; }
        LeaveLobby(c, false);
    }

    // A short password falls to guessing at network speed: after a few wrong attempts from one host or at one room,
    // attempts are refused unchecked until the allowance grows back, so guesses come one per retry period.
    private bool PasswordAccepted(ServerConnection c, ServerRoom room, string given)
    {
        var now = Time;
        var retry = Settings.PasswordRetrySeconds;
        if (!guesses.TryGetValue(c.Address, out var host))
        {
            if (guesses.Count >= MaxGuessingHosts) PruneGuesses(now, retry);
            guesses[c.Address] = host = new GuessAllowance(FreeGuessesPerHost);
        }
        if (!host.CanTry(now, retry) || !room.Guesses.CanTry(now, retry))
        {
            Throttle.Warning("room server: password attempt while wrong attempts wait refused");
            return false;
        }
        if (PasswordMatches(room.Password, given)) return true;
        host.Spend();
        room.Guesses.Spend();
        return false;
    }

    private void PruneGuesses(double now, double retry)
    {
        foreach (var (address, g) in guesses.ToList())
            if (g.IsFull(now, retry)) guesses.Remove(address);
        if (guesses.Count >= MaxGuessingHosts) guesses.Clear();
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
        if (!match.Admit(c, nickname, playerProps, false)) { Fail(c, MessageKind.JoinRandom, ErrorCode.RoomFull, "the room cannot take this player"); return; }
        LeaveLobby(c, false);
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
