/*
 * Puts load on the lobby and on a room's send queues with raw peers, then checks that the replies
 * stay bounded and ordinary clients still get their data. Raw peers send protocol messages
 * directly and keep what they receive, so the tests can count messages and bytes, while clients
 * made by the rig show the decoded result. Nothing moves until the rig is pumped, and a raw peer
 * sees its replies only after its own Poll.
 */
using Brekko.Net.Protocol;
using Brekko.Net.Server;

namespace Brekko.Net.Tests;

/// <summary>A raw client tries to make the lobby answer far more than it asks, while an honest player watches the list.</summary>
public class LobbyAttackTests
{
    /// <summary>
    /// One shared value for all the heavy keys; its content does not matter, only its 12 KB.
    /// </summary>
    private static readonly byte[] Blob = new byte[12 * 1024];

    /// <summary>A raw master of a room whose lobby-visible keys hold about <paramref name="bytes"/> bytes in all.</summary>
    private static RawPeer HeavyRoom(Rig rig, string name, int bytes)
    {
        // Integer division sets the key count: 600 KB / 12 KB gives 50 keys, k0 to k49. A size
        // below 12 KB would give none.
        var keys = Enumerable.Range(0, bytes / Blob.Length).Select(i => "k" + i).ToArray();
        var raw = new RawPeer(rig.Server);
        raw.Hello();
        raw.CreateRoom(name, lobbyKeys: keys);
        foreach (var k in keys) raw.SetRoomProperties(new PropertyTable { [k] = Blob });
        rig.Pump();
        return raw;
    }

    [Fact]
    public void Rooms_with_huge_lobby_tables_are_listed_in_bounded_pages_and_every_room_reaches_the_lobby()
    {
        using var rig = new Rig();
        // ToList makes the lazy query create the rooms here, before the watcher joins. Together
        // they hold about 9 * 600 = 5400 KB of lobby-visible data.
        var heavy = Enumerable.Range(0, 9).Select(i => HeavyRoom(rig, "heavy" + i, 600 * 1024)).ToList();
        rig.InRoom("host", "honest", create: true);
        var watcher = new RawPeer(rig.Server);
        watcher.Hello();
        watcher.Send(w => w.WriteKind(MessageKind.JoinLobby));
        rig.Pump();
        watcher.Poll();

        var lists = watcher.Received.Where(m => m[0] == (byte)MessageKind.RoomList).ToList();
        Assert.NotEmpty(lists);
        Assert.All(lists, m => Assert.True(m.Length <= ProtocolLimits.MaxReliableMessage, $"a page of {m.Length} bytes"));
        // The bound is tiny beside the 5400 KB the rooms hold, so sending the tables whole would
        // fail even if split into legal pages.
        Assert.True(watcher.BytesReceived < 64 * 1024, $"the list took {watcher.BytesReceived} bytes");

        var client = rig.Connect("watcher", lobby: true);
        rig.Pump();
        // Nine heavy rooms and the honest one: keeping the list small must not leave a room out.
        Assert.Equal(10, client.Client.RoomList.Count);
        Assert.Contains(client.Client.RoomList, r => r.Name == "honest");
    }

    [Fact]
    public void Lobby_joins_repeated_in_a_burst_get_a_few_lists_not_one_each()
    {
        // The raised message burst leaves room for all 300 joins, so the message limit is not what
        // keeps the number of lists down.
        using var rig = new Rig(tune: s => s.MessageBurst = 1000);
        for (var i = 0; i < 5; i++) rig.InRoom("host" + i, "room" + i, create: true);
        var raw = new RawPeer(rig.Server);
        raw.Hello();
        for (var i = 0; i < 300; i++) raw.Send(w => w.WriteKind(MessageKind.JoinLobby));
        var honest = rig.Connect("honest", lobby: true);
        rig.Pump();
        raw.Poll();

        var lists = raw.Received.Count(m => m[0] == (byte)MessageKind.RoomList && m[1] == 1);
        // The lower bound matters too: answering none of the joins would also keep the traffic
        // small.
        Assert.InRange(lists, 1, 10);
        Assert.Equal(5, honest.Client.RoomList.Count);
    }

    [Fact]
    public void A_lobby_entry_is_sent_again_only_when_what_the_lobby_shows_changed()
    {
        using var rig = new Rig();
        var host = rig.InRoom("host", "room", create: true, new Client.RoomOptions { LobbyKeys = ["md"], Properties = new PropertyTable { ["md"] = (byte)1 } });
        var watcher = rig.Connect("watcher", lobby: true);
        rig.Pump();
        var before = watcher.Events.RoomUpdates.Count;
        for (var i = 0; i < 20; i++)
        {
            // Neither key changes the lobby's view: md is written with the value it already has,
            // and hidden is not among the LobbyKeys.
            host.Client.CurrentRoom!.SetProperties(new PropertyTable { ["md"] = (byte)1, ["hidden"] = i });
            rig.Pump(1);
        }
        rig.Pump();
        Assert.Equal(before, watcher.Events.RoomUpdates.Count);

        host.Client.CurrentRoom!.SetProperties(new PropertyTable { ["md"] = (byte)2 });
        rig.Pump();
        // Gives real time to a lobby update that does not go out on the first pump.
        Thread.Sleep(300);
        rig.Pump();
        Assert.Equal((byte)2, Assert.Single(watcher.Client.RoomList).Properties["md"]);
    }

    [Fact]
    public void A_peer_that_reads_nothing_is_dropped_once_its_queue_stays_over_the_bound_and_the_others_are_still_served()
    {
        // The 200 updates below carry 200 * 8 KB = 1600 KB of blobs, over six times the 256 KB
        // queue bound.
        using var rig = new Rig(tune: s => { s.MaxQueuedBytes = 256 * 1024; s.MessageBurst = 5000; s.ByteBurst = 4 * 1024 * 1024; });
        var (a, b) = rig.Two();
        var sink = new RawPeer(rig.Server);
        sink.Hello();
        rig.Pump();
        sink.JoinRoom("room");
        rig.Pump();

        var blob = new byte[8 * 1024];
        var seen = 0;
        for (var i = 0; i < 200; i++)
        {
            a.Client.CurrentRoom!.SetProperties(new PropertyTable { ["blob"] = blob, ["n"] = i });
            rig.Pump(1);
            // Sleeps 20 ms on every twentieth round, about 200 ms in all, so the unread queue also
            // lasts for some time.
            Thread.Sleep(i % 20 == 0 ? 20 : 0);
        }
        // The assignment inside the condition keeps the latest n seen by b; 199 is the last value
        // sent.
        rig.Until(() => b.Client.CurrentRoom!.Properties.TryGetValue("n", out var n) && n is int k && (seen = k) == 199);
        Assert.Equal(199, seen);
        Assert.Equal(2, a.Client.CurrentRoom!.PlayerCount);
        // Polled only now, because reading earlier would defeat the unread queue this test depends
        // on.
        sink.Poll();
        Assert.True(sink.Down, "the sink was never dropped");
    }
}
