namespace Brekko.Net.Transport;

/// <summary>The server's side of a transport: many peers, each with a reliable-ordered and an unreliable-sequenced channel.</summary>
public interface IServerTransport : IDisposable
{
    /// <summary>Delivers pending connects, data and disconnects to the handler, on the calling thread.</summary>
    void Poll(IServerTransportHandler handler);

    /// <summary>Queues a message; unreliable messages above <see cref="Protocol.ProtocolLimits.MaxUnreliableMessage"/> are dropped.</summary>
    void Send(int peer, ReadOnlySpan<byte> data, NetChannel channel);

    /// <summary>The address a peer speaks from (hosts are told apart by it), or "" when the wire has none.</summary>
    string AddressOf(int peer) => "";

    /// <summary>Bytes queued for a peer and not yet taken by it (reliable data waiting for the peer to acknowledge).</summary>
    int QueuedBytes(int peer) => 0;

    /// <summary>Closes a peer's link, telling it the reason code.</summary>
    void Disconnect(int peer, byte reason);
}
