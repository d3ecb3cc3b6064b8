using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Brekko.Engine;
using Brekko.Net.Protocol;
using LiteNetLib;

namespace Brekko.Net.Transport;

/// <summary>
/// Server transport over LiteNetLib UDP. The library's own threads take packets in and queue them here, waking the
/// polling thread through <see cref="Arrived"/>; events are delivered from <see cref="Poll"/> on the polling thread, in
/// the order they came, and what a poll sent leaves at its end rather than on the library's next send period. Once a
/// server runs its own thread, data goes to it straight from the receive thread instead (<see cref="HandleOnArrival"/>). With
/// several lanes, as many sockets share the port (the system spreads clients over them by address) and each lane's
/// threads receive and send for its own clients, so sending, the costliest part of relaying, runs in parallel.
/// </summary>
public sealed class UdpServerTransport : IServerTransport
{
    /// <summary>Key every client presents; other UDP traffic is refused before a peer exists.</summary>
    public const string ConnectionKey = "brekko-room-1";

    private enum EventKind : byte { Connected, Data, Disconnected, TimedOut }

    private readonly record struct Inbound(EventKind Kind, int Peer, NetPeer Link, byte[]? Data, int Length, NetChannel Channel);

    private readonly Lane[] lanes;
    private readonly Dictionary<int, NetPeer> peers = new();
    private readonly int maxConnections;
    private readonly int maxPerAddress;
    // Links accepted and not yet gone, by host: counted from the accept, so a burst of requests cannot pass the bound
    // before the first of them has connected.
    private readonly Dictionary<IPAddress, int> perAddress = new();
    private int accepted;
    private readonly LogThrottle throttle = new(() => Environment.TickCount64 / 1000.0);
    private readonly ConcurrentQueue<Inbound> inbound = new();

