namespace Brekko.Net.Client;

/// <summary>Why a client's connection ended.</summary>
public enum DisconnectCause
{
    None,
    /// <summary>This client asked to disconnect.</summary>
    ClientDisconnect,
    /// <summary>The server could not be reached or refused the connection.</summary>
    ConnectFailed,
    /// <summary>Nothing was heard from the server for the time-out.</summary>
    Timeout,
    /// <summary>The server shut down or dropped the link.</summary>
    ServerDisconnect,
    /// <summary>The room's master client asked the server to close this connection.</summary>
    ClosedByMaster,
    /// <summary>The server does not speak this client's wire format.</summary>
    VersionMismatch,
    /// <summary>The server is full.</summary>
    ServerFull,
    /// <summary>The server closed the link for another reason: this link fell behind, or a code this client does not know.</summary>
    ClosedByServer,
}
