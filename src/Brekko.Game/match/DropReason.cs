namespace Brekko.Game.match;

/// <summary>Why the player was put out of a room without asking to leave, as the menu tells it.</summary>
public enum DropReason
{
    None,
    /// <summary>Nothing came from the server for the link's time-out.</summary>
    Timeout,
    /// <summary>The server shut down or dropped the link.</summary>
    ServerGone,
    /// <summary>The room's master closed this player's connection.</summary>
    Kicked,
    /// <summary>The server closed the connection for another reason (version, a full server, a link that fell behind).</summary>
    Closed,
}