    /// <param name="sendPeriodMs">Longest a message waits for its datagram while a lane is busy (see <see cref="SendPacer"/>); 0 sends after every message handled.</param>
    /// <param name="nativeSockets">Direct system calls for the sockets where the library has them (see <see cref="Server.ServerSettings.NativeSockets"/>).</param>
    public UdpServerTransport(int maxConnections = 4096, int maxPerAddress = int.MaxValue, int lanes = 1, int sendPeriodMs = 0, bool nativeSockets = false)
    {
        this.maxConnections = maxConnections;
        this.maxPerAddress = maxPerAddress;
        this.lanes = new Lane[Math.Clamp(lanes, 1, 16)];
        for (var i = 0; i < this.lanes.Length; i++) this.lanes[i] = new Lane(this, i, this.lanes.Length > 1, sendPeriodMs, nativeSockets);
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
    public int Port => lanes[0].Manager.LocalPort;

    /// <summary>Called on the library's threads whenever an event is queued (the polling thread's wake-up).</summary>
    public Action? Arrived { get; set; }

    /// <summary>Binds and starts; port 0 picks a free port. False when the port cannot be bound.</summary>
    public bool Start(int port, string bindAddress = "0.0.0.0")
    {
        try
        {
            var v4 = IPAddress.TryParse(bindAddress, out var a) ? a : IPAddress.Any;
            foreach (var lane in lanes)
            {
                if (!lane.Manager.Start(v4, IPAddress.IPv6Any, port)) return false;
                port = lane.Manager.LocalPort;
            }
            return true;
        }
        catch (SocketException)
        {
            Log.Error("udp transport: could not bind the port");
            return false;
        }
    }

    public void Poll(IServerTransportHandler h)
    {
        var budget = inbound.Count;
        try
        {
            while (budget-- > 0 && inbound.TryDequeue(out var e))
            {
                switch (e.Kind)
                {
                    case EventKind.Connected:
                        peers[e.Peer] = e.Link;
                        h.OnPeerConnected(this, e.Peer);
                        break;
                    case EventKind.Disconnected or EventKind.TimedOut:
                        if (peers.Remove(e.Peer)) h.OnPeerDisconnected(this, e.Peer, e.Kind == EventKind.TimedOut);
                        break;
                    default:
                        try
                        {
                            if (peers.ContainsKey(e.Peer)) h.OnPeerData(this, e.Peer, e.Data.AsSpan(0, e.Length), e.Channel);
                        }
                        finally { ArrayPool<byte>.Shared.Return(e.Data!); }
                        break;
                }
            }
        }
        finally
        {
            // Everything this poll queued leaves now, instead of up to a send period later.
            foreach (var lane in lanes) lane.Flush();
        }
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
        lanes[LaneOf(peer)].Pacer.Queued();
    }

    // Reliable packets wait in the peer's queue until it acknowledges them; each holds at most one MTU.
    public int QueuedBytes(int peer) =>
        peers.TryGetValue(peer, out var p) ? p.GetPacketsCountInReliableQueue(0, true) * p.Mtu : 0;

    public string AddressOf(int peer) => peers.TryGetValue(peer, out var p) ? p.Address.ToString() : "";

    public void Disconnect(int peer, byte reason)
    {
        if (peers.TryGetValue(peer, out var p)) lanes[LaneOf(peer)].Manager.DisconnectPeer(p, [reason]);
    }

    public void Dispose()
    {
        foreach (var lane in lanes)
            if (lane.Manager.IsRunning) lane.Manager.Stop(true);
        peers.Clear();
        while (inbound.TryDequeue(out var e))
            if (e.Data != null) ArrayPool<byte>.Shared.Return(e.Data);
    }

    private int LaneOf(int peer) => peer % lanes.Length;

    private int IdOf(Lane lane, NetPeer p) => p.Id * lanes.Length + lane.Index;

    // ---- on the library's threads ----

    private void Request(ConnectionRequest request)
    {
        lock (perAddress)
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
    }

    private void Release(NetPeer peer)
    {
        lock (perAddress)
        {
            var address = peer.Address;
            if (!perAddress.TryGetValue(address, out var n)) return;
            accepted--;
            if (n <= 1) perAddress.Remove(address);
            else perAddress[address] = n - 1;
        }
    }

    private volatile IServerTransportHandler? direct;
    private object gate = new();

    /// <summary>
    /// From now on hands data to <paramref name="handler"/> on the receive thread that took it in, under
    /// <paramref name="lockObject"/>, which every other caller of the handler holds too. A receive thread never waits for
    /// the lock: when another thread holds it, the message joins the queue, which the holder or the polling thread
    /// drains, in order. So no thread of the library ever waits on the handler, and a relay saves a thread's wake-up.
    /// Null stops it.
    /// </summary>
    public void HandleOnArrival(IServerTransportHandler? handler, object lockObject)
    {
        gate = lockObject;
        direct = handler;
    }

    private bool Deliver(Lane lane, NetPeer peer, ReadOnlySpan<byte> data, NetChannel ch)
    {
        var h = direct;
        if (h == null || !Monitor.TryEnter(gate)) return false;
        try
        {
            // What was queued came first: take it in before this, so a peer's messages keep their order.
            var id = IdOf(lane, peer);
            if (!inbound.IsEmpty || !peers.ContainsKey(id)) Poll(h);
            if (peers.ContainsKey(id)) h.OnPeerData(this, id, data, ch);
            if (!inbound.IsEmpty) Poll(h);
            foreach (var l in lanes) l.Flush();
        }
        finally { Monitor.Exit(gate); }
        return true;
    }

    private void Queue(Inbound e)
    {
        inbound.Enqueue(e);
        Arrived?.Invoke();
    }

    /// <summary>One socket on the shared port with the library's receive and send threads behind it.</summary>
    private sealed class Lane : INetEventListener
    {
        private readonly UdpServerTransport owner;
        public readonly int Index;
        public readonly NetManager Manager;
        public readonly SendPacer Pacer;

        public Lane(UdpServerTransport owner, int index, bool shared, int sendPeriodMs, bool nativeSockets)
        {
            this.owner = owner;
            Index = index;
            Manager = new NetManager(this)
            {
                AutoRecycle = true,
                // Events come on the library's threads and are queued at once: a message waits for no poll period.
                UnsyncedEvents = true,
                DisconnectTimeout = 10000,
                ChannelsCount = 1,
                // Several sockets on one port need it; a single one keeps the port its own.
                ReuseAddress = shared,
                // Fragments of a message past the largest one the server reads are refused as they arrive, so nobody
                // can make it reassemble megabytes only to drop them.
                MaxFragmentsCount = FragmentsOfLargestMessage,
                UseNativeSockets = nativeSockets,
            };
            Pacer = new SendPacer(Manager, sendPeriodMs);
        }

        public void Flush() => Pacer.Flush();

        void INetEventListener.OnConnectionRequest(ConnectionRequest request) => owner.Request(request);

        void INetEventListener.OnPeerConnected(NetPeer peer) =>
            owner.Queue(new Inbound(EventKind.Connected, owner.IdOf(this, peer), peer, null, 0, default));

        void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
        {
            owner.Release(peer);
            var kind = info.Reason == DisconnectReason.Timeout ? EventKind.TimedOut : EventKind.Disconnected;
            owner.Queue(new Inbound(kind, owner.IdOf(this, peer), peer, null, 0, default));
        }

        void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
        {
            var ch = method == DeliveryMethod.ReliableOrdered ? NetChannel.Reliable : NetChannel.Unreliable;
            var data = reader.GetRemainingBytesSpan();
            if (owner.Deliver(this, peer, data, ch)) return;
            // Pooled copies: the reader goes back to the library when this returns, and steady play allocates nothing.
            var copy = ArrayPool<byte>.Shared.Rent(Math.Max(1, data.Length));
            data.CopyTo(copy);
            owner.Queue(new Inbound(EventKind.Data, owner.IdOf(this, peer), peer, copy, data.Length, ch));
        }

        void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
        {
            lock (owner.perAddress) owner.throttle.Warning("udp transport: socket error");
        }

        void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

        void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    }
}
