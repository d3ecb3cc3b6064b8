/*
 * Checks how networked views behave between several clients in one process: calls, late joins,
 * streams, ownership and destruction. A typical test builds a rig, lets a client create an object,
 * and has the rig carry the traffic with Pump or Until. The object is then looked up by its view
 * id on each client, and the Probe on each copy tells what that copy ran or received. Assertions
 * made before a Pump cover what happens locally at once, and those after it cover what came over
 * the network.
 */
using System.Numerics;
using Brekko.Net.Client;
using Brekko.Net.Protocol;
using Brekko.Net.Views;
using static Brekko.Net.Tests.ViewFixture;

namespace Brekko.Net.Tests;

public class ViewTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the templates are there before any body
    /// runs, and registering the same names again has to keep working.
    /// </summary>
    public ViewTests() => Register();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_call_to_all_runs_on_the_sender_inside_the_send_and_on_the_others_in_send_order(bool udp)
    {
        using var rig = new Rig(udp);
        var (a, b, c) = rig.Three();
        var view = Spawn(a.Client, "T_Box");
        rig.Pump();

        view.Rpc("Hit", CallTarget.All, 1);
        // Nothing has been pumped since the call, so this entry can only come from the sender's
        // copy running inside Rpc itself.
        Assert.Equal(["Hit(1) from a"], view.GetComponent<Probe>()!.Calls);
        view.Rpc("Hit", CallTarget.All, "two");
        view.Rpc("Hit", CallTarget.Others, 3);
        view.Rpc("Hit", CallTarget.All, 4);
        // The text overload records no sender, which is why the second entry lacks "from a".
        string[] expected = ["Hit(1) from a", "Hit(\"two\")", "Hit(3) from a", "Hit(4) from a"];
        // The sender is not among the others, so its list has three entries where b and c have
        // four.
        Assert.Equal(expected.Where(e => !e.StartsWith("Hit(3)")), view.GetComponent<Probe>()!.Calls);

        rig.Until(() => ProbeOf(c.Client, view.ViewId).Calls.Count == 4);
        rig.Until(() => ProbeOf(b.Client, view.ViewId).Calls.Count == 4);
        Assert.Equal(expected, ProbeOf(b.Client, view.ViewId).Calls);
        Assert.Equal(expected, ProbeOf(c.Client, view.ViewId).Calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_call_the_creators_copy_sends_while_it_wakes_reaches_everyone(bool udp)
    {
        using var rig = new Rig(udp);
        var (a, b) = rig.Two();
        var view = Spawn(a.Client, "T_Eager");
        rig.Pump();

        // The spawned template makes its call while waking, so the creator's copy must already
        // have run it, exactly once.
        Assert.Equal(["Hit(7) from a"], view.GetComponent<Probe>()!.Calls);
        // Until b has its copy the chain yields null, and null == 1 is false, so the wait covers
        // both the creation and the call that follows it.
        rig.Until(() => b.Client.FindView(view.ViewId)?.GetComponent<Probe>()?.Calls.Count == 1);
        Assert.Equal(["Hit(7) from a"], ProbeOf(b.Client, view.ViewId).Calls);
    }

    [Fact]
    public void Calls_of_numbers_and_vectors_allocate_nothing_once_warm_on_the_sender_nor_on_the_receiver()
    {
        // Over UDP, as in play: the in-memory link copies every message it carries.
        using var rig = new Rig(udp: true);
        var (a, b) = rig.Two();
        var view = Spawn(a.Client, "T_Box");
        rig.Until(() => b.Client.FindView(view.ViewId) != null);
        var onB = ProbeOf(b.Client, view.ViewId);
        // Both are overwritten in each round, so the assertions at the end see the figures of the
        // third round alone.
        long sent = 0, received = 0;
        // The first rounds warm the pools (the library's packets come back once acknowledged) and compile the call's
        // invoker; the last is counted.
        for (var round = 1; round <= 3; round++)
        {
            rig.Pump();
            // The counter covers the current thread only. Sending and Service both run on this
            // thread, so work done on other threads does not enter the figures.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 20; i++) view.Rpc("Tally", CallTarget.All, i, 0.5f, new Vector3(i, 1f, 2f));
            sent = GC.GetAllocatedBytesForCurrentThread() - before;
            // Flushing comes after the reading is taken, so its allocations are not charged to the
            // twenty calls.
            a.Client.Flush();
            received = 0;
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // Tallies add up over the rounds, so the goals are 20, 40 and 60. The 30 second limit
            // ends the loop if calls go missing, and the count assertions below then fail instead
            // of the test hanging.
            while (onB.Tallies < round * 20 && watch.Elapsed.TotalSeconds < 30)
            {
                rig.Server.Poll();
                // The reading is taken again after the server's poll, so only the receiving
                // client's own work is added up.
                before = GC.GetAllocatedBytesForCurrentThread();
                b.Client.Service();
                received += GC.GetAllocatedBytesForCurrentThread() - before;
                Thread.Sleep(1);
            }
        }
        Assert.Equal(60, view.GetComponent<Probe>()!.Tallies);
        Assert.Equal(60, onB.Tallies);
        // Equal sums show that the arguments arrived intact, which the counts alone would not.
        Assert.Equal(view.GetComponent<Probe>()!.TallySum, onB.TallySum);
        Assert.Equal(0, sent);
        // What may come on top is the UDP library's share of a clock ping.
        Assert.True(received <= 200, $"{received} bytes allocated receiving 20 calls");
    }

    [Fact]
    public void Calls_reach_only_their_target_and_the_dispatcher_enforces_who_may_call()
    {
        using var rig = new Rig();
        var (a, b, c) = rig.Three();
        // The owner is b while a, first in the room, is the master, so owner and master rights can
        // be told apart.
        var id = Spawn(b.Client, "T_Box").ViewId;
        rig.Pump();
        var onB = b.Client.FindView(id)!;
        var onC = c.Client.FindView(id)!;

        onB.Rpc("Hit", CallTarget.Master, 1);
        onB.Rpc("Hit", b.Client.CurrentRoom!.Player(c.Client.LocalActor)!, 2);
        // The caller c is not the owner, so no copy may run this one, not even c's own. The same
        // goes for its MasterOnly call below.
        onC.Rpc("OwnerOnly", CallTarget.All, 3);
        onB.Rpc("OwnerOnly", CallTarget.All, 4);
        onC.Rpc("MasterOnly", CallTarget.All);
        // Sent by the master to the others, so it shows up on b and c but not on a.
        a.Client.FindView(id)!.Rpc("MasterOnly", CallTarget.Others);
        onB.Rpc("NotNetworked", CallTarget.All, 5);
        // A long matches no Hit overload that would run: no list below holds a 6, so the argument
        // is not narrowed to int.
        onB.Rpc("Hit", CallTarget.All, 6L);
        rig.Pump();

        Assert.Equal(["Hit(1) from b", "OwnerOnly(4)"], ProbeOf(a.Client, id).Calls);
        Assert.Equal(["OwnerOnly(4)", "MasterOnly"], ProbeOf(b.Client, id).Calls);
        Assert.Equal(["Hit(2) from b", "OwnerOnly(4)", "MasterOnly"], ProbeOf(c.Client, id).Calls);
    }

    [Fact]
    public void A_late_joiner_gets_the_cached_creations_in_order_and_the_current_properties()
    {
        using var rig = new Rig();
        var a = rig.InRoom("a", "room", create: true);
        // Each object gets its own X from 1 to 4, which identifies it later on the late joiner.
        var first = a.Client.Instantiate("T_Box", new Vector3(1, 0, 0), Quaternion.Identity, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10])!;
        var gone = a.Client.Instantiate("T_Box", new Vector3(2, 0, 0), Quaternion.Identity)!;
        var pair = a.Client.Instantiate("T_Pair", new Vector3(3, 0, 0), Quaternion.Identity)!;
        var roomObject = a.Client.InstantiateRoomObject("T_Box", new Vector3(4, 0, 0), Quaternion.Identity)!;
        var firstId = first.GetComponent<NetworkView>()!.ViewId;
        var goneId = gone.GetComponent<NetworkView>()!.ViewId;
        // Only the buffered call is kept for later joiners. The plain one after it goes to the
        // others present at that time, so the late client must see 7 and not 8.
        first.GetComponent<NetworkView>()!.Rpc("Hit", CallTarget.AllBuffered, 7);
        first.GetComponent<NetworkView>()!.Rpc("Hit", CallTarget.Others, 8);
        // Destroyed before anyone else joins, so its cached creation must be gone too, and X = 2
        // must not turn up below.
        a.Client.Destroy(gone.GetComponent<NetworkView>());
        a.Client.CurrentRoom!.SetProperties(new PropertyTable { ["st"] = 3.5 });
        rig.Pump();

        var late = rig.InRoom("late", "room");
        Assert.Equal(3.5, late.Client.CurrentRoom!.Properties["st"]);
        // The search covers the objects of all clients in this process, so it is narrowed to the
        // late one's. Leaving out the "part" children makes the pair count once, by its root.
        var seen = Brekko.Engine.Core.SceneObject.FindAll<NetworkView>()
            .Where(v => v.Client == late.Client && !v.SceneObject.Name.StartsWith("part"))
            .Select(v => (v.ViewId, v.Transform.Position.X, v.OwnerActor)).ToArray();
        // Sorted by X the rows are 1, 3 and 4. The owner is actor 1 for what a created, and 0 for
        // the room object, which belongs to no player.
        Assert.Equal([(firstId, 1f, 1), (pair.GetComponent<NetworkView>()!.ViewId, 3f, 1), (roomObject.GetComponent<NetworkView>()!.ViewId, 4f, 0)], seen.OrderBy(s => s.X));
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9, 10], late.Client.FindView(firstId)!.CreationData);
        Assert.Null(late.Client.FindView(goneId));
        Assert.Equal(["Hit(7) from a"], ProbeOf(late.Client, firstId).Calls);
        // The child's view needs an id of its own, and the late joiner must be able to find both.
        var pairViews = pair.GetComponentsInChildren<NetworkView>().Select(v => v.ViewId).ToArray();
        Assert.Equal(2, pairViews.Distinct().Count());
        Assert.All(pairViews, id => Assert.NotNull(late.Client.FindView(id)));
    }

    [Fact]
    public void Leaving_cleans_up_the_leavers_objects_and_cached_calls_while_room_objects_move_to_the_next_master()
    {
        using var rig = new Rig();
        var (a, b) = rig.Two();
        var roomObject = a.Client.InstantiateRoomObject("T_Box", Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkView>()!;
        var aBox = Spawn(a.Client, "T_Box");
        roomObject.Rpc("Hit", CallTarget.AllBuffered, 1);
        rig.Pump();
        Assert.False(b.Client.FindView(roomObject.ViewId)!.IsMine);

        a.Client.LeaveRoom();
        // Mastership passes to b only once the news of the departure arrives, so the test waits
        // for it before looking at the objects.
        rig.Until(() => b.Client.IsMasterClient);
        Assert.Null(b.Client.FindView(aBox.ViewId));
        var moved = b.Client.FindView(roomObject.ViewId)!;
        Assert.True(moved.IsMine);
        // A scene object converts to false once destroyed, so this tests the object itself and not
        // just the client's lookup.
        Assert.False(aBox, "the leaver's own copies go when it leaves the room");

        var late = rig.InRoom("late", "room");
        Assert.NotNull(late.Client.FindView(roomObject.ViewId));
        Assert.Null(late.Client.FindView(aBox.ViewId));
        // The room object outlives a, but the buffered Hit(1) that a sent on it does not: a new
        // joiner gets the object without the call.
        Assert.Empty(ProbeOf(late.Client, roomObject.ViewId).Calls);
    }

    [Fact]
    public void Streams_go_from_the_controller_to_everyone_else_stamped_with_server_time_and_an_empty_tick_sends_nothing()
    {
        using var rig = new Rig();
        var (a, b) = rig.Two();
        var mine = Spawn(a.Client, "T_Box");
        rig.Pump();
        var probeA = mine.GetComponent<Probe>()!;
        var probeB = ProbeOf(b.Client, mine.ViewId);

        // Both clients tick, but only the controller's probe is asked to write. It has nothing to
        // stream yet, so b receives nothing even though a's write ran once.
        a.Client.WriteStreams();
        b.Client.WriteStreams();
        rig.Pump();
        Assert.Equal(1, probeA.Writes);
        Assert.Equal(0, probeB.Writes);
        Assert.Empty(probeB.Received);

        probeA.ToStream = new Vector3(1, 2, 3);
        // Read just before the tick so that the sample's stamp can be bracketed between two
        // readings of the server time as a sees it.
        var before = a.Client.Time;
        a.Client.WriteStreams();
        rig.Pump();
        var sample = Assert.Single(probeB.Received);
        Assert.Equal((new Vector3(1, 2, 3), a.Client.LocalActor), (sample.Value, sample.Sender));
        Assert.InRange(sample.Sent, before, a.Client.Time);
        Assert.Empty(probeA.Received);
    }

    [Fact]
    public void Ownership_moves_by_request_or_takeover_and_every_client_hears_of_it()
    {
        using var rig = new Rig();
        var (a, b) = rig.Two();
        // Every request is approved, so an object that stays with a does so because of its
        // ownership mode and not because of this answer.
        a.Events.GrantRequest = (_, _) => true;
        var box = Spawn(a.Client, "T_Box");
        var pair = Spawn(a.Client, "T_Pair");
        var fixedOne = Spawn(a.Client, "T_Box");
        // The template allows requests; the mode is changed on a's copy after spawning, which is
        // enough to keep b from getting it.
        fixedOne.Ownership = OwnershipMode.Fixed;
        rig.Pump();

        b.Client.FindView(box.ViewId)!.RequestOwnership();
        b.Client.FindView(pair.ViewId)!.RequestOwnership();
        b.Client.FindView(fixedOne.ViewId)!.RequestOwnership();
        rig.Pump();

        Assert.True(a.Events.Has("ownership request from b"));
        Assert.True(b.Client.FindView(box.ViewId)!.IsMine);
        Assert.True(b.Client.FindView(pair.ViewId)!.IsMine);
        Assert.False(box.IsMine);
        Assert.True(fixedOne.IsMine);
        Assert.True(a.Events.Has($"owner of {box.ViewId} is {b.Client.LocalActor}"));

        // The previous owner can no longer hand it on.
        box.TransferOwnership(a.Client.LocalPlayer);
        rig.Pump();
        Assert.True(b.Client.FindView(box.ViewId)!.IsMine);
    }

    [Fact]
    public void Creation_outside_the_allow_list_is_refused_and_the_creators_copy_taken_back()
    {
        using var rig = new Rig();
        var (a, b) = rig.Two();
        var forbidden = a.Client.Instantiate("T_Forbidden", Vector3.Zero, Quaternion.Identity)!;
        // The id is read before the pump, while the creator's copy still exists. After the refusal
        // there is neither a view to ask nor an object to find.
        var id = forbidden.GetComponent<NetworkView>()!.ViewId;
        rig.Pump();
        Assert.Null(b.Client.FindView(id));
        Assert.Null(a.Client.FindView(id));
        Assert.False(forbidden);
    }

    [Fact]
    public void A_non_owner_cannot_destroy_through_the_client()
    {
        using var rig = new Rig();
        var (a, b, c) = rig.Three();
        var id = Spawn(b.Client, "T_Box").ViewId;
        rig.Pump();

        // The refusal shows at once in the return value, and the pump that follows proves that
        // nothing was sent to the others either.
        Assert.False(c.Client.Destroy(c.Client.FindView(id)));
        rig.Pump();
        Assert.NotNull(a.Client.FindView(id));

        // Not even the master takes a present player's own object.
        Assert.False(a.Client.Destroy(a.Client.FindView(id)));
        rig.Pump();
        Assert.NotNull(a.Client.FindView(id));

        Assert.True(b.Client.Destroy(b.Client.FindView(id)));
        rig.Pump();
        Assert.Null(a.Client.FindView(id));
        Assert.Null(c.Client.FindView(id));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_call_sent_from_inside_the_senders_own_copy_of_a_call_to_all_leaves_both_calls_intact(bool offline)
    {
        using var rig = new Rig();
        var (a, b) = rig.Two();
        // Made in both cases but used only offline, where the same calls must work with no server
        // and no other player.
        using var solo = new Client.NetClient { Nickname = "solo" };
        if (offline)
        {
            solo.OfflineMode = true;
            solo.CreateRoom("single");
        }
        var sender = offline ? solo : a.Client;
        var view = Spawn(sender, "T_Box");
        rig.Pump();

        // Relay sends a further call, Hit(101), while the sender's own copy is still running
        // inside this Rpc. The outer call's name and arguments must survive that.
        view.Rpc("Relay", CallTarget.All, 1);
        view.Rpc("Hit", CallTarget.All, 2);
        rig.Pump();

        var from = offline ? "solo" : "a";
        Assert.Equal(["Relay(1)", $"Hit(2) from {from}"], view.GetComponent<Probe>()!.Calls);
        // The nested call goes to the others only, so b lists it between the two outer calls while
        // a does not list it at all.
        if (!offline) Assert.Equal(["Relay(1)", "Hit(101) from a", "Hit(2) from a"], ProbeOf(b.Client, view.ViewId).Calls);
    }

    [Fact]
    public void A_null_argument_that_fits_two_overloads_runs_neither_while_a_typed_one_picks_its_own()
    {
        using var rig = new Rig();
        var (a, b) = rig.Two();
        var view = Spawn(a.Client, "T_Box");
        rig.Pump();

        // Null fits both the text and the bytes overload of Mark, so neither runs and the lists
        // below hold three entries for four calls.
        view.Rpc("Mark", CallTarget.All, (object?)null);
        view.Rpc("Mark", CallTarget.All, "x");
        view.Rpc("Mark", CallTarget.All, new byte[3]);
        // Only the text overload of Hit can take null, so the choice is clear and the call is
        // recorded as an empty text.
        view.Rpc("Hit", CallTarget.All, (object?)null);
        rig.Pump();

        Assert.Equal(["Mark(text x)", "Mark(bytes 3)", "Hit(\"\")"], view.GetComponent<Probe>()!.Calls);
        Assert.Equal(view.GetComponent<Probe>()!.Calls, ProbeOf(b.Client, view.ViewId).Calls);
    }

    [Fact]
    public void Every_stream_the_controller_sends_near_the_unreliable_size_cap_reaches_the_others()
    {
        using var rig = new Rig();
        var (a, b) = rig.Two();
        var view = Spawn(a.Client, "T_Box");
        rig.Pump();
        var skipped = new List<int>();
        // Declared outside the loop because OnLog reads it to learn which size was being sent when
        // the warning came.
        var size = 0;
        void OnLog(Brekko.Engine.LogLevel level, string line)
        {
            if (line.Contains("over the unreliable size cap")) skipped.Add(size);
        }
        Brekko.Engine.Log.Written += OnLog;
        try
        {
            // One stream per size, pumped before the next, so arrivals can be matched to sizes one
            // by one.
            for (size = 960; size <= 1000; size++)
            {
                view.GetComponent<Probe>()!.BlobToStream = new byte[size];
                a.Client.WriteStreams();
                rig.Pump();
            }
        }
        finally { Brekko.Engine.Log.Written -= OnLog; }

        // The 41 numbers from 960 are the loop's sizes up to 1000. Those not reported as skipped
        // must all have arrived.
        var sent = Enumerable.Range(960, 41).Except(skipped).ToArray();
        // Having both sent and skipped sizes proves that the range crosses the cap; otherwise the
        // comparison would not test the edge.
        Assert.NotEmpty(sent);
        Assert.NotEmpty(skipped);
        Assert.Equal(sent, ProbeOf(b.Client, view.ViewId).BlobsReceived);
    }

    [Fact]
    public void Destroying_or_leaving_with_an_object_parented_under_another_takes_only_that_object()
    {
        using var rig = new Rig();
        var (a, b) = rig.Two();
        var holder = Spawn(a.Client, "T_Box");
        var held = Spawn(a.Client, "T_Pair");
        var bHeld = Spawn(b.Client, "T_Box");
        rig.Pump();
        // Every client hangs the held objects under a's holder, as a game does with a picked-up item.
        foreach (var c in new[] { a.Client, b.Client })
        {
            c.FindView(held.ViewId)!.Transform.SetParent(c.FindView(holder.ViewId)!.Transform);
            c.FindView(bHeld.ViewId)!.Transform.SetParent(c.FindView(holder.ViewId)!.Transform);
        }

        // Index 1 is the child's view. Destroying through it takes the whole pair, so the root's
        // id is gone as well, while the holder above it stays.
        Assert.True(a.Client.Destroy(held.GetComponentsInChildren<NetworkView>()[1]));
        rig.Pump();
        foreach (var c in new[] { a.Client, b.Client })
        {
            Assert.Null(c.FindView(held.ViewId));
            Assert.NotNull(c.FindView(holder.ViewId));
            Assert.NotNull(c.FindView(bHeld.ViewId));
        }

        b.Client.LeaveRoom();
        rig.Until(() => !b.Client.InRoom);
        rig.Pump();
        Assert.NotNull(a.Client.FindView(holder.ViewId));
        // The object b owned goes with b even though it hangs under a's holder, and the holder
        // itself is untouched.
        Assert.Null(a.Client.FindView(bHeld.ViewId));
    }
}
