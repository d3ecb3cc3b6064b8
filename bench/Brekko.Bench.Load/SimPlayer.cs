using System.Net;
using System.Net.Sockets;
using Brekko.Net.Protocol;
using Brekko.Net.Transport;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Brekko.Bench.Load;

/// <summary>
/// One simulated player: its own manual-mode manager, speaking the room server's wire protocol by hand (or, against the
/// bare relay, the same stream and call messages with no room setup). Only its pump thread touches it while a run goes.
/// </summary>
public sealed class SimPlayer : INetEventListener
{
    public const string Template = "Bench_Mover";
    private const string Method = "Bump";

    private readonly LoadRun run;
    private readonly NetWriter w = new(64);
    private readonly byte[] sample = new byte[Sample.Size];
    private readonly uint[] nextStreamSeq, nextCallSeq;
    private NetPeer? server;
    private PumpStats stats = null!;
    private bool welcomed, joinSent, inRoom;
    private int viewId;
    private long nextStreamAt, nextCallAt;
    private long readAt, previousReadAt;
    private uint streamSeq, callSeq;

    public SimPlayer(LoadRun run, int index)
    {
        this.run = run;
        Index = index;
        Room = index / run.Options.Players;
        Slot = index % run.Options.Players;
        StreamsFrom = new long[run.Options.Players];
        CallsFrom = new long[run.Options.Players];
        nextStreamSeq = new uint[run.Options.Players];
        nextCallSeq = new uint[run.Options.Players];
        // Counting what arrives tells how many datagrams the relay sent, and so how many messages shared one.
        Manager = new NetManager(this) { AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 10000, ChannelsCount = 1, EnableStatistics = true };
    }

    public int Index { get; }
    public int Room { get; }
    public int Slot { get; }
    public NetManager Manager { get; }

    /// <summary>In the room with every other player's object known, so streams and calls will be relayed.</summary>
    public bool Ready { get; private set; }
    public int CreatedSeen { get; private set; }
    public string? Failure { get; private set; }

    public long StreamsSent { get; private set; }
    public long CallsSent { get; private set; }

    /// <summary>Received from each slot of the room; the benchmark compares them with what each sender sent.</summary>
    public long[] StreamsFrom { get; }
    public long[] CallsFrom { get; }

    /// <summary>Streams that came older than one already seen (sequenced delivery must never do that).</summary>
    public long StreamsOutOfOrder { get; private set; }
    /// <summary>Calls that skipped or repeated a sequence number (reliable ordered delivery must never do that).</summary>
    public long CallsOutOfOrder { get; private set; }
    /// <summary>Messages whose sender is not another player of this room.</summary>
    public long Misrouted { get; private set; }

