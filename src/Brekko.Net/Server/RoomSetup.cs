using Brekko.Net.Protocol;

namespace Brekko.Net.Server;

/// <summary>Options of a room as the creator asked for them, already decoded and bounded.</summary>
internal sealed record RoomSetup(int MaxPlayers, bool Open, bool Visible, bool CleanupOnLeave, PropertyTable Properties, string[] LobbyKeys, string Password, string[]? MasterOnlyKeys = null);
