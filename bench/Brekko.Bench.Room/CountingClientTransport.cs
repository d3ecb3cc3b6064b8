/*
 * Sits between a client and its inner link: Poll gives the inner link this object as handler, so
 * arriving data is counted here before going on to the caller's handler.
 */
using Brekko.Net.Transport;

namespace Brekko.Bench.Room;

/// <summary>Passes a client's link through and counts what arrives on it: messages and their payload bytes.</summary>
public sealed class CountingClientTransport(IClientTransport inner) : IClientTransport, IClientTransportHandler
{
    /// <summary>
    /// Null until the first Poll; events before that are not forwarded, though data is still
    /// counted.
    /// </summary>
    private IClientTransportHandler? handler;

    public long Messages { get; private set; }
    public long Bytes { get; private set; }

    public int RoundTripMs => inner.RoundTripMs;

    public bool Connect() => inner.Connect();

    public void Send(ReadOnlySpan<byte> data, NetChannel channel) => inner.Send(data, channel);

    public void Poll(IClientTransportHandler target)
    {
        // Stored first, so callbacks raised during the inner poll reach this target.
        handler = target;
        inner.Poll(this);
    }

    public void Disconnect() => inner.Disconnect();

    public void Dispose() => inner.Dispose();

    void IClientTransportHandler.OnLinkUp() => handler?.OnLinkUp();

    void IClientTransportHandler.OnLinkData(ReadOnlySpan<byte> data, NetChannel channel)
    {
        Messages++;
        Bytes += data.Length;
        handler?.OnLinkData(data, channel);
    }

    void IClientTransportHandler.OnLinkDown(LinkDrop drop, byte serverReason) => handler?.OnLinkDown(drop, serverReason);
}
