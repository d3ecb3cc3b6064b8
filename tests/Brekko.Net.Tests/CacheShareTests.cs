/*
 * Drives a server and its clients through the test rig to pin how much of a room's event cache one
 * player's buffered calls may fill. Each test sets the cache to 40 events, has player g send 120
 * buffered calls at a time, and pumps so that the server catches up before the next step. The
 * evidence comes from a client that joins last: what it replays is what the cache kept.
 */
using Brekko.Net.Client;
using Brekko.Net.Protocol;
using Brekko.Net.Views;
using static Brekko.Net.Tests.ViewFixture;

namespace Brekko.Net.Tests;

/// <summary>One player flooding the room's cache of buffered calls must not shut the others out of it.</summary>
public class CacheShareTests
{
    private const int Cap = 40;

    public CacheShareTests() => Register();

    private static Rig SmallCacheRig() => new(tune: s => s.MaxCachedEventsPerRoom = Cap);

    private static NetworkView Box(NetClient client) =>
        Spawn(client, "T_Box");

    private static void Flood(NetworkView view, int from = 0, int count = 3 * Cap)
    {
        // The loop index travels as the argument, so a test can tell which calls of which flood
        // were kept.
        for (var i = from; i < from + count; i++) view.Rpc("Hit", CallTarget.OthersBuffered, i);
    }

    private static string[] HitsFrom(string sender, int from, int count) =>
        Enumerable.Range(from, count).Select(i => $"Hit({i}) from {sender}").ToArray();

    /// <summary>
    /// With a cap of 40, g keeps its first 10 calls, Hit(0) to Hit(9), and the late joiner never
    /// sees the other 110, while a's creation and its one call both get through.
    /// </summary>
    [Fact]
    public void A_player_flooding_buffered_calls_is_held_to_its_share_and_others_still_create_and_buffer()
    {
        using var rig = SmallCacheRig();
        var a = rig.InRoom("a", "room", create: true);
        var g = rig.InRoom("g", "room");
        var gBox = Box(g.Client);
        rig.Pump();
        Flood(gBox);
        rig.Pump();

        var aBox = Box(a.Client);
        aBox.Rpc("Hit", CallTarget.OthersBuffered, 1);
        rig.Pump();
        Assert.NotNull(g.Client.FindView(aBox.ViewId));

        var late = rig.InRoom("late", "room");
        Assert.Equal(["Hit(1) from a"], ProbeOf(late.Client, aBox.ViewId).Calls);
        Assert.Equal(HitsFrom("g", 0, Cap / 4), ProbeOf(late.Client, gBox.ViewId).Calls);
    }

    [Fact]
    public void Rejoining_under_new_actor_numbers_in_a_room_that_keeps_leavers_calls_never_crowds_out_creations()
    {
        using var rig = SmallCacheRig();
        var a = rig.InRoom("a", "room", create: true, new RoomOptions { CleanupOnLeave = false });
        var g = rig.InRoom("g", "room");
        var gBox = Box(g.Client);
        rig.Pump();
        for (var round = 0; round < 4; round++)
        {
            // Looked up again by id each round because g has left and rejoined; CleanupOnLeave is
            // false, so the box outlives its creator's stay.
            Flood(g.Client.FindView(gBox.ViewId)!, round * 3 * Cap);
            rig.Pump();
            g.Client.LeaveRoom();
            rig.Until(() => !g.Client.InRoom && g.Client.State == ClientState.ConnectedToMaster);
            g.Client.JoinRoom("room");
            rig.Until(() => g.Client.InRoom);
            rig.Pump();
        }

        // Its share goes with its link, not its actor number: every rejoin fills the same quarter, so the rest
        // (less g's one creation) is for creations.
        var boxes = Enumerable.Range(0, Cap / 2 - 1).Select(_ => Box(a.Client)).ToList();
        rig.Pump();
        var late = rig.InRoom("late", "room");
        Assert.All(boxes, b => Assert.NotNull(late.Client.FindView(b.ViewId)));
        Assert.Equal(Cap / 4, ProbeOf(late.Client, gBox.ViewId).Calls.Count);
    }

    [Fact]
    public void A_share_is_given_back_when_its_calls_go_with_their_object_and_when_the_caller_leaves()
    {
        using var rig = SmallCacheRig();
        rig.InRoom("a", "room", create: true);
        var g = rig.InRoom("g", "room");
        var first = Box(g.Client);
        rig.Pump();
        Flood(first);
        rig.Pump();
        // Destroying the first box must free its 10 places, or no call numbered from 1000 could be
        // cached for the second.
        g.Client.Destroy(first);
        var second = Box(g.Client);
        rig.Pump();
        Flood(second, 1000);
        rig.Pump();

        var late = rig.InRoom("late", "room");
        Assert.Null(late.Client.FindView(first.ViewId));
        Assert.Equal(HitsFrom("g", 1000, Cap / 4), ProbeOf(late.Client, second.ViewId).Calls);

        g.Client.LeaveRoom();
        rig.Until(() => !g.Client.InRoom);
        rig.Pump();
        // Only g created or called anything here, so once it leaves the cache must be empty.
        Assert.Equal(0, rig.Server.Stats.CachedEvents);
    }
}