    public void Start(PumpStats pumpStats)
    {
        stats = pumpStats;
        if (!Manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0)) { Failure = "could not open a socket"; return; }
        if (run.Kind == RelayKind.RoomServer)
        {
            server = Manager.Connect("127.0.0.1", run.Port, UdpServerTransport.ConnectionKey);
        }
        else
        {
            var data = new NetDataWriter();
            data.Put(Room);
            server = Manager.Connect("127.0.0.1", run.Port, data);
        }
        if (server == null) Failure = "could not start connecting";
    }

    public void Stop() => Manager.Stop(true);

    /// <summary>Reads its socket and handles what came (the manager's manual receive), noting when, for the latency floor.</summary>
    public void Receive(LoadPhase phase)
    {
        previousReadAt = readAt;
        readAt = run.Now;
        if (phase == LoadPhase.Streaming && previousReadAt != 0 && run.InWindow(readAt)) stats.ReadGaps.Add(run.Ms(readAt - previousReadAt));
        Manager.PollEvents();
    }

    /// <summary>Sends whatever is due at <paramref name="now"/> (clock ticks).</summary>
    public void Step(long now, LoadPhase phase)
    {
        if (server == null || Failure != null) return;
        if (phase == LoadPhase.Joining)
        {
            if (run.Kind == RelayKind.RoomServer && welcomed && !joinSent && Slot > 0 && run.RoomOpen(Room)) SendJoin();
            return;
        }
        if (phase != LoadPhase.Streaming) return;
        if (nextStreamAt == 0) Schedule(now);
        if (run.StreamInterval > 0 && now >= nextStreamAt)
        {
            SendStream(now);
            nextStreamAt = Next(nextStreamAt, run.StreamInterval, now);
        }
        if (run.CallInterval > 0 && now >= nextCallAt)
        {
            SendCall(now);
            nextCallAt = Next(nextCallAt, run.CallInterval, now);
        }
    }

    // Players start at a random phase of their period so the load is even rather than in bursts.
    private void Schedule(long now)
    {
        var rng = new Random(Index * 7919 + 1);
        nextStreamAt = now + (long)(rng.NextDouble() * Math.Max(1, run.StreamInterval));
        nextCallAt = now + (long)(rng.NextDouble() * Math.Max(1, run.CallInterval));
    }

    // A pump pass that ran late sends once and goes on from now instead of catching up in a burst.
    private static long Next(long due, long interval, long now) => due + interval > now ? due + interval : now + interval;

    private void SendStream(long now)
    {
        new Sample((ushort)Index, streamSeq++, now).Write(sample);
        w.Clear();
        w.WriteKind(MessageKind.Stream);
        w.WriteDouble(run.Seconds(now));
        w.WriteByte(1);
        w.WriteInt(viewId);
        w.WriteBytes(sample);
        server!.Send(w.Span, DeliveryMethod.Sequenced);
        StreamsSent++;
        if (run.InWindow(now)) stats.StreamsSentInWindow++;
    }

    private void SendCall(long now)
    {
        new Sample((ushort)Index, callSeq++, now).Write(sample);
        w.Clear();
        w.WriteKind(MessageKind.Call);
        w.WriteInt(viewId);
        w.WriteText(Method);
        w.WriteByte((byte)CallTarget.Others);
        w.WriteInt(0);
        w.WriteCount(1);
        w.WriteValue(sample);
        server!.Send(w.Span, DeliveryMethod.ReliableOrdered);
        CallsSent++;
        if (run.InWindow(now)) stats.CallsSentInWindow++;
    }

    private void Send()
    {
        server?.Send(w.Span, DeliveryMethod.ReliableOrdered);
    }

    private void SendHello()
    {
        w.Clear();
        w.WriteKind(MessageKind.Hello);
        w.WriteByte(ProtocolLimits.WireVersion);
        w.WriteText("bench");
        Send();
    }

    // As quick play makes a room: a random join that creates it when nothing matches, so the server searches every
    // room it holds first. Each room expects its own number, which no other room has.
    private void SendCreateRoom()
    {
        joinSent = true;
        w.Clear();
        w.WriteKind(MessageKind.JoinRandomOrCreate);
        var own = new PropertyTable { ["r"] = Room };
        w.WriteTable(own);
        w.WriteByte(0);
        w.WriteText(LoadRun.RoomName(Room));
        w.WriteByte((byte)run.Options.Players);
        w.WriteByte(1 | 2 | 4); // open, visible, clean up on leave: a game room's usual options
        w.WriteTable(own);
        w.WriteCount(0);
        w.WriteText("");
        WriteJoiner();
        Send();
    }

    private void SendJoin()
    {
        joinSent = true;
        w.Clear();
        w.WriteKind(MessageKind.JoinRoom);
        w.WriteText(LoadRun.RoomName(Room));
        w.WriteText("");
        WriteJoiner();
        Send();
    }

    private void WriteJoiner()
    {
        w.WriteText("p" + Index);
        w.WriteTable(new PropertyTable());
    }

    private void SendCreate()
    {
        w.Clear();
        w.WriteKind(MessageKind.Create);
        w.WriteText(Template);
        w.WriteVector3(default);
        w.WriteQuaternion(System.Numerics.Quaternion.Identity);
        w.WriteBytes([]);
        w.WriteBool(false);
        w.WriteCount(1);
        w.WriteInt(viewId);
        Send();
    }

    private void CheckReady()
    {
        if (inRoom && CreatedSeen >= run.Options.Players - 1) Ready = true;
    }

    // ---- manager events (on the pump thread, from PollEvents) ----

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        if (run.Kind == RelayKind.RoomServer) SendHello();
        else
        {
            inRoom = true;
            CreatedSeen = run.Options.Players - 1;
            viewId = Index + 1;
            CheckReady();
        }
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (run.Phase != LoadPhase.Stopped) Failure ??= "disconnected: " + info.Reason;
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var data = reader.GetRemainingBytesSpan();
        if (data.Length == 0) return;
        switch ((MessageKind)data[0])
        {
            case MessageKind.StreamRelayed or MessageKind.Stream when data.Length >= Sample.Size:
                OnStream(Sample.ReadTail(data));
                break;
            case MessageKind.CallRelayed or MessageKind.Call when data.Length >= Sample.Size:
                OnCall(Sample.ReadTail(data));
                break;
            case MessageKind.Welcome:
                welcomed = true;
                if (Slot == 0) SendCreateRoom();
                break;
            case MessageKind.RoomJoined:
            {
                var r = new NetReader(data.ToArray());
                r.ReadKind();
                r.ReadBool();
                r.ReadText();
                var actor = r.ReadInt();
                viewId = actor * ProtocolLimits.ViewIdRange + 1;
                inRoom = true;
                if (Slot == 0) run.MarkRoomOpen(Room);
                SendCreate();
                CheckReady();
                break;
            }
            case MessageKind.Created:
                CreatedSeen++;
                CheckReady();
                break;
            case MessageKind.OperationFailed:
            {
                var r = new NetReader(data.ToArray());
                r.ReadKind();
                var op = (MessageKind)r.ReadByte();
                var code = (ErrorCode)r.ReadByte();
                Failure ??= $"{op} failed: {code} ({r.ReadText()})";
                break;
            }
        }
    }

    private bool SlotOf(Sample s, out int slot)
    {
        slot = s.Sender - Room * run.Options.Players;
        if (slot >= 0 && slot < run.Options.Players && slot != Slot) return true;
        Misrouted++;
        return false;
    }

    private void OnStream(Sample s)
    {
        if (!SlotOf(s, out var slot)) return;
        if (s.Seq < nextStreamSeq[slot]) StreamsOutOfOrder++;
        else nextStreamSeq[slot] = s.Seq + 1;
        StreamsFrom[slot]++;
        var now = run.Now;
        if (!run.InWindow(now)) return;
        stats.StreamsInWindow++;
        stats.StreamLatency.Add(run.Ms(now - s.Stamp));
        stats.FloorLatency.Add(run.Ms(Math.Max(0, previousReadAt - s.Stamp)));
    }

    private void OnCall(Sample s)
    {
        if (!SlotOf(s, out var slot)) return;
        if (s.Seq != nextCallSeq[slot]) CallsOutOfOrder++;
        nextCallSeq[slot] = s.Seq + 1;
        CallsFrom[slot]++;
        var now = run.Now;
        if (!run.InWindow(now)) return;
        stats.CallsInWindow++;
        stats.CallLatency.Add(run.Ms(now - s.Stamp));
        stats.FloorLatency.Add(run.Ms(Math.Max(0, previousReadAt - s.Stamp)));
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) => Failure ??= "socket error " + socketError;

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
}
