using System.Diagnostics;
using System.Numerics;
using Brekko.Engine;
using Brekko.Net.Protocol;
using Brekko.Net.Server;
using Brekko.Net.Transport;
using Brekko.Net.Views;

namespace Brekko.Net.Client;

/// <summary>
/// One networking client with all its state: connection, lobby, room, players, properties, views, calls, streams,
/// creation, ownership and server time. The static <see cref="Online"/> facade forwards to a current instance;
/// tests may run several instances side by side. Callbacks run from <see cref="Service"/> (the frame loop's network phase).
/// </summary>
public sealed class NetClient : IClientTransportHandler, IDisposable
{
    private static readonly List<NetClient> live = [];
    /// <summary>What the server adds to a stream message when it relays it: the sender's actor number.</summary>
    private const int RelayStampBytes = 4;

    private readonly List<INetCallbacks> listeners = [];
    private readonly Queue<Inbound> inbox = new();
    private readonly NetWriter w = new(512);
    private readonly NetReader r = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Dictionary<int, NetworkView> views = new();
    private readonly Dictionary<int, int> pendingOwners = new();
    private readonly Dictionary<int, Action<bool>?> pendingWrites = new();
    private readonly List<WaitingCall> waitingCalls = [];
    /// <summary>Views destroyed in this room: a call to one of them has nothing to wait for.</summary>
    private readonly HashSet<int> goneViews = new();
    private bool waitingCallReady;
    private int nextWriteRequest;
    private readonly Dictionary<string, RoomInfo> roomList = new(StringComparer.Ordinal);
    private readonly LogThrottle throttle;
    private IClientTransport? transport;
    private RoomServer? offlineServer;
    private bool pumping, pumpAgain;
    private MessageKind pendingJoin;
    private string pendingPassword = "";
    // A join another server process answers: the join to send there once it welcomes us, and the operation the
    // game asked for (a quick-play join goes on as a join by name, but its failure is still a quick-play failure).
    private byte[]? redirectedJoin;
    private MessageKind redirectedFrom;
    private int nextViewSeq;
    private double serializeClock;
    private double nextPingAt;
    private int quickPings;
    private readonly TimeSync time = new();

    private readonly record struct Inbound(byte[]? Data, int Length, LinkDrop Drop, byte Reason);

    // Received messages wait in buffers taken from here and go back once handled, so steady traffic
    // (streams above all) allocates nothing; handlers copy what they keep.
    private readonly Stack<byte[]>[] freeBuffers = Enumerable.Range(0, 32).Select(_ => new Stack<byte[]>()).ToArray();
    private readonly Stack<NetReader> freeReaders = new();

