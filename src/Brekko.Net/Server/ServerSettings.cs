namespace Brekko.Net.Server;

/// <summary>What a room server allows. The host fills <see cref="AllowedTemplates"/> from the game's content.</summary>
public sealed class ServerSettings
{
    /// <summary>Template names that networked creation may use; null allows every name (the offline server only).</summary>
    public IReadOnlyCollection<string>? AllowedTemplates { get; set; } = [];

    /// <summary>Room-property keys only a room's master may write, in every room (the game's own, from its content);
    /// a room's creator may add more of its own. An entry ending in '*' covers every key starting with the rest.</summary>
    public IReadOnlyCollection<string> MasterOnlyRoomKeys { get; set; } = [];

    /// <summary>Most connections at once.</summary>
    public int MaxConnections { get; set; } = 4096;

    /// <summary>Sustained messages per second per connection; above it messages are dropped.</summary>
    public double MessagesPerSecond { get; set; } = 300;

    /// <summary>Messages a connection may send in one burst above the sustained rate.</summary>
    public double MessageBurst { get; set; } = 1000;

    /// <summary>Most networked views alive in one room.</summary>
    public int MaxViewsPerRoom { get; set; } = 5000;

    /// <summary>Most cached events (creations, buffered calls, scene removals) one room keeps for late joiners.
    /// Buffered calls of one player may take at most a quarter of it and those of all players at most half,
    /// so the other half is always there for creations and scene removals.</summary>
    public int MaxCachedEventsPerRoom { get; set; } = 5000;

    /// <summary>Largest creation data of one networked creation, in bytes.</summary>
    public int MaxCreationData { get; set; } = 1024;

    /// <summary>Most players one room may ever hold (a room asking for 0, "no limit", gets this).</summary>
    public int MaxPlayersPerRoom { get; set; } = 255;

    /// <summary>Milliseconds the server's own thread sleeps between polls.</summary>
    public int PollIntervalMs { get; set; } = 2;
}
