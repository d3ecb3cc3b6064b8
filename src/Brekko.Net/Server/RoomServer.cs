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
public sealed partial class RoomServer : IServerTransportHandler, IDisposable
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
    private IRoomDirectory? directory;
    private string publicAddress = "";
    private IReadOnlyList<DirectoryEntry>? othersSeen;
    private double publishedAt = double.NegativeInfinity;
    private const double PublishIntervalSeconds = 1;
    // Other processes' rooms by game version and name, as the directory last showed them.
    private Dictionary<string, Dictionary<string, RemoteRoom>> remote = new(StringComparer.Ordinal);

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

    /// <summary>
    /// Shares the room directory with other server processes: this one's rooms are published there, every lobby
    /// lists the others' too, and a join for a room another process holds is answered with that process's address,
    /// where the client goes. <paramref name="address"/> is this process's, as clients reach it ("host:port").
    /// Set before <see cref="Start"/>; the server disposes the directory when it stops.
    /// </summary>
    public void UseDirectory(IRoomDirectory shared, string address)
    {
        lock (gate)
        {
            directory = shared;
            publicAddress = address;
        }
    }

    public void AddTransport(IServerTransport transport)
    {
        lock (transports) transports.Add(transport);
    }

    /// <summary>Listens on UDP; port 0 picks a free port. Returns the bound port, or -1 when it could not bind.</summary>
    public int ListenUdp(int port, string bindAddress = "0.0.0.0")
    {
        var udp = new UdpServerTransport(Settings.MaxConnections, Settings.MaxConnectionsPerAddress, Settings.UdpLanes, Settings.SendPeriodMs, Settings.NativeSockets);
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
        IRoomDirectory? shared;
        lock (gate) { shared = directory; directory = null; }
        shared?.Dispose();
    }

    public void Dispose() => Stop();

    /// <summary>One pump: takes in everything the transports hold, handles it, sends lobby deltas.</summary>
    public void Poll()
    {
        lock (gate) Pump(true);
    }

    // Copied into for each pump (under the gate), so a pump of an idle server allocates nothing: it runs every
    // couple of milliseconds for the whole life of a game that embeds it.
    private readonly List<IServerTransport> pumping = [];

    private void Pump(bool updateStats)
    {
        pumping.Clear();
        lock (transports) pumping.AddRange(transports);
        foreach (var t in pumping)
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
        try { SyncDirectory(); }
        catch (Exception e)
        {
            faults++;
            Log.Error("room server: room directory update failed: " + e.GetType().Name);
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
}
