using System.Net;
using System.Net.Sockets;
using Brekko.Net.Transport;
using LiteNetLib;

namespace Brekko.Bench.Load;

/// <summary>
/// The baseline: LiteNetLib set up as the room server's transport is (same manager options, as many sockets sharing
/// the port, each message handled on the receive thread that took it in, under one lock, and sends paced by the same
/// <see cref="SendPacer"/> at the same period), forwarding each message to the sender's room-mates with no room logic.
/// The room is the number a peer sends with its connection request.
/// </summary>
public sealed class BareRelay
{
    public const string ThreadName = "bare relay";
    private readonly Lane[] lanes;
    private readonly object gate = new();
    private readonly Dictionary<NetPeer, int> roomOf = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, List<(NetPeer Peer, Lane Lane)>> rooms = new();

    public BareRelay(int lanes, int sendPeriodMs, bool nativeSockets)
    {
        this.lanes = new Lane[Math.Clamp(lanes, 1, 16)];
        for (var i = 0; i < this.lanes.Length; i++) this.lanes[i] = new Lane(this, this.lanes.Length > 1, sendPeriodMs, nativeSockets);
    }

    /// <summary>Serves on loopback until its standard input closes or <paramref name="maxSeconds"/> pass.</summary>
    public int Run(int port, double maxSeconds)
    {
        foreach (var lane in lanes)
        {
            if (!lane.Manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, port))
            {
                Console.Error.WriteLine($"bare relay: could not listen on 127.0.0.1:{port}");
                return 1;
            }
            port = lane.Manager.LocalPort;
        }
        Console.WriteLine($"bare relay listening on 127.0.0.1:{port}");
        var stop = new ManualResetEventSlim();
        // The parent closes our input when it is done with us (or dies): either way we end.
        var watcher = new Thread(() =>
        {
            try
            {
                while (Console.In.ReadLine() is { } line)
                    if (line.Trim() == "stats")
                        Console.WriteLine("bare relay: " + Brekko.Server.Program.Collections());
            }
            catch (IOException) { }
            stop.Set();
        }) { IsBackground = true, Name = ThreadName };
        watcher.Start();
        stop.Wait(TimeSpan.FromSeconds(maxSeconds));
        foreach (var lane in lanes) lane.Manager.Stop(true);
        return 0;
    }

    private void Forward(NetPeer peer, ReadOnlySpan<byte> data, DeliveryMethod method)
    {
        lock (gate)
        {
            if (!roomOf.TryGetValue(peer, out var room)) return;
            foreach (var (other, lane) in rooms[room])
            {
                if (other == peer) continue;
                other.Send(data, method);
                lane.Pacer.Queued();
            }
            foreach (var lane in lanes) lane.Pacer.Flush();
        }
    }

    private sealed class Lane : INetEventListener
    {
        private readonly BareRelay owner;
        public readonly NetManager Manager;
        public readonly SendPacer Pacer;

        public Lane(BareRelay owner, bool shared, int sendPeriodMs, bool nativeSockets)
        {
            this.owner = owner;
            // The options of the server's UDP transport, so the two differ only in what happens per message.
            Manager = new NetManager(this) { AutoRecycle = true, UnsyncedEvents = true, DisconnectTimeout = 10000, ChannelsCount = 1, ReuseAddress = shared,
                UseNativeSockets = nativeSockets };
            Pacer = new SendPacer(Manager, sendPeriodMs);
        }

        void INetEventListener.OnConnectionRequest(ConnectionRequest request)
        {
            if (!request.Data.TryGetInt(out var room)) { request.Reject(); return; }
            var peer = request.Accept();
            if (peer == null) return;
            lock (owner.gate)
            {
                owner.roomOf[peer] = room;
                if (!owner.rooms.TryGetValue(room, out var list)) owner.rooms[room] = list = [];
                list.Add((peer, this));
            }
        }

        void INetEventListener.OnPeerConnected(NetPeer peer) { }

        void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
        {
            lock (owner.gate)
                if (owner.roomOf.Remove(peer, out var room)) owner.rooms[room].RemoveAll(e => e.Peer == peer);
        }

        void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method) =>
            owner.Forward(peer, reader.GetRemainingBytesSpan(), method);

        void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

        void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

        void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    }
}
