namespace Brekko.Net.Transport;

/// <summary>The client's side of a transport: one link to the server.</summary>
public interface IClientTransport : IDisposable
{
    /// <summary>Starts connecting; the outcome arrives through <see cref="Poll"/>. False when it cannot even start.</summary>
    bool Connect();

    void Poll(IClientTransportHandler handler);

    void Send(ReadOnlySpan<byte> data, NetChannel channel);

    void Disconnect();

    /// <summary>Round-trip time measured by the transport, in milliseconds; -1 when unknown.</summary>
    int RoundTripMs { get; }
}
