namespace Brekko.Net.Transport;

/// <summary>The client's side of a transport: one link to the server.</summary>
public interface IClientTransport : IDisposable
{
    /// <summary>Starts connecting; the outcome arrives through <see cref="Poll"/>. False when it cannot even start.</summary>
    bool Connect();

    void Poll(IClientTransportHandler handler);

    void Send(ReadOnlySpan<byte> data, NetChannel channel);

    void Disconnect();

    /// <summary>Sends what was queued now rather than on the transport's own send period (the end of a frame's network step).</summary>
    void Flush() { }

    /// <summary>Round-trip time measured by the transport, in milliseconds; -1 when unknown.</summary>
    int RoundTripMs { get; }
}
