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
public sealed partial class NetClient : IClientTransportHandler, IDisposable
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

    private sealed record WaitingCall(int Sender, int ViewId, string Method, CallArgs Args, double Until);

    /// <summary>Method names of received calls, so that each call does not decode its name anew.</summary>
    private readonly NameTable callNames = new();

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
}
