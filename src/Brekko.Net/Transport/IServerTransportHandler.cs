namespace Brekko.Net.Transport;

/// <summary>Receives the events of a server transport, during <see cref="IServerTransport.Poll"/> only.</summary>
public interface IServerTransportHandler
{
    void OnPeerConnected(IServerTransport transport, int peer);
    void OnPeerData(IServerTransport transport, int peer, ReadOnlySpan<byte> data, NetChannel channel);
    void OnPeerDisconnected(IServerTransport transport, int peer);
}
