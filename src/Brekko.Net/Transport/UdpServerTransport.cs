using System.Net;
using System.Net.Sockets;
using Brekko.Engine;
using Brekko.Net.Protocol;
using LiteNetLib;

namespace Brekko.Net.Transport;

/// <summary>Server transport over LiteNetLib UDP. Events are delivered from <see cref="Poll"/> on the polling thread.</summary>
public sealed class UdpServerTransport : IServerTransport, INetEventListener
{
    /// <summary>Key every client presents; other UDP traffic is refused before a peer exists.</summary>
    public const string ConnectionKey = "brekko-room-1";

    private readonly NetManager manager;
    private readonly Dictionary<int, NetPeer> peers = new();
    private readonly int maxConnections;
    private readonly int maxPerAddress;
    // Links accepted and not yet gone, by host: counted from the accept, so a burst of requests cannot pass the bound
    // before the first of them has connected.
    private readonly Dictionary<IPAddress, int> perAddress = new();
    private int accepted;
    private readonly LogThrottle throttle = new(() => Environment.TickCount64 / 1000.0);
    private IServerTransportHandler? handler;

    public UdpServerTransport(int maxConnections = 4096, int maxPerAddress = int.MaxValue)
    {
        this.maxConnections = maxConnections;
        this.maxPerAddress = maxPerAddress;
        manager = new NetManager(this)
        {
            AutoRecycle = true,
            UnsyncedEvents = false,
            DisconnectTimeout = 10000,
            ChannelsCount = 1,
            // Fragments of a message past the largest one the server reads are refused as they arrive, so nobody
            // can make it reassemble megabytes only to drop them.
            MaxFragmentsCount = FragmentsOfLargestMessage,
        };
        LiteNetLog.Install();
    }

    private static ushort FragmentsOfLargestMessage
    {
        get
        {
            var perFragment = NetConstants.InitialMtu - NetConstants.FragmentedHeaderTotalSize;
            return (ushort)((ProtocolLimits.MaxReliableMessage + perFragment - 1) / perFragment + 1);
        }
    }

    /// <summary>The bound port (the real one when started on port 0).</summary>
    public int Port => manager.LocalPort;

    /// <summary>Binds and starts; port 0 picks a free port. False when the port cannot be bound.</summary>
    public bool Start(int port, string bindAddress = "0.0.0.0")
    {
        try
        {
            var v4 = IPAddress.TryParse(bindAddress, out var a) ? a : IPAddress.Any;
            return manager.Start(v4, IPAddress.IPv6Any, port);
        }
        catch (SocketException)
        {
            Log.Error("udp transport: could not bind the port");
            return false;
        }
    }

    public void Poll(IServerTransportHandler h)
    {
        handler = h;
        try { manager.PollEvents(); }
        finally { handler = null; }
    }

    public void Send(int peer, ReadOnlySpan<byte> data, NetChannel channel)
    {
        if (!peers.TryGetValue(peer, out var p)) return;
        if (channel == NetChannel.Unreliable)
        {
            if (data.Length > ProtocolLimits.MaxUnreliableMessage) return;
            p.Send(data, DeliveryMethod.Sequenced);
        }
        else
        {
            p.Send(data, DeliveryMethod.ReliableOrdered);
        }
    }

    // Reliable packets wait in the peer's queue until it acknowledges them; each holds at most one MTU.
    public int QueuedBytes(int peer) =>
        peers.TryGetValue(peer, out var p) ? p.GetPacketsCountInReliableQueue(0, true) * p.Mtu : 0;

    public string AddressOf(int peer) => peers.TryGetValue(peer, out var p) ? p.Address.ToString() : "";

    public void Disconnect(int peer, byte reason)
    {
        if (peers.TryGetValue(peer, out var p)) manager.DisconnectPeer(p, [reason]);
    }

    public void Dispose()
    {
        if (manager.IsRunning) manager.Stop(true);
        peers.Clear();
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        if (accepted >= maxConnections) { request.Reject([(byte)CloseReason.ServerFull]); return; }
        var address = request.RemoteEndPoint.Address;
        var fromThere = perAddress.GetValueOrDefault(address);
        if (fromThere >= maxPerAddress)
        {
            throttle.Warning("udp transport: connection over the per-address limit refused");
            request.Reject([(byte)CloseReason.ServerFull]);
            return;
        }
        if (request.AcceptIfKey(ConnectionKey) == null) return;
        perAddress[address] = fromThere + 1;
        accepted++;
    }

    private void Release(NetPeer peer)
    {
        var address = peer.Address;
        if (!perAddress.TryGetValue(address, out var n)) return;
        accepted--;
        if (n <= 1) perAddress.Remove(address);
        else perAddress[address] = n - 1;
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        peers[peer.Id] = peer;
        handler?.OnPeerConnected(this, peer.Id);
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        Release(peer);
        if (peers.Remove(peer.Id)) handler?.OnPeerDisconnected(this, peer.Id);
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var ch = method == DeliveryMethod.ReliableOrdered ? NetChannel.Reliable : NetChannel.Unreliable;
        handler?.OnPeerData(this, peer.Id, reader.GetRemainingBytesSpan(), ch);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        Log.Warning("udp transport: socket error");

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
}
