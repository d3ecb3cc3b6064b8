namespace Brekko.Net.Server;

/// <summary>What a room server allows. The host fills <see cref="AllowedTemplates"/> from the game's content.</summary>
public sealed class ServerSettings
{
    /// <summary>Template names that networked creation may use; null allows every name (the offline server only).</summary>
    public IReadOnlyCollection<string>? AllowedTemplates { get; set; } = [];

    /// <summary>Room-property keys only a room's master may write, in every room (the game's own, from its content);
    /// a room's creator may add more of its own. An entry ending in '*' covers every key starting with the rest; one ending
    /// in '?' names a key any player may set while the room has none, and only the master afterwards.</summary>
    public IReadOnlyCollection<string> MasterOnlyRoomKeys { get; set; } = [];

    /// <summary>Most connections at once.</summary>
    public int MaxConnections { get; set; } = 4096;

    /// <summary>Sustained messages per second per connection; above it messages are dropped.</summary>
    public double MessagesPerSecond { get; set; } = 300;

    /// <summary>Messages a connection may send in one burst above the sustained rate.</summary>
    public double MessageBurst { get; set; } = 1000;

    /// <summary>Sustained bytes per second per connection; above it messages are dropped. Play needs a few kilobytes.</summary>
    public double BytesPerSecond { get; set; } = 256 * 1024;

    /// <summary>Bytes a connection may send in one burst above the sustained rate (a room set up with large properties). A
    /// burst is relayed to everyone in the room ahead of their other traffic, so it stays small enough not to hold honest
    /// calls back by more than a few tens of milliseconds.</summary>
    public double ByteBurst { get; set; } = 512 * 1024;

    /// <summary>Most networked views alive in one room. A player other than the master may hold a quarter of them, and
    /// all such players together three quarters, beyond a small share every player keeps for its own character.</summary>
    public int MaxViewsPerRoom { get; set; } = 5000;

    /// <summary>Most cached events (creations, buffered calls, scene removals) one room keeps for late joiners.
    /// Buffered calls of one player may take at most a quarter of it, and those of players other than the master
    /// at most half beyond a small share each keeps, so the master and creations always have room.</summary>
    public int MaxCachedEventsPerRoom { get; set; } = 5000;

    /// <summary>Most bytes of cached events one room keeps, which bounds what a late joiner downloads; shared out
    /// like <see cref="MaxCachedEventsPerRoom"/>.</summary>
    public int MaxCachedBytesPerRoom { get; set; } = 4 * 1024 * 1024;

    /// <summary>Largest creation data of one networked creation, in bytes.</summary>
    public int MaxCreationData { get; set; } = 1024;

    /// <summary>Most players one room may ever hold (a room asking for 0, "no limit", gets this).</summary>
    public int MaxPlayersPerRoom { get; set; } = 255;

    /// <summary>Most connections from one address at once, well below <see cref="MaxConnections"/>, so one host cannot fill the server.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 32;

    /// <summary>Bytes a peer may have waiting to be sent to it; a peer that stays over it for two seconds (or goes four
    /// times over) is dropped. Above a late joiner's largest download: the room's cache and its join answer.</summary>
    public int MaxQueuedBytes { get; set; } = 8 * 1024 * 1024;

    /// <summary>Seconds in which one wrong password attempt is forgiven, per address and per room; a few come free.</summary>
    public double PasswordRetrySeconds { get; set; } = 2;

    /// <summary>Encoded bytes of one room's lobby-visible properties in the room list; keys beyond it are left out.</summary>
    public int MaxLobbyBytesPerRoom { get; set; } = 1024;

    /// <summary>Encoded bytes of one room's own properties; a change past it is refused.</summary>
    public int MaxRoomPropertyBytes { get; set; } = 32 * 1024;

    /// <summary>Encoded bytes of one player's properties; a change past it is refused. Every join answer carries every
    /// player's table, so this times the room's players bounds the answer.</summary>
    public int MaxPlayerPropertyBytes { get; set; } = 8 * 1024;

    /// <summary>Sockets sharing the UDP port, each with its own receive and send threads; a busy stand-alone server
    /// gives itself more, so sending to many players runs in parallel.</summary>
    public int UdpLanes { get; set; } = 1;

    /// <summary>Longest the server's own thread waits for input before it polls anyway (for its timers), in milliseconds.</summary>
    public int PollIntervalMs { get; set; } = 2;

    /// <summary>Longest a relayed message waits for its datagram while the server is busy, in milliseconds. The first
    /// message after a quiet spell leaves at once; within the period, what one peer is sent goes in one datagram, which
    /// is most of what relaying costs. 0 sends after every message handled (a datagram per message under load).</summary>
    public int SendPeriodMs { get; set; } = 1;

    /// <summary>Whether the UDP library sends and receives with direct system calls instead of .NET's socket calls, which
    /// spares it their per-datagram work (address objects, handle counting) on Linux and Windows; elsewhere the library
    /// keeps its usual calls.</summary>
    public bool NativeSockets { get; set; }
}
