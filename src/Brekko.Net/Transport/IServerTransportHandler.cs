namespace Brekko.Net.Transport;

/// <summary>Receives the events of a server transport, during <see cref="IServerTransport.Poll"/> only.</summary>
public interface IServerTransportHandler
{
    void OnPeerConnected(IServerTransport transport, int peer);
    void OnPeerData(IServerTransport transport, int peer, ReadOnlySpan<byte> data, NetChannel channel);
    void OnPeerDisconnected(IServerTransport transport, int peer);
    /// <summary>The same notice, telling whether the peer fell silent for the link's time-out; by default forwards to the short form.</summary>
    void OnPeerDisconnected(IServerTransport transport, int peer, bool timedOut) => OnPeerDisconnected(transport, peer);
}