    private byte[] RentBuffer(int length)
    {
        var size = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(length, 64));
        var pool = freeBuffers[System.Numerics.BitOperations.Log2((uint)size)];
        return pool.Count > 0 ? pool.Pop() : new byte[size];
    }

    private void ReturnBuffer(byte[] buffer)
    {
        var pool = freeBuffers[System.Numerics.BitOperations.Log2((uint)buffer.Length)];
        if (pool.Count < 64) pool.Push(buffer);
    }

    private sealed record WaitingCall(int Sender, int ViewId, string Method, object?[] Args, double Until);

    public NetClient()
    {
        throttle = new LogThrottle(() => clock.Elapsed.TotalSeconds);
        LocalPlayer = new NetPlayer(this, 0, "", new PropertyTable(), true);
        lock (live) { live.Add(this); liveSnapshot = live.ToArray(); }
        NetLoop.Ensure();
    }

    // Read twice a frame by the loop: a copy made when the set changes, not one per read.
    private static volatile NetClient[] liveSnapshot = [];

    internal static NetClient[] Live => liveSnapshot;

    // ---- settings and state ----

    public ClientState State { get; private set; } = ClientState.NeverConnected;

    public string GameVersion { get; set; } = "";

    public string Nickname
    {
        get => LocalPlayer.Nickname;
        set
        {
            LocalPlayer.Nickname = value ?? "";
            if (CurrentRoom != null) SendNickname();
        }
    }

    /// <summary>Stream writes per second (20 by default).</summary>
    public int SerializationRate { get; set; } = 20;

    /// <summary>Seconds a call to a view this client has not created yet waits for it before it is dropped.</summary>
    public double CallWaitSeconds { get; set; } = 5;

    /// <summary>Most calls waiting for their views at once; beyond it the oldest is dropped.</summary>
    public int MaxWaitingCalls { get; set; } = 256;

    /// <summary>Calls now waiting for their views.</summary>
    public int WaitingCallCount => waitingCalls.Count;

    /// <summary>Outgoing packets per second; messages go out at once, so this only caps the serialization rate.</summary>
    public int SendRate { get; set; } = 30;

    /// <summary>False holds back every incoming message (kept in order) until set true again.</summary>
    public bool IsMessageQueueRunning { get; set; } = true;

    public bool IsConnected => State is not (ClientState.NeverConnected or ClientState.Disconnected or ClientState.Connecting);

    public bool IsConnectedAndReady => IsConnected && State is not (ClientState.Joining or ClientState.Leaving or ClientState.JoiningLobby);

    public bool InLobby => State == ClientState.InLobby;

    public bool InRoom => CurrentRoom != null;

    public bool OfflineMode
    {
        get => offlineServer != null;
        set
        {
            if (value == OfflineMode) return;
            if (value)
            {
                if (IsConnected || State == ClientState.Connecting) Drop(DisconnectCause.ClientDisconnect, notify: false);
                offlineServer = new RoomServer(new ServerSettings { AllowedTemplates = null, MessagesPerSecond = 1e9, MessageBurst = 1e9 });
                Connect(new MemoryClientTransport(offlineServer.MemoryConnector), GameVersion);
            }
            else
            {
                Drop(DisconnectCause.ClientDisconnect, notify: false);
            }
        }
    }

    public NetPlayer LocalPlayer { get; private set; }

    public int LocalActor => LocalPlayer.Actor;

    public NetRoom? CurrentRoom { get; private set; }

    public bool IsMasterClient => CurrentRoom != null && CurrentRoom.MasterActor == LocalActor;

    public NetPlayer? MasterClient => CurrentRoom?.Master;

    /// <summary>The room's players ordered by actor number (empty outside a room).</summary>
    public NetPlayer[] PlayerList => CurrentRoom?.players.Values.ToArray() ?? [];

    /// <summary>Other players of the room.</summary>
    public NetPlayer[] PlayerListOthers => CurrentRoom?.players.Values.Where(p => !p.IsLocal).ToArray() ?? [];

    /// <summary>The lobby's rooms as last listed.</summary>
    public IReadOnlyCollection<RoomInfo> RoomList => roomList.Values;

    /// <summary>The server's clock in seconds, monotonic, synchronised by ping exchange; the local clock before the first sync.</summary>
    public double Time => time.Now(clock.Elapsed.TotalSeconds);

    /// <summary>Round-trip time to the server in milliseconds.</summary>
    public int RoundTripMs => transport?.RoundTripMs is int t and >= 0 && t > 0 ? t : (int)Math.Round(time.RoundTrip * 1000);

    public void AddCallbacks(INetCallbacks target)
    {
        if (!listeners.Contains(target)) listeners.Add(target);
    }

    public void RemoveCallbacks(INetCallbacks target) => listeners.Remove(target);

    private void Notify(Action<INetCallbacks> call)
    {
        foreach (var l in listeners.ToArray())
        {
            try { call(l); }
            catch (Exception e) { Log.Error($"net callback failed: {e.GetType().Name}: {e.Message}"); }
        }
    }

    // ---- connection ----

    /// <summary>Connects over UDP. False when connecting cannot start.</summary>
    public bool ConnectToServer(string address, int port, string gameVersion)
    {
        if (OfflineMode) return false;
        if (!Connect(UdpLink(address, port), gameVersion)) return false;
        overUdp = true;
        return true;
    }

    private IClientTransport UdpLink(string address, int port)
    {
        IClientTransport link = new UdpClientTransport(address, port);
        return LinkFilter?.Invoke(link) ?? link;
    }

    // Only a client that reached its server over UDP may be sent to another process; one on the in-memory wire stays.
    private bool overUdp;

    /// <summary>Wraps every transport <see cref="ConnectToServer"/> makes (a <see cref="ConditionedClientTransport"/> to try a bad network).</summary>
    public Func<IClientTransport, IClientTransport>? LinkFilter { get; set; }

    /// <summary>Connects over any transport (the in-memory wire in tests).</summary>
    public bool Connect(IClientTransport link, string gameVersion)
    {
        if (IsConnected || State == ClientState.Connecting)
        {
            Log.Warning("net client: connect refused, already connected");
            link.Dispose();
            return false;
        }
        GameVersion = gameVersion ?? "";
        inbox.Clear();
        overUdp = false;
        transport = link;
        State = ClientState.Connecting;
        if (!link.Connect())
        {
            transport = null;
            State = ClientState.Disconnected;
            return false;
        }
        Pump();
        return true;
    }

    /// <summary>Disconnects at once; in offline mode this also ends offline mode.</summary>
    public void Disconnect()
    {
        if (State is ClientState.NeverConnected or ClientState.Disconnected && !OfflineMode) return;
        Drop(DisconnectCause.ClientDisconnect, notify: true);
    }

    private void Drop(DisconnectCause cause, bool notify)
    {
        var link = transport;
        transport = null;
        link?.Disconnect();
        link?.Dispose();
        var server = offlineServer;
        offlineServer = null;
        server?.Stop();
        ClearRoom();
        roomList.Clear();
        inbox.Clear();
        redirectedJoin = null;
        redirectedFrom = 0;
        State = ClientState.Disconnected;
        time.Reset();
        if (notify) Notify(l => l.OnDisconnected(cause));
    }

    public void Dispose()
    {
        if (IsConnected || State == ClientState.Connecting) Drop(DisconnectCause.ClientDisconnect, notify: false);
        lock (live) { live.Remove(this); liveSnapshot = live.ToArray(); }
    }

    // ---- pumping ----

    /// <summary>Polls the transport and dispatches held messages; the frame loop calls it in the network phase.</summary>
    public void Service()
    {
        if (offlineServer != null) { Pump(); return; }
        transport?.Poll(this);
        Dispatch();
        KeepTime();
    }

    private void Pump()
    {
        if (offlineServer == null) return;
        if (pumping) { pumpAgain = true; return; }
        pumping = true;
        try
        {
            do
            {
                pumpAgain = false;
                offlineServer?.Poll();
                transport?.Poll(this);
                Dispatch();
            } while (pumpAgain && offlineServer != null);
        }
        finally { pumping = false; }
    }

    private void KeepTime()
    {
        if (!IsConnected || transport == null) return;
        var now = clock.Elapsed.TotalSeconds;
        if (now < nextPingAt && quickPings <= 0) return;
        if (quickPings > 0) quickPings--;
        nextPingAt = now + 1.0;
        w.Clear();
        w.WriteKind(MessageKind.Ping);
        w.WriteDouble(now);
        transport.Send(w.Span, NetChannel.Unreliable);
    }

    void IClientTransportHandler.OnLinkUp()
    {
        w.Clear();
        w.WriteKind(MessageKind.Hello);
        w.WriteByte(ProtocolLimits.WireVersion);
        w.WriteText(VersionOnWire(GameVersion));
        Send();
        if (redirectedJoin == null) Notify(l => l.OnConnected());
    }

    void IClientTransportHandler.OnLinkData(ReadOnlySpan<byte> data, NetChannel channel)
    {
        if (data.Length > 0 && data[0] == (byte)MessageKind.Pong)
        {
            HandlePong(data);
            return;
        }
        var buffer = RentBuffer(data.Length);
        data.CopyTo(buffer);
        inbox.Enqueue(new Inbound(buffer, data.Length, 0, 0));
    }

    void IClientTransportHandler.OnLinkDown(LinkDrop drop, byte serverReason) => inbox.Enqueue(new Inbound(null, 0, drop, serverReason));

    private readonly byte[] pongBuffer = new byte[ProtocolLimits.MaxUnreliableMessage];

    private void HandlePong(ReadOnlySpan<byte> data)
    {
        try
        {
            var length = Math.Min(data.Length, pongBuffer.Length);
            data[..length].CopyTo(pongBuffer);
            r.Reset(pongBuffer, 1, length - 1);
            var sent = r.ReadFiniteDouble();
            var server = r.ReadFiniteDouble();
            time.Sample(sent, server, clock.Elapsed.TotalSeconds);
        }
        catch (MalformedMessageException) { throttle.Warning("net client: malformed time reply dropped"); }
    }

    private void Dispatch()
    {
        // Not from inside a view's registration: that runs in creation hooks, before the object's other components exist.
        if (IsMessageQueueRunning && !Scenes.IsLoading) RunWaitingCalls();
        while (inbox.Count > 0 && IsMessageQueueRunning && !Scenes.IsLoading)
        {
            if (waitingCallReady) RunWaitingCalls();
            var m = inbox.Dequeue();
            if (m.Data == null)
            {
                LinkDown(m.Drop, m.Reason);
                return;
            }
            // A handler may send, and offline that handles further messages inside this one: one reader each.
            var reader = (freeReaders.Count > 0 ? freeReaders.Pop() : new NetReader()).Reset(m.Data, 0, m.Length);
            try { Handle(reader); }
            catch (MalformedMessageException) { throttle.Warning("net client: malformed message dropped"); }
            finally
            {
                reader.Reset([], 0, 0);
                freeReaders.Push(reader);
                ReturnBuffer(m.Data);
            }
        }
        if (waitingCallReady && IsMessageQueueRunning && !Scenes.IsLoading) RunWaitingCalls();
    }

    private void LinkDown(LinkDrop drop, byte reason)
    {
        var cause = drop switch
        {
            LinkDrop.Timeout => DisconnectCause.Timeout,
            LinkDrop.ConnectFailed when reason == (byte)CloseReason.ServerFull => DisconnectCause.ServerFull,
            LinkDrop.ConnectFailed => DisconnectCause.ConnectFailed,
            LinkDrop.ClosedLocally => DisconnectCause.ClientDisconnect,
            _ => (CloseReason)reason switch
            {
                CloseReason.ClosedByMaster => DisconnectCause.ClosedByMaster,
                CloseReason.ProtocolViolation => DisconnectCause.VersionMismatch,
                CloseReason.ServerFull => DisconnectCause.ServerFull,
                _ => DisconnectCause.ServerDisconnect,
            },
        };
        Drop(cause, notify: true);
    }

    private void Send(NetChannel channel = NetChannel.Reliable, bool pump = true)
    {
        if (transport == null) return;
        var max = channel == NetChannel.Unreliable ? ProtocolLimits.MaxUnreliableMessage : ProtocolLimits.MaxReliableMessage;
        if (w.Length > max)
        {
            Log.Warning("net client: message over the size cap not sent");
            return;
        }
        transport.Send(w.Span, channel);
        if (pump && offlineServer != null) Pump();
    }

    /// <summary>
    /// The version as the server reads it, a short name: cutting a longer one made versions that differ only
    /// at the end meet, and a control character got the hello dropped. Such a version goes as a digest.
    /// </summary>
    private static string VersionOnWire(string version)
    {
        if (version.Length <= ProtocolLimits.MaxNameLength && !version.Any(char.IsControl)) return version;
        var digest = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(version));
        return "~" + Convert.ToHexString(digest)[..(ProtocolLimits.MaxNameLength - 1)];
    }

    private static string Bound(string s) => s.Length > ProtocolLimits.MaxNameLength ? s[..ProtocolLimits.MaxNameLength] : s;

    /// <summary>
    /// The password as the server compares it: cutting a long one let a guess sharing its first characters in,
    /// and a control character got the request dropped unanswered. Such a password goes as a digest of all of it.
    /// </summary>
    private static string PasswordOnWire(string? password) => string.IsNullOrEmpty(password) ? "" : VersionOnWire(password);

    private static bool HasControl(string? s) => s != null && s.Any(char.IsControl);

    // ---- lobby and matchmaking ----

    public bool JoinLobby()
    {
        if (State is not (ClientState.ConnectedToMaster or ClientState.InLobby)) return Refuse("join lobby");
        State = ClientState.JoiningLobby;
        w.Clear();
        w.WriteKind(MessageKind.JoinLobby);
        Send();
        return true;
    }

    public bool LeaveLobby()
    {
        if (State != ClientState.InLobby) return Refuse("leave lobby");
        w.Clear();
        w.WriteKind(MessageKind.LeaveLobby);
        Send();
        return true;
    }

    private bool ReadyForRoom => State is ClientState.ConnectedToMaster or ClientState.InLobby;

    private static bool Refuse(string what)
    {
        Log.Warning($"net client: {what} refused in the current state");
        return false;
    }

    private void WriteJoiner(PropertyTable? playerProps)
    {
        w.WriteText(Bound(Nickname));
        w.WriteTable(playerProps ?? LocalPlayer.Properties);
    }

    /// <summary>Creates a room and joins it. Empty name: the server picks one.</summary>
    public bool CreateRoom(string? name, RoomOptions? options = null)
    {
        if (!ReadyForRoom) return Refuse("create room");
        // The server would drop the request unanswered and the caller would wait for good.
        if (HasControl(name)) return Refuse("create room with a control character in its name");
        options ??= new RoomOptions();
        w.Clear();
        w.WriteKind(MessageKind.CreateRoom);
        w.WriteText(Bound(name ?? ""));
        w.WriteByte(options.MaxPlayers);
        w.WriteByte((byte)((options.IsOpen ? 1 : 0) | (options.IsVisible ? 2 : 0) | (options.CleanupOnLeave ? 4 : 0)));
        if (!NetValues.TryWrite(w, options.Properties, 0)) return Refuse("create room with properties that have no encoding");
        var keys = options.LobbyKeys.Where(k => !string.IsNullOrEmpty(k)).Take(ProtocolLimits.MaxTableEntries).ToArray();
        w.WriteCount(keys.Length);
        foreach (var k in keys) w.WriteText(Bound(k));
        w.WriteText(PasswordOnWire(options.Password));
        WriteJoiner(null);
        var masterOnly = options.MasterOnlyKeys.Where(k => !string.IsNullOrEmpty(k) && !RoomOptionKeys.IsReserved(k)).Take(ProtocolLimits.MaxTableEntries).ToArray();
        w.WriteCount(masterOnly.Length);
        foreach (var k in masterOnly) w.WriteText(Bound(k));
        return StartJoin(MessageKind.CreateRoom);
    }

    public bool JoinRoom(string name, string? password = null)
    {
        if (!ReadyForRoom) return Refuse("join room");
        if (HasControl(name)) return Refuse("join room with a control character in its name");
        w.Clear();
        w.WriteKind(MessageKind.JoinRoom);
        w.WriteText(Bound(name ?? ""));
        w.WriteText(PasswordOnWire(password));
        WriteJoiner(null);
        pendingPassword = password ?? "";
        return StartJoin(MessageKind.JoinRoom);
    }

    /// <summary>Joins an open, visible, not full room without password whose properties equal every expected one.</summary>
    public bool JoinRandomRoom(PropertyTable? expected = null, byte maxPlayers = 0)
    {
        if (!ReadyForRoom) return Refuse("join random room");
        w.Clear();
        w.WriteKind(MessageKind.JoinRandom);
        if (!NetValues.TryWrite(w, expected ?? new PropertyTable(), 0)) return Refuse("join random with values that have no encoding");
        w.WriteByte(maxPlayers);
        WriteJoiner(null);
        return StartJoin(MessageKind.JoinRandom);
    }

    private bool StartJoin(MessageKind kind)
    {
        pendingJoin = kind;
        redirectedFrom = 0;
        State = ClientState.Joining;
        Send();
        return true;
    }

    public bool LeaveRoom()
    {
        if (CurrentRoom == null) return Refuse("leave room");
        State = ClientState.Leaving;
        w.Clear();
        w.WriteKind(MessageKind.LeaveRoom);
        Send();
        return true;
    }

    // ---- properties, master, players ----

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

    // ---- views ----

    internal void RegisterView(NetworkView view)
    {
        var id = view.ViewId;
        if (id == 0) return;
        if (views.TryGetValue(id, out var other) && other != view && other)
        {
            Log.Warning($"net client: view id {id} used twice; the later view is not networked");
            return;
        }
        views[id] = view;
        goneViews.Remove(id);
        if (waitingCalls.Count > 0) waitingCallReady = true;
        if (pendingOwners.Remove(id, out var owner)) view.owner = owner;
        view.controller = ControllerOf(view.owner);
    }

    internal void UnregisterView(NetworkView view)
    {
        if (!views.TryGetValue(view.ViewId, out var v) || !ReferenceEquals(v, view)) return;
        views.Remove(view.ViewId);
        if (CurrentRoom == null) return;
        if (goneViews.Count >= ProtocolLimits.ViewIdRange) goneViews.Clear();
        goneViews.Add(view.ViewId);
    }

    public NetworkView? FindView(int viewId) => views.TryGetValue(viewId, out var v) && v ? v : null;

    internal void SendCall(NetworkView view, string method, CallTarget target, int targetActor, object?[] args)
    {
        args ??= [null];
        if (CurrentRoom == null) { Refuse("call outside a room"); return; }
        if (view.ViewId == 0) { Log.Warning("net client: call on a view without id dropped"); return; }
        if (args.Length > ProtocolLimits.MaxCallArguments || string.IsNullOrEmpty(method) || method.Length > ProtocolLimits.MaxNameLength)
        {
            Log.Warning("net client: call over the bounds not sent");
            return;
        }
        var toSelf = target is CallTarget.All or CallTarget.AllBuffered
            || (target == CallTarget.Master && IsMasterClient)
            || (target == CallTarget.Player && targetActor == LocalActor);
        var toOthers = !(target == CallTarget.Master && IsMasterClient) && !(target == CallTarget.Player && targetActor == LocalActor);
        if (toOthers)
        {
            w.Clear();
            w.WriteKind(MessageKind.Call);
            w.WriteInt(view.ViewId);
            w.WriteText(method);
            w.WriteByte((byte)target);
            w.WriteInt(targetActor);
            w.WriteCount(args.Length);
            foreach (var a in args)
            {
                if (!w.WriteValue(a))
                {
                    Log.Warning($"net client: call {method} has an argument without an encoding; not sent");
                    return;
                }
            }
        }
        // The message leaves before the sender's own copy runs: that copy may send messages of its own, which
        // reuse the writer and must follow this call. Offline, the server is pumped only after the copy ran,
        // so nothing else reaches the sender in between.
        if (toOthers) Send(pump: false);
        if (toSelf && !CallDispatcher.Invoke(this, view, method, LocalActor, args))
            Log.Warning($"net client: no network method {method} takes these arguments on {view}");
        if (toOthers && offlineServer != null) Pump();
    }

    /// <summary>Creates a template over the network, owned by this player; null when not in a room or the template is missing.</summary>
    public SceneObject? Instantiate(string template, Vector3 position, Quaternion rotation, byte[]? data = null) =>
        Create(template, position, rotation, data, roomObject: false);

    /// <summary>Creates a room object (master only): owned by the room, controlled by whoever is master.</summary>
    public SceneObject? InstantiateRoomObject(string template, Vector3 position, Quaternion rotation, byte[]? data = null)
    {
        if (!IsMasterClient) { Refuse("room object creation by a non-master"); return null; }
        return Create(template, position, rotation, data, roomObject: true);
    }

    private SceneObject? Create(string template, Vector3 position, Quaternion rotation, byte[]? data, bool roomObject)
    {
        if (CurrentRoom == null) { Refuse("networked creation outside a room"); return null; }
        if (!NetValues.IsFinite(position) || !NetValues.IsFinite(rotation)) { Log.Warning("net client: creation with a non-finite pose not sent"); return null; }
        data ??= [];
        var prototype = Resources.Load(template);
        if (prototype == null) return null;
        var count = Math.Max(1, prototype.GetComponentsInChildren<NetworkView>(includeInactive: true).Length);
        if (count > ProtocolLimits.MaxViewsPerCreation) { Log.Warning("net client: template has too many views"); return null; }
        var ids = new int[count];
        for (var i = 0; i < count; i++) ids[i] = AllocateViewId();
        var owner = roomObject ? 0 : LocalActor;

        // The creation leaves before the own copy is set up: its components may call their views while they
        // wake (a character picking its first gun), and the server drops calls to views it does not know yet.
        w.Clear();
        w.WriteKind(MessageKind.Create);
        w.WriteText(template);
        w.WriteVector3(position);
        w.WriteQuaternion(rotation);
        w.WriteBytes(data);
        w.WriteBool(roomObject);
        w.WriteCount(ids.Length);
        foreach (var id in ids) w.WriteInt(id);
        Send(pump: false);
        var copy = Spawn(prototype, position, rotation, ids, owner, LocalActor, data);
        if (offlineServer != null) Pump();
        return copy;
    }

    private int AllocateViewId()
    {
        for (var tries = 0; tries < ProtocolLimits.ViewIdRange; tries++)
        {
            nextViewSeq = nextViewSeq % (ProtocolLimits.ViewIdRange - 1) + 1;
            var id = LocalActor * ProtocolLimits.ViewIdRange + nextViewSeq;
            if (!views.ContainsKey(id)) return id;
        }
        Log.Error("net client: no free view id");
        return 0;
    }

    private SceneObject Spawn(SceneObject prototype, Vector3 position, Quaternion rotation, int[] ids, int owner, int creator, byte[] data)
    {
        var scope = new CreationScope(this, ids, owner, creator, data);
        var copy = CreationScope.Run(scope, () =>
        {
            var c = SceneObject.Instantiate(prototype, position, rotation);
            scope.AssignTree(c);
            return c;
        });
        if (scope.Count != ids.Length && !(scope.Count == 0 && ids.Length == 1))
            Log.Warning("net client: created object has another number of views than its creation");
        return copy;
    }

    /// <summary>Destroys a networked object on every client (its owner may; the master may for room objects and leavers' objects).</summary>
    public bool Destroy(NetworkView? view)
    {
        if (view == null || !view) return false;
        if (CurrentRoom == null) { EngineObject.Destroy(view.SceneObject); return true; }
        var root = RootView(view);
        // The server lets the master take only room objects and what leavers left behind, not a present player's own.
        var owned = root.OwnerActor != 0 && CurrentRoom.Players.ContainsKey(root.OwnerActor);
        var allowed = owned ? root.OwnerActor == LocalActor : IsMasterClient;
        if (!allowed) return Refuse("destroy of an object this client does not own");
        w.Clear();
        w.WriteKind(MessageKind.Destroy);
        w.WriteInt(root.ViewId);
        RemoveObject(root);
        Send();
        return true;
    }

    public bool Destroy(SceneObject? obj) => obj != null && obj && Destroy(obj.GetComponent<NetworkView>());

    // Not the transform's root: a networked object may hang under another (a held item under its holder),
    // and destroying it must not take the holder.
    private static NetworkView RootView(NetworkView view) =>
        view.NetworkedObject.GetComponentsInChildren<NetworkView>(includeInactive: true).FirstOrDefault() ?? view;

    // Another networked object hung under this one (a character seated in a vehicle, an item held in a hand)
    // lives on at the server, which destroys only this creation's views; so it is unhung first, keeping its
    // world pose, on every client that removes this object, and its own rules see that its parent is gone.
    private static bool HungDirectlyUnder(SceneObject other, SceneObject obj)
    {
        // One hung inside another hung object leaves with that one.
        for (var t = other.Transform.Parent; t != null && t != obj.Transform; t = t.Parent)
            foreach (var v in t.SceneObject.GetComponents<NetworkView>())
                if (v.NetworkedObject != obj) return false;
        return true;
    }

    private void RemoveObject(NetworkView root)
    {
        var obj = root.NetworkedObject;
        foreach (var v in obj.GetComponentsInChildren<NetworkView>(includeInactive: true))
        {
            var other = v.NetworkedObject;
            if (other != obj && other && HungDirectlyUnder(other, obj)) other.Transform.SetParent(null, keepWorldPose: true);
        }
        foreach (var v in obj.GetComponentsInChildren<NetworkView>(includeInactive: true)) UnregisterView(v);
        EngineObject.Destroy(obj);
    }

    internal void RequestOwnership(NetworkView view)
    {
        if (CurrentRoom == null || view.ViewId == 0) { Refuse("ownership request"); return; }
        w.Clear();
        w.WriteKind(MessageKind.RequestOwnership);
        w.WriteInt(view.ViewId);
        Send();
    }

    internal void TransferOwnership(NetworkView view, int actor)
    {
        if (CurrentRoom == null || view.ViewId == 0) { Refuse("ownership transfer"); return; }
        w.Clear();
        w.WriteKind(MessageKind.TransferOwnership);
        w.WriteInt(view.ViewId);
        w.WriteInt(actor);
        Send();
    }

    /// <summary>Writes the streams of the views this client controls; called on each serialization tick from the send phase.</summary>
    /// <summary>Sends everything queued so far at once; the frame loop calls it at the end of its network send step.</summary>
    public void Flush() => transport?.Flush();

    public void SerializeTick(float dt)
    {
        if (CurrentRoom == null || transport == null) return;
        var rate = Math.Clamp(SerializationRate, 1, Math.Max(1, SendRate));
        serializeClock += dt;
        if (serializeClock < 1.0 / rate) return;
        serializeClock = Math.Min(serializeClock - 1.0 / rate, 1.0 / rate);
        WriteStreams();
    }

    /// <summary>Writes the streams now, whatever the tick.</summary>
    public void WriteStreams()
    {
        if (CurrentRoom == null || transport == null) return;
        // Reused every tick: the stream of a steady game allocates nothing.
        controlled.Clear();
        foreach (var view in views.Values)
            if (view && view.IsActiveAndEnabled && view.IsMine) controlled.Add(view);
        if (controlled.Count == 0) return;
        controlled.Sort(ByViewIdComparison);
        streamEntries.Clear();
        streamData.Clear();
        foreach (var view in controlled)
        {
            var observers = view.Observers();
            if (observers.Length == 0) continue;
            view.stream.BeginWrite();
            var info = new StreamInfo(LocalPlayer, Time, view);
            foreach (var o in observers)
            {
                try { o.OnStream(view.stream, info); }
                catch (Exception e) { Log.Error($"net stream of {view} failed: {e.GetType().Name}: {e.Message}"); }
            }
            if (view.stream.Count == 0) continue;
            var at = streamData.Length;
            view.stream.WriteTo(streamData);
            streamEntries.Add((view.ViewId, at, streamData.Length - at));
        }
        if (streamEntries.Count == 0) return;
        var now = Time;
        var start = 0;
        while (start < streamEntries.Count)
        {
            w.Clear();
            w.WriteKind(MessageKind.Stream);
            w.WriteDouble(now);
            var countAt = w.Length;
            w.WriteByte(0);
            var n = 0;
            while (start + n < streamEntries.Count && n < ProtocolLimits.MaxViewsPerCreation)
            {
                var e = streamEntries[start + n];
                // Id, a length of up to three bytes, the data; the relay adds the sender's actor, and a relayed
                // message over the cap is dropped by the transport, so that stamp must fit as well.
                if (w.Length + 4 + 3 + e.Length + RelayStampBytes > ProtocolLimits.MaxUnreliableMessage) break;
                w.WriteInt(e.Id);
                w.WriteBytes(streamData.Span.Slice(e.Start, e.Length));
                n++;
            }
            if (n == 0)
            {
                Log.Warning("net client: one view's stream is over the unreliable size cap; skipped");
                start++;
                continue;
            }
            w.Patch(countAt, (byte)n);
            Send(NetChannel.Unreliable);
            start += n;
        }
    }

    private readonly List<NetworkView> controlled = new();
    private readonly List<(int Id, int Start, int Length)> streamEntries = new();
    private readonly NetWriter streamData = new(512);
    private readonly NetReader streamEntry = new();
    private static readonly Comparison<NetworkView> ByViewIdComparison = static (a, b) => a.ViewId.CompareTo(b.ViewId);

    // ---- incoming ----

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

    private void OperationFailed(MessageKind op, ErrorCode code, string message)
    {
        if (State == ClientState.Joining) State = ClientState.ConnectedToMaster;
        if (op == MessageKind.JoinRoom && redirectedFrom == MessageKind.JoinRandom) op = MessageKind.JoinRandom;
        redirectedFrom = 0;
        switch (op)
        {
            case MessageKind.CreateRoom: Notify(l => l.OnCreateRoomFailed(code, message)); break;
            case MessageKind.JoinRoom: Notify(l => l.OnJoinRoomFailed(code, message)); break;
            case MessageKind.JoinRandom: Notify(l => l.OnJoinRandomFailed(code, message)); break;
            default: Log.Warning($"net client: server refused an operation ({code})"); break;
        }
    }

    // Rooms are spread over several server processes: the one we reached sent us to the one that holds the room. The
    // link moves there and the join goes on by the room's name; one move per join, so two processes with a stale view
    // of each other cannot pass a client back and forth.
    private void Redirected(MessageKind op, string address, string room)
    {
        if (State != ClientState.Joining || op != pendingJoin || op is not (MessageKind.JoinRoom or MessageKind.JoinRandom)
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
        redirectedJoin = w.ToArray();
        redirectedFrom = op;
        pendingJoin = MessageKind.JoinRoom;
        var old = transport;
        transport = null;
        old?.Disconnect();
        old?.Dispose();
        inbox.Clear();
        roomList.Clear();
        time.Reset();
        var link = UdpLink(host, port);
        transport = link;
        if (!link.Connect())
        {
            redirectedJoin = null;
            Drop(DisconnectCause.ConnectFailed, notify: true);
        }
    }

    private static bool TryParseAddress(string address, out string host, out int port)
    {
        var colon = address.LastIndexOf(':');
        host = colon > 0 ? address[..colon].Trim('[', ']') : "";
        port = 0;
        return host.Length > 0 && int.TryParse(address.AsSpan(colon + 1), out port) && port is > 0 and <= 65535;
    }

    private void RoomListUpdate(NetReader m)
    {
        var full = m.ReadBool();
        if (full) roomList.Clear();
        var changed = new List<RoomInfo>();
        var n = m.ReadCount(ProtocolLimits.MaxArrayLength * 16);
        for (var i = 0; i < n; i++)
        {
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
        room.players[me] = local;
        LocalPlayer = local;
        CurrentRoom = room;
        State = ClientState.InRoom;
        nextViewSeq = 0;
        foreach (var v in views.Values)
        {
            if (!v.created) v.owner = 0;
            v.controller = ControllerOf(v.owner);
        }
        if (created) Notify(l => l.OnCreatedRoom());
        Notify(l => l.OnJoinedRoom());
    }

    private void ClearRoom()
    {
        if (CurrentRoom == null) return;
        CurrentRoom = null;
        foreach (var v in views.Values.ToArray())
        {
            if (v && v.created) EngineObject.Destroy(v.NetworkedObject);
            if (v.created) views.Remove(v.ViewId);
            else v.owner = 0;
        }
        pendingOwners.Clear();
        pendingWrites.Clear();
        waitingCalls.Clear();
        goneViews.Clear();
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
                if (requester == null || view == null || ControllerOf(view.OwnerActor) != LocalActor) return;
                switch (view.Ownership)
                {
                    case OwnershipMode.Takeover: TransferOwnership(view, requester.Actor); break;
                    case OwnershipMode.Request:
                        var observers = view.OwnershipObservers();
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
        var previous = CurrentRoom?.Player(before);
        foreach (var o in view.OwnershipObservers())
        {
            try { o.OnOwnershipChanged(view, previous); }
            catch (Exception e) { Log.Error($"net ownership notice on {view} failed: {e.GetType().Name}: {e.Message}"); }
        }
    }

    private void CallReceived(NetReader m)
    {
        var sender = m.ReadInt();
        var id = m.ReadInt();
        var method = m.ReadName();
        var n = m.ReadCount(ProtocolLimits.MaxCallArguments);
        var args = new object?[n];
        for (var i = 0; i < n; i++) args[i] = m.ReadValue();
        var view = FindView(id);
        // The view may be on its way (a late joiner's seat call before the vehicle, a scene object not yet
        // activated): the call waits for it, bounded, and runs in its place in the order of waiting calls.
        if (view == null && goneViews.Contains(id))
        {
            throttle.Warning("net client: call to an unknown view dropped");
            return;
        }
        if (view == null || waitingCalls.Count > 0 && waitingCalls.Exists(c => c.ViewId == id))
        {
            if (waitingCalls.Count >= Math.Max(0, MaxWaitingCalls))
            {
                if (waitingCalls.Count == 0) { throttle.Warning("net client: call to an unknown view dropped"); return; }
                waitingCalls.RemoveAt(0);
                throttle.Warning("net client: too many calls waiting for their views; the oldest dropped");
            }
            waitingCalls.Add(new WaitingCall(sender, id, method, args, clock.Elapsed.TotalSeconds + CallWaitSeconds));
            if (view != null) waitingCallReady = true;
            return;
        }
        RunCall(view, method, sender, args);
    }

    private void RunCall(NetworkView view, string method, int sender, object?[] args)
    {
        if (!CallDispatcher.Invoke(this, view, method, sender, args))
            throttle.Warning($"net client: call {method} matches no network method; dropped");
    }

    /// <summary>Runs the waiting calls whose views now exist and drops those that waited too long.</summary>
    private void RunWaitingCalls()
    {
        if (waitingCalls.Count == 0) return;
        var now = clock.Elapsed.TotalSeconds;
        if (!waitingCallReady && waitingCalls[0].Until > now) return;
        waitingCallReady = false;
        var blocked = new HashSet<int>();
        for (var i = 0; i < waitingCalls.Count && CurrentRoom != null;)
        {
            var c = waitingCalls[i];
            var view = blocked.Contains(c.ViewId) ? null : FindView(c.ViewId);
            if (view != null)
            {
                waitingCalls.RemoveAt(i);
                RunCall(view, c.Method, c.Sender, c.Args);
                continue;
            }
            if (c.Until <= now)
            {
                waitingCalls.RemoveAt(i);
                throttle.Warning("net client: call to an unknown view dropped");
                continue;
            }
            // Calls to one view keep their order: a later one never overtakes an earlier that still waits.
            blocked.Add(c.ViewId);
            i++;
        }
    }

    private void StreamReceived(NetReader m)
    {
        var sender = m.ReadInt();
        var sent = m.ReadFiniteDouble();
        var n = m.ReadByte();
        var player = CurrentRoom?.Player(sender);
        for (var i = 0; i < n; i++)
        {
            var id = m.ReadInt();
            var length = m.ReadCount(ProtocolLimits.MaxUnreliableMessage);
            var at = m.Position;
            m.ReadRaw(length);
            var view = FindView(id);
            if (view == null || !view.IsActiveAndEnabled) continue;
            if (ControllerOf(view.OwnerActor) != sender)
            {
                throttle.Warning("net client: stream from a player that does not control the view dropped");
                continue;
            }
            try { view.stream.ReadFrom(streamEntry.Reset(m.Buffer, at, length)); }
            catch (MalformedMessageException)
            {
                throttle.Warning("net client: malformed stream entry dropped");
                continue;
            }
            var info = new StreamInfo(player, sent, view);
            foreach (var o in view.Observers())
            {
                try { o.OnStream(view.stream, info); }
                catch (Exception e) { Log.Error($"net stream of {view} failed: {e.GetType().Name}: {e.Message}"); }
            }
        }
    }

    private void Created(NetReader m)
    {
        var creator = m.ReadInt();
        var owner = m.ReadInt();
        var template = m.ReadName();
        var position = m.ReadVector3();
        var rotation = m.ReadQuaternion();
        var data = m.ReadBytes();
        var n = m.ReadCount(ProtocolLimits.MaxViewsPerCreation);
        var ids = new int[n];
        for (var i = 0; i < n; i++) ids[i] = m.ReadInt();
        if (n == 0 || ids.Any(views.ContainsKey)) { throttle.Warning("net client: creation with ids in use dropped"); return; }
        var prototype = Resources.Load(template);
        if (prototype == null) return;
        Spawn(prototype, position, rotation, ids, owner, creator, data);
    }

    // ---- clock ----

    private sealed class TimeSync
    {
        private const int Window = 8;
        private readonly Queue<(double Rtt, double Offset)> samples = new();
        private double offset;
        private double last = double.MinValue;
        private bool synced;

        public double RoundTrip { get; private set; }

        public void Reset()
        {
            samples.Clear();
            synced = false;
            offset = 0;
            RoundTrip = 0;
            last = double.MinValue;
        }

        /// <summary>A first guess from the welcome, until the pings answer.</summary>
        public void Provisional(double server, double nowLocal)
        {
            if (synced) return;
            offset = server - nowLocal;
            synced = true;
            last = double.MinValue;
        }

        public void Sample(double sentLocal, double server, double nowLocal)
        {
            var rtt = Math.Max(0, nowLocal - sentLocal);
            samples.Enqueue((rtt, server + rtt / 2 - nowLocal));
            while (samples.Count > Window) samples.Dequeue();
            // Loops rather than queries: this runs on every time reply, and the queries allocate.
            var best = (Rtt: double.MaxValue, Offset: 0.0);
            var sum = 0.0;
            foreach (var s in samples)
            {
                if (s.Rtt < best.Rtt) best = s;
                sum += s.Rtt;
            }
            offset = best.Offset;
            RoundTrip = sum / samples.Count;
            synced = true;
        }

        public double Now(double local)
        {
            var t = synced ? local + offset : local;
            if (t < last) t = last;
            last = t;
            return t;
        }
    }
}
