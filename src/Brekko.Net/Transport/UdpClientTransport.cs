/*
 * Runs a client's single LiteNetLib link to a server and translates the library's events into link
 * events. Connect starts a manager and a peer, but the outcome is known only once Poll runs the
 * library's callbacks, which forward to the handler lent for that call. Send queues messages on an
 * established link, and Flush at the end of the frame pushes them out.
 */
using System.Net;
using System.Net.Sockets;
using Brekko.Engine;
using Brekko.Net.Protocol;
using LiteNetLib;

namespace Brekko.Net.Transport;

/// <summary>Client transport over LiteNetLib UDP; events come from <see cref="Poll"/>, which the frame loop calls.</summary>
public sealed class UdpClientTransport(string host, int port) : IClientTransport, INetEventListener
{
    private NetManager? manager;
    private NetPeer? server;
    private IClientTransportHandler? handler;
    /// <summary>
    /// Set by the first link-down notice or by a local Disconnect, so that later notices are
    /// swallowed.
    /// </summary>
    private bool reported;

    public int RoundTripMs => server?.RoundTripTime ?? -1;

    public bool Connect()
    {
        if (manager != null) return false;
        try
        {
            // With UnsyncedEvents off, callbacks run only inside PollEvents. AutoRecycle takes the
            // reader back after each receive callback, so a handler must copy data it wants to
            // keep. Ten seconds of silence counts as a time-out.
            manager = new NetManager(this) { AutoRecycle = true, UnsyncedEvents = false, DisconnectTimeout = 10000, ChannelsCount = 1 };
            if (!manager.Start()) { manager = null; return false; }
            server = manager.Connect(host, port, UdpServerTransport.ConnectionKey);
            return server != null;
        }
        catch (Exception e) when (e is SocketException or ArgumentException or FormatException)
        {
            Log.Error("udp transport: could not start connecting");
            manager?.Stop();
            // Cleared so that a later Connect can try again instead of being turned away by the
            // check at the top.
            manager = null;
            return false;
        }
    }

    public void Poll(IClientTransportHandler h)
    {
        if (manager == null) return;
        handler = h;
        try { manager.PollEvents(); }
        finally { handler = null; }
    }

    public void Send(ReadOnlySpan<byte> data, NetChannel channel)
    {
        // Messages sent before the link is up, or after it ended, are dropped and not kept for
        // later.
        if (server == null || server.ConnectionState != ConnectionState.Connected) return;
        if (channel == NetChannel.Unreliable)
        {
            // The library does not split sequenced messages into fragments, so one over the limit
            // is dropped before it gets there.
            if (data.Length > ProtocolLimits.MaxUnreliableMessage) return;
            server.Send(data, DeliveryMethod.Sequenced);
        }
        else
        {
            server.Send(data, DeliveryMethod.ReliableOrdered);
        }
        sent = true;
    }

    // The library sends on its own period (15 ms); a frame's messages should leave with the frame, not wait for it.
    public void Flush()
    {
        if (!sent) return;
        sent = false;
        manager?.TriggerUpdate();
    }

    private bool sent;

    public void Disconnect()
    {
        // Marked before stopping, so the caller's own disconnect is not reported back through
        // OnLinkDown. Stop(true) still notifies the server.
        reported = true;
        var m = manager;
        manager = null;
        server = null;
        m?.Stop(true);
    }

    public void Dispose() => Disconnect();

    void INetEventListener.OnPeerConnected(NetPeer peer) => handler?.OnLinkUp();

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (reported) return;
        reported = true;
        // Reasons not named here, such as a refused request or an unreachable host, count as a
        // failed connection.
        var drop = info.Reason switch
        {
            DisconnectReason.Timeout => LinkDrop.Timeout,
            DisconnectReason.RemoteConnectionClose => LinkDrop.ClosedByServer,
            DisconnectReason.DisconnectPeerCalled => LinkDrop.ClosedLocally,
            _ => LinkDrop.ConnectFailed,
        };
        byte reason = 0;
        // The first byte sent along with the close is the server's reason code; without data it
        // stays 0.
        if (info.AdditionalData != null && info.AdditionalData.AvailableBytes > 0) reason = info.AdditionalData.GetByte();
        handler?.OnLinkDown(drop, reason);
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var ch = method == DeliveryMethod.ReliableOrdered ? NetChannel.Reliable : NetChannel.Unreliable;
        handler?.OnLinkData(reader.GetRemainingBytesSpan(), ch);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        Log.Warning("udp transport: socket error");

    /// <summary>
    /// A client only dials out, so incoming connection requests are turned down.
    /// </summary>
    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
}
