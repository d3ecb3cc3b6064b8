namespace Brekko.Net.Transport;

/// <summary>How a client's link to the server ended.</summary>
public enum LinkDrop : byte
{
    /// <summary>The server could not be reached or refused the connection.</summary>
    ConnectFailed = 1,
    /// <summary>Nothing heard from the server for the time-out.</summary>
    Timeout = 2,
    /// <summary>The server closed the link (its reason code comes with it).</summary>
    ClosedByServer = 3,
    /// <summary>This side asked to disconnect.</summary>
    ClosedLocally = 4,
}
