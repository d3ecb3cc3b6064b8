/*
 * Sets hand-driven peers against a server that also holds ordinary clients, and checks that a
 * room's limits stop the flooder without shutting out the rest. FastRig lifts the rate limits so
 * that the limit under test is the one that bites; the byte-rate test keeps its own tuning. Each
 * test floods or churns first, then has an ordinary client create or call, and reads the result
 * from another member or a late joiner.
 */
using Brekko.Net.Client;
using Brekko.Net.Protocol;
using Brekko.Net.Views;
using static Brekko.Net.Tests.ViewFixture;

namespace Brekko.Net.Tests;

/// <summary>Raw players try to use up a room's views, its cache of buffered calls and its actor numbers.</summary>
public class CapacityAttackTests
{
    public CapacityAttackTests() => Register();

    /// <summary>
    /// The extra tuning runs last, so a caller's values win over the raised rates set here.
    /// </summary>
    private static Rig FastRig(Action<Server.ServerSettings>? more = null) =>
        new(tune: s => { s.MessagesPerSecond = 1e6; s.MessageBurst = 1e6; s.BytesPerSecond = 1e9; s.ByteBurst = 1e9; more?.Invoke(s); });

    private static RawPeer RawIn(Rig rig, string room, bool create = false, bool cleanup = true)
    {
        var raw = new RawPeer(rig.Server);
        raw.Hello();
        if (create) raw.CreateRoom(room, cleanup: cleanup);
        else raw.JoinRoom(room);
        // Pump, then poll: the server has to answer the join before the peer can read its actor
        // number from the reply.
        rig.Pump();
        raw.Poll();
        Assert.True(raw.Actor > 0);
        return raw;
    }

    private static NetworkView Box(NetClient client) =>
        Spawn(client, "T_Box");

    [Fact]
    public void One_player_cannot_take_the_room_allowance_of_views_and_a_newcomer_still_creates_its_character()
    {
        using var rig = FastRig();
        var a = rig.InRoom("a", "room", create: true);
        var raw = RawIn(rig, "room");
        var next = 1;
        // 80 messages of 64 ids ask for 5,120 views. The counter runs on across messages, so no id
        // repeats and a refusal cannot be put down to a duplicate.
        for (var i = 0; i < 80; i++)
        {
            raw.Create("T_Box", Enumerable.Range(0, 64).Select(_ => raw.Actor * ProtocolLimits.ViewIdRange + next++).ToArray());
        }
        rig.Pump();
        Assert.True(rig.Server.Stats.Views < rig.Server.Settings.MaxViewsPerRoom / 2, $"{rig.Server.Stats.Views} views");

        var late = rig.InRoom("late", "room");
        var character = Box(late.Client);
        var masterBox = Box(a.Client);
        rig.Pump();
        Assert.NotNull(a.Client.FindView(character.ViewId));
        Assert.NotNull(late.Client.FindView(masterBox.ViewId));
    }

    [Fact]
    public void Players_filling_the_call_cache_with_bytes_leave_the_master_its_share_and_bound_a_late_joiners_download()
    {
        using var rig = FastRig();
        var a = rig.InRoom("a", "room", create: true);
        var raws = new[] { RawIn(rig, "room"), RawIn(rig, "room") };
        var blob = new byte[16 * 1024];
        foreach (var raw in raws)
        {
            // 1,300 blobs of 16 KiB are about 20 MiB a peer and 40 MiB for both, five times what
            // the late joiner below may be sent.
            for (var i = 0; i < 1300; i++) raw.BufferedCall(5, blob);
            rig.Pump(1);
        }
        rig.Pump();

        var masterBox = Box(a.Client);
        rig.Pump();
        masterBox.Rpc("Hit", CallTarget.OthersBuffered, 7);
        rig.Pump();

        var late = RawPeer.InRoom(rig.Server, "room");
        rig.Pump();
        late.Poll();
        Assert.True(late.BytesReceived <= 8 * 1024 * 1024, $"a late joiner downloads {late.BytesReceived} bytes");
        var honest = rig.InRoom("honest", "room");
        Assert.Equal(["Hit(7) from a"], ProbeOf(honest.Client, masterBox.ViewId).Calls);
    }

