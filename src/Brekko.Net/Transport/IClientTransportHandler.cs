namespace Brekko.Net.Transport;

/// <summary>Receives the events of a client transport, during <see cref="IClientTransport.Poll"/> only.</summary>
public interface IClientTransportHandler
{
    void OnLinkUp();
    void OnLinkData(ReadOnlySpan<byte> data, NetChannel channel);

    /// <summary>The link ended; <paramref name="serverReason"/> is the server's reason code when it closed the link, else 0.</summary>
    void OnLinkDown(LinkDrop drop, byte serverReason);
}
