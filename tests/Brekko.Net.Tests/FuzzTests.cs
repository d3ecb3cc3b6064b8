/*
 * Throws random and damaged messages at both ends of the protocol, from fixed seeds so that the
 * choice of packets repeats from run to run. Corpus holds requests for the server and ServerCorpus
 * messages for a client; Mutate damages copies of them, and the tests send the result through
 * eight raw peers or straight into a client's transport. Bad input may be dropped or cost a peer
 * its link, but two ordinary clients in the same room must keep exchanging calls, caps and memory
 * must hold, and nothing may throw. Both tests pick some corpus entries by index, so the order of
 * the lists matters.
 */
using System.Numerics;
using Brekko.Net.Protocol;
using Brekko.Net.Transport;
using Brekko.Net.Views;
using static Brekko.Net.Tests.ViewFixture;

namespace Brekko.Net.Tests;

public class FuzzTests
{
    public FuzzTests() => Register();

    /// <summary>Well-formed requests of every kind; the fuzzer mutates them so that bad input reaches deep into each handler.</summary>
    private static List<byte[]> Corpus(int viewId)
    {
        // Entry 0 must stay Hello and entry 5 JoinRoom, because Fresh sends them by index to bring
        // a peer up; add new entries at the end.
        var list = new List<byte[]>();
        void Add(Action<NetWriter> build)
        {
            var w = new NetWriter();
            build(w);
            list.Add(w.ToArray());
        }
        Add(w => { w.WriteKind(MessageKind.Hello); w.WriteByte(ProtocolLimits.WireVersion); w.WriteText(Rig.Version); });
        Add(w => { w.WriteKind(MessageKind.Ping); w.WriteDouble(1); });
        Add(w => w.WriteKind(MessageKind.JoinLobby));
        Add(w => w.WriteKind(MessageKind.LeaveLobby));
        Add(w => { w.WriteKind(MessageKind.CreateRoom); w.WriteText("fz"); w.WriteByte(4); w.WriteByte(7); w.WriteTable(new PropertyTable { ["md"] = (byte)1 }); w.WriteCount(1); w.WriteText("md"); w.WriteText(""); w.WriteText("f"); w.WriteTable(null); });
        Add(w => { w.WriteKind(MessageKind.JoinRoom); w.WriteText("room"); w.WriteText(""); w.WriteText("f"); w.WriteTable(null); });
        Add(w => { w.WriteKind(MessageKind.JoinRandom); w.WriteTable(new PropertyTable { ["md"] = (byte)1 }); w.WriteByte(0); w.WriteText("f"); w.WriteTable(null); });
        Add(w => w.WriteKind(MessageKind.LeaveRoom));
        Add(w => { w.WriteKind(MessageKind.SetRoomProperties); w.WriteTable(new PropertyTable { ["st"] = 1.0, [RoomOptionKeys.Open] = true }); });
        // The same kind as the entry before with a longer body: a second table and an int follow
        // the first table, so damage can reach the reading of those as well.
        Add(w => { w.WriteKind(MessageKind.SetRoomProperties); w.WriteTable(new PropertyTable { ["st"] = 2.0 }); w.WriteTable(new PropertyTable { ["st"] = null }); w.WriteInt(7); });
        Add(w => { w.WriteKind(MessageKind.SetPlayerProperties); w.WriteTable(new PropertyTable { ["ps"] = "x", ["a"] = new object?[] { 1, "b" } }); });
        Add(w => { w.WriteKind(MessageKind.SetNickname); w.WriteText("n"); });
        Add(w => { w.WriteKind(MessageKind.Call); w.WriteInt(viewId); w.WriteText("Hit"); w.WriteByte((byte)CallTarget.AllBuffered); w.WriteInt(0); w.WriteCount(1); w.WriteValue(1); });
        // The stream block is laid out by hand: a count of one, the Int tag, then 1 as four
        // little-endian bytes.
        Add(w => { w.WriteKind(MessageKind.Stream); w.WriteDouble(1); w.WriteByte(1); w.WriteInt(viewId); w.WriteBytes([1, (byte)ValueTag.Int, 1, 0, 0, 0]); });
        // The id lies in block 3, past the blocks of the two ordinary clients, so it suits the
        // actor numbered 3 and no other.
        Add(w => { w.WriteKind(MessageKind.Create); w.WriteText("T_Box"); w.WriteVector3(Vector3.One); w.WriteQuaternion(Quaternion.Identity); w.WriteBytes([1]); w.WriteBool(false); w.WriteCount(1); w.WriteInt(3 * ProtocolLimits.ViewIdRange + 1); });
        Add(w => { w.WriteKind(MessageKind.Destroy); w.WriteInt(viewId); });
        Add(w => { w.WriteKind(MessageKind.RequestOwnership); w.WriteInt(viewId); });
        Add(w => { w.WriteKind(MessageKind.TransferOwnership); w.WriteInt(viewId); w.WriteInt(1); });
        Add(w => { w.WriteKind(MessageKind.SetMaster); w.WriteInt(1); });
        Add(w => { w.WriteKind(MessageKind.CloseConnection); w.WriteInt(1); });
        return list;
    }

