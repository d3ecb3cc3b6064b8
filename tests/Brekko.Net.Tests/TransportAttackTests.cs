/*
 * Tests the server's UDP port with bare LiteNetLib peers that misbehave, while ordinary clients of
 * the rig go on playing. One sends a huge fragmented message, one stops acknowledging, and a group
 * from one address tries to take the places. The rig does not know these peers, so each test has
 * to poll or update them itself beside the rig. Success is judged by what honest players still
 * receive or can do, and by the server's counters. The loops run on real time, so these tests take
 * seconds.
 */
using System.Net;
using Brekko.Net.Transport;
using LiteNetLib;

namespace Brekko.Net.Tests;

/// <summary>Raw UDP links against the server's real port: oversized fragmented messages and one host taking every place.</summary>
public class TransportAttackTests
{
    /// <summary>A bare LiteNetLib link bound to a chosen loopback address, speaking nothing but what the test sends.</summary>
    private sealed class RawLink : IDisposable
    {
        private readonly EventBasedNetListener listener = new();
        public readonly NetManager Manager;
        public readonly NetPeer Peer;
        public bool Down;

        public RawLink(int port, string from = "127.0.0.1")
        {
            listener.PeerDisconnectedEvent += (_, _) => Down = true;
            Manager = new NetManager(listener) { ChannelsCount = 1, DisconnectTimeout = 10000 };
            Manager.Start(IPAddress.Parse(from), IPAddress.IPv6Any, 0);
            Peer = Manager.Connect("127.0.0.1", port, UdpServerTransport.ConnectionKey);
        }

        public bool Connected => Peer.ConnectionState == ConnectionState.Connected;

        public void Poll() => Manager.PollEvents();

        public void Dispose() => Manager.Stop();
    }

    [Fact]
    public void Fragments_of_a_message_past_the_cap_are_refused_as_they_arrive_and_the_room_plays_on()
    {
        using var rig = new Rig(udp: true);
        var (a, b) = rig.Two();
        using var attacker = new RawLink(rig.Server.UdpPort);
        // The rig polls only its own clients, so the condition itself has to poll this link, or
        // its connection would not be seen.
        rig.Until(() => { attacker.Poll(); return attacker.Connected; }, "attacker connected");
        // At 2 MiB this is far larger than one datagram, so LiteNetLib splits it into many
        // fragments, which it does for reliable delivery only.
        attacker.Peer.Send(new byte[2 * 1024 * 1024], DeliveryMethod.ReliableOrdered);

        var watch = System.Diagnostics.Stopwatch.StartNew();
        var n = 0;
        while (watch.Elapsed.TotalSeconds < 3)
        {
            attacker.Poll();
            a.Client.CurrentRoom!.SetProperties(new Protocol.PropertyTable { ["n"] = ++n });
            rig.Pump(1);
            Thread.Sleep(5);
        }
        // Waits for the last number written and not just any, so the whole of the honest traffic
        // must have got through beside the fragments.
        rig.Until(() => b.Client.CurrentRoom!.Properties.TryGetValue("n", out var v) && (int)v! == n, "honest traffic");
        // Reassembling it in full would have ended in a drop for its size; refused fragments never make a message.
        Assert.Equal(0, rig.Server.Stats.MessagesDropped);
    }

