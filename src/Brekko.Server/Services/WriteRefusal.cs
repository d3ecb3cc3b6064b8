namespace Brekko.Server.Services;

/// <summary>Why the store refused a write; <see cref="None"/> when it took it.</summary>
public enum WriteRefusal
{
    None,

    /// <summary>The saved game has moved on from the revision the writer had read.</summary>
    Conflict,

    /// <summary>The account already keeps as many saved games or leaderboard entries as it may.</summary>
    Count,

    /// <summary>The account's saved games would hold more bytes than it may.</summary>
    Bytes,
}
