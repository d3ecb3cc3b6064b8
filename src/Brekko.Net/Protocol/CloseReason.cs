namespace Brekko.Net.Protocol;

/// <summary>Why the server closed a connection (sent just before it does).</summary>
public enum CloseReason : byte
{
    ServerShutdown = 1,
    ClosedByMaster = 2,
    ProtocolViolation = 3,
    ServerFull = 4,
}
