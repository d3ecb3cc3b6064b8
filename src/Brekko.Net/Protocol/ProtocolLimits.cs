namespace Brekko.Net.Protocol;

/// <summary>Hard bounds on everything that travels; a reader refuses anything beyond them.</summary>
public static class ProtocolLimits
{
    /// <summary>Version of the wire format; a client of another format is refused at hello.</summary>
    public const byte WireVersion = 1;

    /// <summary>Largest reliable message, in bytes.</summary>
    public const int MaxReliableMessage = 32 * 1024;

    /// <summary>Largest unreliable message: unreliable datagrams are never fragmented, so they stay under the first MTU.</summary>
    public const int MaxUnreliableMessage = 1000;

    /// <summary>Largest text value, in UTF-8 bytes.</summary>
    public const int MaxTextBytes = 4096;

    /// <summary>Largest byte-array value.</summary>
    public const int MaxByteArray = 16 * 1024;

    /// <summary>Most elements in one array value.</summary>
    public const int MaxArrayLength = 1024;

    /// <summary>Most entries in one property table.</summary>
    public const int MaxTableEntries = 256;

    /// <summary>Deepest nesting of arrays and tables.</summary>
    public const int MaxDepth = 4;

    /// <summary>Longest room name, nickname, property key, method name or template name, in characters.</summary>
    public const int MaxNameLength = 64;

    /// <summary>Most arguments of one call.</summary>
    public const int MaxCallArguments = 32;

    /// <summary>Most views created by one networked creation.</summary>
    public const int MaxViewsPerCreation = 64;

    /// <summary>Most room-property writes one client may await an answer for at once.</summary>
    public const int MaxPendingWrites = 1024;

    /// <summary>View ids are handed out in blocks per actor: actor n owns ids n*range+1 .. n*range+range-1; block 0 is the scene's.</summary>
    public const int ViewIdRange = 10000;
}
