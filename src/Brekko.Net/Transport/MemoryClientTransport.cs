/*
 * Carries messages to and from an in-process server through a pair of delegates and a queue.
 * Connect trades the Deliver callback for a send callback, and what the server delivers waits in
 * the queue until Poll passes it to the handler on the polling thread. A close from either end
 * drops the send callback and clears the queue.
 */
using System.Collections.Concurrent;
using Brekko.Net.Protocol;

namespace Brekko.Net.Transport;

/// <summary>Client end of the in-memory wire, built from a <see cref="MemoryServerTransport.Connector"/> (plain delegates only).</summary>
public sealed class MemoryClientTransport(Func<Action<int, byte[]>, Action<int, byte[]>> connector) : IClientTransport
{
    private const int LinkUp = -3;
    private readonly ConcurrentQueue<(int Channel, byte[] Data)> inbound = new();
    private Action<int, byte[]>? send;
    private volatile bool open;

    public int RoundTripMs => 0;

    public bool Connect()
    {
        if (send != null) return false;
        // Set before attaching, because Deliver discards data while this is false.
        open = true;
        send = connector(Deliver);
        inbound.Enqueue((LinkUp, []));
        return true;
    }

    private void Deliver(int channel, byte[] data)
    {
        if (open) inbound.Enqueue((channel, data));
    }

    public void Poll(IClientTransportHandler handler)
    {
        // Handles only what is queued at the start; messages arriving meanwhile wait for the next
        // poll.
        var budget = inbound.Count;
        var taken = 0;
        while (budget-- > 0 && inbound.TryDequeue(out var m))
        {
            taken += m.Data.Length;
            switch (m.Channel)
            {
                case LinkUp: handler.OnLinkUp(); break;
                case MemoryServerTransport.LinkClosed:
                    open = false;
                    send = null;
                    handler.OnLinkDown(LinkDrop.ClosedByServer, m.Data.Length > 0 ? m.Data[0] : (byte)0);
                    inbound.Clear();
                    return;
                default: handler.OnLinkData(m.Data, (NetChannel)m.Channel); break;
            }
        }
        // Lets the server lower its queued count for this client: messages of 100 and 40 bytes are
        // reported once, as 140.
        if (taken > 0 && open) send?.Invoke(MemoryServerTransport.Consumed, BitConverter.GetBytes(taken));
    }

    public void Send(ReadOnlySpan<byte> data, NetChannel channel)
    {
        if (!open || send == null) return;
        if (channel == NetChannel.Unreliable && data.Length > ProtocolLimits.MaxUnreliableMessage) return;
        send((int)channel, data.ToArray());
    }

    /// <summary>
    /// Tells the server but raises no OnLinkDown here; a repeated call does nothing.
    /// </summary>
    public void Disconnect()
    {
        if (!open) return;
        open = false;
        send?.Invoke(MemoryServerTransport.LinkClosed, []);
        send = null;
        inbound.Clear();
    }

    public void Dispose() => Disconnect();
}