    /// <summary>
    /// Works on a copy, so the corpus entries stay whole. One to three edits follow one another,
    /// each at a position in the bytes as the last edit left them; the loop stops early when a cut
    /// empties the message, since no position is left to pick.
    /// </summary>
    internal static byte[] Mutate(byte[] source, Random rng)
    {
        var bytes = source.ToList();
        var edits = rng.Next(1, 4);
        for (var e = 0; e < edits && bytes.Count > 0; e++)
        {
            var at = rng.Next(bytes.Count);
            switch (rng.Next(5))
            {
                case 0: bytes[at] = (byte)rng.Next(256); break;
                case 1: bytes[at] ^= (byte)(1 << rng.Next(8)); break;
                // Cuts anything from one byte to the whole tail: at position 3 of 10 bytes the
                // length is drawn from 1 to 7, so the range never passes the end.
                case 2: bytes.RemoveRange(at, rng.Next(1, bytes.Count - at + 1)); break;
                case 3: bytes.Insert(at, (byte)rng.Next(256)); break;
                default: bytes[at] = rng.Next(2) == 0 ? (byte)0xFF : (byte)0x80; break;
            }
        }
        // One time in four the first byte is put back, so the message still names its kind and the
        // damage lands in that handler's fields.
        if (bytes.Count > 0 && rng.Next(4) == 0) bytes[0] = source[0];
        return bytes.ToArray();
    }

