using System.Collections.Concurrent;
using Brekko.Net.Protocol;

namespace Brekko.Net.Transport;

/// <summary>
/// In-memory wire hub on the server side. Clients attach through <see cref="Connector"/>, a delegate of BCL types only,
/// so a client loaded in another assembly context can use it. Messages are queued and delivered on poll, in order.
/// Thread-safe: clients may send from other threads than the one that polls the server.
/// </summary>
public sealed class MemoryServerTransport : IServerTransport
{
    /// <summary>Channel code of a link event: the link opened (server side only).</summary>
    public const int LinkOpened = -2;
    /// <summary>Channel code of a link event: the link closed; on the client's side the data holds the server's reason byte.</summary>
    public const int LinkClosed = -1;
    /// <summary>Channel code of a client's report: it took in this many bytes (four, little-endian) since its last report.</summary>
    public const int Consumed = -4;

    private readonly ConcurrentQueue<(int Peer, int Channel, byte[] Data)> inbound = new();
    private readonly ConcurrentDictionary<int, Action<int, byte[]>> links = new();
    // Bytes delivered to each client and not yet reported taken: what a slow reader has queued on this wire.
    private readonly ConcurrentDictionary<int, long> queued = new();
    private int nextPeer;

    /// <summary>
    /// Attaches a client: pass its delivery callback (channel, bytes), get its send callback (channel, bytes).
    /// Channel codes: 0 reliable, 1 unreliable, <see cref="LinkClosed"/> closing, <see cref="Consumed"/> bytes taken in.
    /// </summary>
    public Func<Action<int, byte[]>, Action<int, byte[]>> Connector => Attach;

    private Action<int, byte[]> Attach(Action<int, byte[]> deliver)
    {
        var peer = Interlocked.Increment(ref nextPeer);
        links[peer] = deliver;
        inbound.Enqueue((peer, LinkOpened, []));
        return (channel, data) =>
        {
            if (!links.ContainsKey(peer)) return;
            if (channel == LinkClosed) links.TryRemove(peer, out _);
            inbound.Enqueue((peer, channel, data ?? []));
        };
    }

    public void Poll(IServerTransportHandler handler)
    {
        var budget = inbound.Count;
        while (budget-- > 0 && inbound.TryDequeue(out var m))
        {
            switch (m.Channel)
            {
                case LinkOpened: handler.OnPeerConnected(this, m.Peer); break;
                case LinkClosed:
                    queued.TryRemove(m.Peer, out _);
                    handler.OnPeerDisconnected(this, m.Peer);
                    break;
                case Consumed:
                    if (m.Data.Length == 4) queued.AddOrUpdate(m.Peer, 0, (_, q) => Math.Max(0, q - BitConverter.ToInt32(m.Data)));
                    break;
                case 0: handler.OnPeerData(this, m.Peer, m.Data, NetChannel.Reliable); break;
                case 1: handler.OnPeerData(this, m.Peer, m.Data, NetChannel.Unreliable); break;
                default: handler.OnPeerData(this, m.Peer, m.Data, (NetChannel)255); break;
            }
        }
    }

    public void Send(int peer, ReadOnlySpan<byte> data, NetChannel channel)
    {
        if (channel == NetChannel.Unreliable && data.Length > ProtocolLimits.MaxUnreliableMessage) return;
        if (!links.TryGetValue(peer, out var deliver)) return;
        var length = data.Length;
        queued.AddOrUpdate(peer, length, (_, q) => q + length);
        deliver((int)channel, data.ToArray());
    }

    public int QueuedBytes(int peer) => (int)Math.Min(int.MaxValue, queued.GetValueOrDefault(peer));

    public void Disconnect(int peer, byte reason)
    {
        if (!links.TryRemove(peer, out var deliver)) return;
        queued.TryRemove(peer, out _);
        deliver(LinkClosed, [reason]);
        inbound.Enqueue((peer, LinkClosed, []));
    }

    public void Dispose()
    {
        foreach (var peer in links.Keys.ToArray()) Disconnect(peer, (byte)CloseReason.ServerShutdown);
    }
}
