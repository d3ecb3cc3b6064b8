using Brekko.Net.Protocol;

namespace Brekko.Net.Client;

/// <summary>A room as the lobby lists it.</summary>
public sealed class RoomInfo(string name, int playerCount, int maxPlayers, bool hasPassword, PropertyTable properties, bool removed)
{
    public string Name { get; } = name;
    public int PlayerCount { get; } = playerCount;
    /// <summary>0 when the room has no limit of its own.</summary>
    public int MaxPlayers { get; } = maxPlayers;
    /// <summary>Whether joining needs a password (the password itself is never listed).</summary>
    public bool HasPassword { get; } = hasPassword;
    /// <summary>The lobby-visible properties.</summary>
    public PropertyTable Properties { get; } = properties;
    /// <summary>Set in an update when the room is gone, closed or hidden.</summary>
    public bool Removed { get; } = removed;

    public override string ToString() => $"{Name} {PlayerCount}/{MaxPlayers} {Properties}";
}