    [Fact]
    public void A_hundred_thousand_random_and_mutated_packets_leave_the_server_serving_honest_clients()
    {
        // The message rates are raised so that the limiter does not drop packets before a handler
        // reads them; 500 is the figure that the bounds on views and cached events at the end are
        // built on.
        using var rig = new Rig(tune: s => { s.MessagesPerSecond = 1e9; s.MessageBurst = 1e9; s.MaxViewsPerRoom = 500; s.MaxCachedEventsPerRoom = 500; });
        var (a, b) = rig.Two();
        var box = Spawn(a.Client, "T_Box");
        rig.Pump();
        var corpus = Corpus(box.ViewId);
        var rng = new Random(1234);

        var peers = new RawPeer[8];
        RawPeer Fresh(int i)
        {
            var p = new RawPeer(rig.Server);
            // The slot fixes how far a peer has got: 0 and 4 send nothing first, 2 and 6 only
            // Hello, the odd ones Hello and a join. Packets thus meet the server in all three
            // states.
            if (i % 4 != 0) p.SendRaw(corpus[0]);
            if (i % 2 == 1) p.SendRaw(corpus[5]);
            return p;
        }
        for (var i = 0; i < peers.Length; i++) peers[i] = Fresh(i);

        GC.Collect();
        // Taken after the setup and a full collection, so the difference at the end counts what
        // the flood left behind and not the rig itself.
        var baseline = GC.GetTotalMemory(true);
        var expectedCalls = 0;
        const int Total = 100_000;
        for (var sent = 0; sent < Total; sent++)
        {
            var peer = peers[sent % peers.Length];
            // About a third of the packets are noise of 0 to 63 bytes, the rest damaged requests;
            // an empty one is sent as it is.
            var packet = rng.Next(3) == 0
                ? Enumerable.Range(0, rng.Next(0, 64)).Select(_ => (byte)rng.Next(256)).ToArray()
                : Mutate(corpus[rng.Next(corpus.Count)], rng);
            // Byte 0 names the kind, so a new one from 1 to 19 can hand the body to a handler it
            // was not written for.
            if (packet.Length > 0 && rng.Next(3) == 0) packet[0] = (byte)rng.Next(1, 20);
            peer.SendRaw(packet, rng.Next(4) == 0 ? NetChannel.Unreliable : NetChannel.Reliable);

            // Every 500 packets, 62 or 63 a peer, the server reads them and the peers collect the
            // answers. Clearing Received keeps replies out of the memory count, and a peer that
            // lost its link is replaced by one with the same starting state.
            if (sent % 500 == 499)
            {
                rig.Server.Poll();
                for (var i = 0; i < peers.Length; i++)
                {
                    peers[i].Poll();
                    peers[i].Received.Clear();
                    if (peers[i].Down) peers[i] = Fresh(i);
                }
            }
            // Ten times in the run, first at 9,999, a call from a must reach b; the number in its
            // argument shows that it is this round's call and not an earlier one.
            if (sent % 10_000 == 9_999)
            {
                box.Rpc("Hit", CallTarget.Others, sent);
                expectedCalls++;
                rig.Pump();
                Assert.True(b.Client.InRoom);
                Assert.Contains($"Hit({sent}) from a", ProbeOf(b.Client, box.ViewId).Calls);
            }
        }
        rig.Pump();

        var stats = rig.Server.Stats;
        Assert.Equal(0, stats.HandlerFaults);
        Assert.True(stats.MessagesDropped > Total / 2, $"only {stats.MessagesDropped} dropped: the fuzzer is not reaching the checks");
        Assert.True(stats.MessagesHandled > 1000, $"only {stats.MessagesHandled} handled: the mutations never get past the first field");
        Assert.InRange(stats.Views, 0, 500 * stats.Rooms);
        Assert.InRange(stats.CachedEvents, 0, 500 * stats.Rooms);
        // Each of the eight peers can be in one room at a time, which with the ordinary clients'
        // room makes nine at most.
        Assert.InRange(stats.Rooms, 1, peers.Length + 1);
        // Calls from the raw peers carry their own sender names, so the suffix leaves those from
        // a: exactly ten, none lost and none run twice.
        Assert.Equal(expectedCalls, ProbeOf(b.Client, box.ViewId).Calls.Count(c => c.EndsWith("from a")));

        GC.Collect();
        // The upper bound is 64 MiB of growth; the lower one is open because memory may also have
        // shrunk.
        Assert.InRange(GC.GetTotalMemory(true) - baseline, long.MinValue, 64L << 20);

        // Still serving: a newcomer can join and see the room.
        var late = rig.InRoom("late", "room");
        Assert.NotNull(late.Client.FindView(box.ViewId));
    }