    [Fact]
    public void A_player_rejoining_under_new_actor_numbers_keeps_one_share_and_never_shuts_the_master_out()
    {
        using var rig = FastRig(s => s.MaxCachedEventsPerRoom = 40);
        var a = rig.InRoom("a", "room", create: true, new RoomOptions { CleanupOnLeave = false });
        var raw = RawIn(rig, "room");
        // Six rounds send 240 calls, each round enough to fill the 40-event cache alone. If a new
        // actor number brought a new share, the leavers' kept calls would add up until the master
        // had no place left.
        for (var round = 0; round < 6; round++)
        {
            for (var i = 0; i < 40; i++) raw.BufferedCall(5, [1]);
            raw.LeaveRoom();
            raw.JoinRoom("room");
            rig.Pump();
        }
        var masterBox = Box(a.Client);
        rig.Pump();
        for (var i = 0; i < 5; i++) masterBox.Rpc("Hit", CallTarget.OthersBuffered, i);
        rig.Pump();
        var late = rig.InRoom("late", "room");
        Assert.Equal(5, ProbeOf(late.Client, masterBox.ViewId).Calls.Count);
    }

    [Fact]
    public void Large_messages_in_a_burst_are_held_to_the_byte_rate_so_a_room_is_not_buried_under_them()
    {
        // The message burst of 5,000 covers all 500 sends, so only bytes can hold them back: 512
        // KiB is 32 payloads of 16 KiB, and the bound of 40 below leaves some room for the
        // allowance refilling meanwhile.
        using var rig = new Rig(tune: s => { s.MessageBurst = 5000; s.ByteBurst = 512 * 1024; });
        var a = rig.InRoom("a", "room", create: true);
        var raw = RawIn(rig, "room");
        var watcher = RawIn(rig, "room");
        var blob = new byte[16 * 1024];
        for (var i = 0; i < 500; i++) raw.Send(w =>
        {
            w.WriteKind(MessageKind.Call);
            w.WriteInt(5);
            w.WriteText("Blob");
            w.WriteByte((byte)CallTarget.Others);
            w.WriteInt(0);
            w.WriteCount(1);
            w.WriteValue(blob);
        });
        rig.Pump();
        watcher.Poll();
        var relayed = watcher.Received.Count(m => m[0] == (byte)MessageKind.CallRelayed);
        Assert.InRange(relayed, 1, 40);

        var box = Box(a.Client);
        rig.Pump();
        box.Rpc("Hit", CallTarget.Others, 1);
        rig.Pump();
        watcher.Poll();
        // A length under 64 bytes tells the small Hit from the 16 KiB blobs, which are relayed
        // under the same kind.
        Assert.Contains(watcher.Received, m => m[0] == (byte)MessageKind.CallRelayed && m.Length < 64);
    }

    [Fact]
    public void Actor_numbers_never_pass_the_range_view_ids_are_formed_in()
    {
        using var rig = FastRig();
        var a = rig.InRoom("a", "room", create: true);
        var churn = new RawPeer(rig.Server);
        churn.Hello();
        // A view id is the actor number times ViewIdRange plus an offset, so this is the first
        // actor whose block may not fit in an int; up to max - 1 the whole block does.
        var max = int.MaxValue / ProtocolLimits.ViewIdRange;
        for (var i = 0; i < max + 100; i += 500)
        {
            // Joins in batches of 500 until more have been made than there are usable numbers;
            // emptying Received after each batch keeps the replies from piling up.
            for (var j = 0; j < 500; j++)
            {
                churn.JoinRoom("room");
                churn.LeaveRoom();
            }
            rig.Pump(1);
            churn.Poll();
            churn.Received.Clear();
        }
        var late = rig.InRoom("late", "room");
        Assert.InRange(late.Client.LocalPlayer.Actor, 1, max - 1);
        var character = Box(late.Client);
        Assert.True(character.ViewId > 0);
        rig.Pump();
        Assert.NotNull(a.Client.FindView(character.ViewId));
    }
}
