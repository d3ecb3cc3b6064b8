using Brekko.Net.Protocol;

namespace Brekko.Net.Client;

/// <summary>Options of a room to be created.</summary>
public sealed class RoomOptions
{
    /// <summary>Most players; 0 means the server's limit.</summary>
    public byte MaxPlayers { get; set; }
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    /// <summary>When a player leaves, the room drops that player's networked objects and cached calls.</summary>
    public bool CleanupOnLeave { get; set; } = true;
    public PropertyTable Properties { get; set; } = new();
    /// <summary>Property keys the lobby's room list shows.</summary>
    public string[] LobbyKeys { get; set; } = [];
    /// <summary>Room-property keys only the master may write (added to the server's own); the server refuses others' writes. An entry ending in '*' covers every key starting with the rest.</summary>
    public string[] MasterOnlyKeys { get; set; } = [];
    /// <summary>Password the server checks at join; empty for none. Never relayed to other players or listed.</summary>
    public string Password { get; set; } = "";
}