    /// <summary>Well-formed messages of every kind a server sends, for a client that is actor 2 in a room whose master is 1.</summary>
    private static List<byte[]> ServerCorpus(int viewId)
    {
        // Entries 0, 1 and 12 must stay Welcome, RoomJoined and Created, which the client test
        // replays by index to put the client in a room with a view.
        var list = new List<byte[]>();
        void Add(Action<NetWriter> build)
        {
            var w = new NetWriter();
            build(w);
            list.Add(w.ToArray());
        }
        Add(w => { w.WriteKind(MessageKind.Welcome); w.WriteDouble(5); });
        Add(w => { w.WriteKind(MessageKind.RoomJoined); w.WriteBool(false); w.WriteText("room"); w.WriteInt(2); w.WriteInt(1); w.WriteTable(new PropertyTable { ["st"] = 1.0 }); w.WriteCount(1); w.WriteText("st"); w.WriteCount(2); w.WriteInt(1); w.WriteText("m"); w.WriteTable(null); w.WriteInt(2); w.WriteText("me"); w.WriteTable(null); });
        Add(w => { w.WriteKind(MessageKind.Pong); w.WriteDouble(1); w.WriteDouble(2); });
        Add(w => { w.WriteKind(MessageKind.OperationFailed); w.WriteByte((byte)MessageKind.JoinRoom); w.WriteByte(1); w.WriteText("no"); });
        Add(w => w.WriteKind(MessageKind.LobbyJoined));
        Add(w => { w.WriteKind(MessageKind.RoomList); w.WriteBool(true); w.WriteCount(1); w.WriteText("r"); w.WriteByte(1); w.WriteByte(4); w.WriteBool(false); w.WriteTable(null); w.WriteCount(1); w.WriteText("q"); });
        Add(w => { w.WriteKind(MessageKind.PlayerEntered); w.WriteInt(3); w.WriteText("n"); w.WriteTable(new PropertyTable { ["k"] = 1 }); });
        Add(w => { w.WriteKind(MessageKind.PlayerLeft); w.WriteInt(3); });
        Add(w => { w.WriteKind(MessageKind.MasterChanged); w.WriteInt(2); });
        Add(w => { w.WriteKind(MessageKind.RoomPropertiesChanged); w.WriteInt(1); w.WriteTable(new PropertyTable { ["st"] = 2.0, [RoomOptionKeys.Open] = false }); });
        Add(w => { w.WriteKind(MessageKind.PlayerPropertiesChanged); w.WriteInt(1); w.WriteInt(1); w.WriteTable(new PropertyTable { ["k"] = "v" }); });
        Add(w => { w.WriteKind(MessageKind.NicknameChanged); w.WriteInt(1); w.WriteText("m2"); });
        // This creation carries two view ids, the given one and the next, so damage can set the
        // count at odds with the ids that follow.
        Add(w => { w.WriteKind(MessageKind.Created); w.WriteInt(1); w.WriteInt(1); w.WriteText("T_Pair"); w.WriteVector3(Vector3.One); w.WriteQuaternion(Quaternion.Identity); w.WriteBytes([1]); w.WriteCount(2); w.WriteInt(viewId); w.WriteInt(viewId + 1); });
        Add(w => { w.WriteKind(MessageKind.CallRelayed); w.WriteInt(1); w.WriteInt(viewId); w.WriteText("Hit"); w.WriteCount(1); w.WriteValue(3); });
        Add(w => { w.WriteKind(MessageKind.CallRelayed); w.WriteInt(1); w.WriteInt(viewId); w.WriteText("Mark"); w.WriteCount(1); w.WriteValue(new byte[2]); });
        // The block holds one Vector3: bytes 0, 0, 128, 63 are 0x3F800000 in little-endian order,
        // the float 1, so it reads as (1, 0, 0).
        Add(w => { w.WriteKind(MessageKind.StreamRelayed); w.WriteInt(1); w.WriteDouble(1); w.WriteByte(1); w.WriteInt(viewId); w.WriteBytes([1, (byte)ValueTag.Vector3, 0, 0, 128, 63, 0, 0, 0, 0, 0, 0, 0, 0]); });
        Add(w => { w.WriteKind(MessageKind.OwnershipRequested); w.WriteInt(1); w.WriteInt(viewId); });
        Add(w => { w.WriteKind(MessageKind.OwnerChanged); w.WriteInt(viewId); w.WriteInt(2); w.WriteInt(1); });
        Add(w => { w.WriteKind(MessageKind.Destroyed); w.WriteInt(1); w.WriteInt(viewId); });
        Add(w => w.WriteKind(MessageKind.RoomLeft));
        return list;
    }

    [Fact]
    public void A_client_fed_mutated_server_messages_logs_and_drops_them_and_never_throws_out_of_its_service()
    {
        Action<int, byte[]>? deliver = null;
        using var client = new Client.NetClient { Nickname = "victim" };
        // No server runs here: the connector keeps the delegate that feeds the client and returns
        // one that ignores whatever the client sends, so the test alone decides what arrives.
        Assert.True(client.Connect(new MemoryClientTransport(d => { deliver = d; return (_, _) => { }; }), Rig.Version));
        client.Service();
        var viewId = ProtocolLimits.ViewIdRange + 5;
        var corpus = ServerCorpus(viewId);
        // The order counts: the welcome, then the room, then the object, which needs a room to be
        // created in.
        deliver!(0, corpus[0]);
        deliver(0, corpus[1]);
        deliver(0, corpus[12]);
        client.Service();
        Assert.True(client.InRoom);
        Assert.NotNull(client.FindView(viewId));

        var rng = new Random(4321);
        var faults = new List<string>();
        for (var sent = 0; sent < 20_000; sent++)
        {
            var packet = Mutate(corpus[rng.Next(corpus.Count)], rng);
            deliver(rng.Next(4) == 0 ? 1 : 0, packet);
            // Messages pile up and Service takes them 50 at a time, 400 times in all.
            if (sent % 50 != 49) continue;
            // Back into the room now and then, with the view present, so mutations reach the in-room handlers.
            if (!client.InRoom) { deliver(0, corpus[1]); deliver(0, corpus[12]); }
            // A throw is recorded and the run goes on, so one failure does not hide the next;
            // Distinct then cuts the report to the different ones.
            try { client.Service(); }
            catch (Exception e) { faults.Add(e.GetType().Name + ": " + e.Message); }
        }
        Assert.Empty(faults.Distinct());
    }
}