    [Fact]
    public void A_udp_peer_that_acknowledges_nothing_but_keeps_its_link_alive_is_dropped_and_the_room_plays_on()
    {
        // The queue cap of 128 KiB is reached after about 16 unacknowledged 8 KiB blobs. The burst
        // of 5000 stays above what the loop below can send, at most some 1200 writes in 6 seconds
        // with 5 ms sleeps, so a is not held back itself.
        using var rig = new Rig(udp: true, tune: s => { s.MaxQueuedBytes = 128 * 1024; s.MessageBurst = 5000; });
        var (a, b) = rig.Two();
        var listener = new EventBasedNetListener();
        var deafDown = false;
        listener.PeerDisconnectedEvent += (_, _) => deafDown = true;
        // Manual mode: it reads the socket only when polled, so once deaf it acknowledges nothing, yet its updates
        // keep sending keep-alives, so the server never times it out.
        var deaf = new NetManager(listener) { ChannelsCount = 1, DisconnectTimeout = 30000 };
        deaf.StartInManualMode(0);
        var peer = deaf.Connect("127.0.0.1", rig.Server.UdpPort, UdpServerTransport.ConnectionKey);
        try
        {
            rig.Until(() => { deaf.PollEvents(); deaf.ManualUpdate(1); return peer.ConnectionState == ConnectionState.Connected; }, "deaf connected");
            var w = new Protocol.NetWriter();
            w.WriteKind(Protocol.MessageKind.Hello); w.WriteByte(Protocol.ProtocolLimits.WireVersion); w.WriteText(Rig.Version);
            // The hello has to go before the join, and ordered delivery keeps it so. The join's
            // fields follow in wire order: room, an empty password, nickname, and an empty
            // property table.
            peer.Send(w.Span, DeliveryMethod.ReliableOrdered);
            w.Clear();
            w.WriteKind(Protocol.MessageKind.JoinRoom); w.WriteText("room"); w.WriteText(""); w.WriteText("deaf"); w.WriteTable(new Protocol.PropertyTable());
            peer.Send(w.Span, DeliveryMethod.ReliableOrdered);
            rig.Until(() => { deaf.PollEvents(); deaf.ManualUpdate(1); return a.Client.CurrentRoom!.PlayerCount == 3; }, "deaf in the room");

            var blob = new byte[8 * 1024];
            var n = 0;
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // PollEvents is no longer called from here on, and that is what makes the peer deaf;
            // ManualUpdate alone keeps its link alive. The loop ends as soon as a sees the player
            // count leave 3, or after 6 seconds, when the next assertion fails.
            while (watch.Elapsed.TotalSeconds < 6 && a.Client.CurrentRoom!.PlayerCount == 3)
            {
                deaf.ManualUpdate(5);
                a.Client.CurrentRoom.SetProperties(new Protocol.PropertyTable { ["blob"] = blob, ["n"] = ++n });
                rig.Pump(1);
                Thread.Sleep(5);
            }
            Assert.Equal(2, a.Client.CurrentRoom!.PlayerCount);
            rig.Until(() => b.Client.CurrentRoom!.Properties.TryGetValue("n", out var v) && (int)v! == n, "honest traffic");
        }
        finally { deaf.Stop(); }
        // The flag is set only by an event that the peer would have to read from its socket, so it
        // must still be false if the peer really stopped reading.
        Assert.False(deafDown, "the deaf link heard of its drop, so it was not deaf");
    }

    [Fact]
    public void One_address_cannot_take_every_place_and_players_from_elsewhere_still_get_in()
    {
        using var rig = new Rig(udp: true, tune: s => { s.MaxConnections = 6; s.MaxConnectionsPerAddress = 4; });
        // Eight links from one address meet a limit of 4 per address and 6 in all. Four get in and
        // two places remain; without the limit per address, six would get in and leave none.
        var links = Enumerable.Range(0, 8).Select(_ => new RawLink(rig.Server.UdpPort, "127.0.0.2")).ToList();
        try
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // Runs the full time instead of stopping at four connections, so that a fifth would
            // have time to show.
            while (watch.Elapsed.TotalSeconds < 1.5)
            {
                foreach (var l in links) l.Poll();
                rig.Server.Poll();
                Thread.Sleep(5);
            }
            Assert.Equal(4, links.Count(l => l.Connected));
            // The four links are still open here and are disposed of only afterwards, so the
            // honest player, coming from another address, must get one of the two places left.
            var honest = rig.InRoom("honest", "room", create: true);
            Assert.True(honest.Client.InRoom);
        }
        finally
        {
            foreach (var l in links) l.Dispose();
        }
    }
}
