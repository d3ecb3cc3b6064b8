namespace Brekko.Net.Client;

/// <summary>Where a client stands with the service.</summary>
public enum ClientState
{
    NeverConnected,
    Connecting,
    ConnectedToMaster,
    JoiningLobby,
    InLobby,
    Joining,
    InRoom,
    Leaving,
    Disconnected,
}
