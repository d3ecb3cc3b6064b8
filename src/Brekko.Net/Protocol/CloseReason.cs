namespace Brekko.Net.Protocol;

/// <summary>Why the server closed a connection (sent just before it does).</summary>
public enum CloseReason : byte
{
    ServerShutdown = 1,
    ClosedByMaster = 2,
    ProtocolViolation = 3,
    ServerFull = 4,
    /// <summary>The peer took in too little of what was sent to it, and its queue stayed over the bound.</summary>
    FellBehind = 5,
}
