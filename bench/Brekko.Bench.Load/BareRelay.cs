using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Brekko.Net.Server;
using LiteNetLib;

namespace Brekko.Bench.Load;

/// <summary>
/// The baseline: LiteNetLib set up and pumped exactly as the room server's transport is (same manager options, events
/// polled on one thread with the server's sleep between polls), forwarding each message to the sender's room-mates with no
/// room logic. The room is the number a peer sends with its connection request.
/// </summary>
public sealed class BareRelay : INetEventListener
{
    public const string ThreadName = "bare relay";
    private readonly NetManager manager;
    private readonly Dictionary<int, List<NetPeer>> rooms = new();
    private readonly Dictionary<int, int> roomOf = new();

    public BareRelay()
    {
        // The options of the server's UDP transport, so the two differ only in what happens per message.
        manager = new NetManager(this) { AutoRecycle = true, UnsyncedEvents = false, DisconnectTimeout = 10000, ChannelsCount = 1 };
    }

    /// <summary>Serves on loopback until its standard input closes or <paramref name="maxSeconds"/> pass.</summary>
    public int Run(int port, double maxSeconds)
    {
        if (!manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, port))
        {
            Console.Error.WriteLine($"bare relay: could not listen on 127.0.0.1:{port}");
            return 1;
        }
        Console.WriteLine($"bare relay listening on 127.0.0.1:{manager.LocalPort}");
        var stop = new ManualResetEventSlim();
        // The parent closes our input when it is done with us (or dies): either way we end.
        var watcher = new Thread(() =>
        {
            try { while (Console.In.ReadLine() != null) { } }
            catch (IOException) { }
            stop.Set();
        }) { IsBackground = true };
        watcher.Start();
        // A named thread of its own, as the server's, so the two read alike per thread.
        var poll = new Thread(() =>
        {
            var pollMs = new ServerSettings().PollIntervalMs;
            var lifetime = Stopwatch.StartNew();
            while (!stop.IsSet && lifetime.Elapsed.TotalSeconds < maxSeconds)
            {
                manager.PollEvents();
                Thread.Sleep(pollMs);
            }
        }) { Name = ThreadName };
        poll.Start();
        poll.Join();
        manager.Stop(true);
        return 0;
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        if (!request.Data.TryGetInt(out var room)) { request.Reject(); return; }
        var peer = request.Accept();
        if (peer == null) return;
        roomOf[peer.Id] = room;
        if (!rooms.TryGetValue(room, out var list)) rooms[room] = list = [];
        list.Add(peer);
    }

    void INetEventListener.OnPeerConnected(NetPeer peer) { }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (roomOf.Remove(peer.Id, out var room)) rooms[room].Remove(peer);
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (!roomOf.TryGetValue(peer.Id, out var room)) return;
        var data = reader.GetRemainingBytesSpan();
        foreach (var other in rooms[room])
            if (other != peer) other.Send(data, method);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
}
