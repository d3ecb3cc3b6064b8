/*
 * Runs several clients against one server through a Rig and checks what each ends up seeing when
 * views change hands, when a vehicle goes while characters sit in it, and when a call arrives
 * ahead of its view. A test acts through one client, calls rig.Pump so that the messages travel,
 * then looks up the same view id on the other clients; rig.Until waits for a change of membership
 * or master. The notices compared here are collected by the fixture component TestVehicle, and the
 * calls by Probe.
 */
using System.Numerics;
using Brekko.Engine;
using Brekko.Net.Client;
using Brekko.Net.Protocol;
using Brekko.Net.Views;
using static Brekko.Net.Tests.ViewFixture;

namespace Brekko.Net.Tests;

/// <summary>Ownership a view's own components grant or refuse, vehicles destroyed with others seated in them, calls that wait for their views.</summary>
public class OwnershipAndSeatTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so both registrations run before every test body.
    /// </summary>
    public OwnershipAndSeatTests()
    {
        ViewFixture.Register();
        SeatFixture.Register();
    }

    private static Rig NewRig(Action<Server.ServerSettings>? tune = null) => new(templates: [.. SeatFixture.Templates, "T_Box"], tune: tune);

    /// <summary>
    /// Reads a component from one client's own copy of the view. A missing view and a missing
    /// component both throw, so callers can use the result without a null check.
    /// </summary>
    private static T Of<T>(NetClient c, int viewId) where T : Component =>
        c.FindView(viewId)?.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"view {viewId} missing on {c.Nickname}");

    [Fact]
    public void An_owner_refusing_a_request_keeps_the_view_granting_moves_it_and_the_views_components_see_both()
    {
        using var rig = NewRig();
        var (a, b, c) = rig.Three();
        var car = Spawn(a.Client, "T_Car");
        rig.Pump();
        var id = car.ViewId;

        // Refused by the vehicle itself, then by a second component while the first would grant.
        Of<TestVehicle>(a.Client, id).Refuse = true;
        // The request is decided on a's copy, since a owns the car, so only a's components are set
        // up to refuse.
        b.Client.FindView(id)!.RequestOwnership();
        rig.Pump();
        Of<TestVehicle>(a.Client, id).Refuse = false;
        Of<TestVehicleLock>(a.Client, id).Locked = true;
        b.Client.FindView(id)!.RequestOwnership();
        rig.Pump();
        // The second notice says granted because the vehicle itself agreed, yet a keeps the car:
        // the lock refused, and one refusing component is enough.
        Assert.Equal(["request from b refused", "request from b granted"], Of<TestVehicle>(a.Client, id).Notices);
        foreach (var p in new[] { a, b, c })
        {
            Assert.Equal(a.Client.LocalActor, p.Client.FindView(id)!.OwnerActor);
            Assert.Equal(0, Of<TestVehicleLock>(p.Client, id).Changes);
        }
        Assert.False(a.Events.Events.Any(e => e.StartsWith("ownership request")), "the view's components decided, not the client's listeners");

        Of<TestVehicleLock>(a.Client, id).Locked = false;
        b.Client.FindView(id)!.RequestOwnership();
        rig.Pump();
        foreach (var p in new[] { a, b, c })
        {
            Assert.Equal(b.Client.LocalActor, p.Client.FindView(id)!.OwnerActor);
            // Only the last notice is compared, because a's list already holds the earlier request
            // notices.
            Assert.Equal($"control from a, mine {p == b}", Of<TestVehicle>(p.Client, id).Notices[^1]);
            Assert.Equal(p == b, Of<TestVehicle>(p.Client, id).Driving);
            Assert.Equal(1, Of<TestVehicleLock>(p.Client, id).Changes);
        }

        // Control moving without an owner change is a notice too: b leaves, the car stays (it is a's creation)
        // and its control falls to the room, whose master is a.
        b.Client.LeaveRoom();
        rig.Until(() => c.Client.CurrentRoom!.PlayerCount == 2);
        rig.Pump();
        foreach (var p in new[] { a, c })
        {
            Assert.Equal(p == a, p.Client.FindView(id)!.IsMine);
            Assert.Equal($"control from b, mine {p == a}", Of<TestVehicle>(p.Client, id).Notices[^1]);
        }
        a.Client.LeaveRoom();
        rig.Until(() => c.Client.IsMasterClient);
        rig.Pump();
        Assert.True(c.Client.FindView(id) == null, "a's car leaves with a");
    }

    [Fact]
    public void A_room_objects_control_moving_to_a_new_master_is_a_notice_on_its_components()
    {
        using var rig = NewRig();
        var (a, b) = rig.Two();
        // A room object belongs to no player, which is why the notice expected below names nobody
        // as the previous controller.
        var id = a.Client.InstantiateRoomObject("T_Car", Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkView>()!.ViewId;
        rig.Pump();
        a.Client.LeaveRoom();
        rig.Until(() => b.Client.IsMasterClient);
        rig.Pump();
        Assert.Equal(["control from nobody, mine True"], Of<TestVehicle>(b.Client, id).Notices);
        Assert.True(Of<TestVehicle>(b.Client, id).Driving);
    }

    [Fact]
    public void Destroying_a_vehicle_with_another_players_character_seated_in_it_leaves_that_character_alive_on_every_client()
    {
        using var rig = NewRig();
        var (a, b) = rig.Two();
        var carId = a.Client.Instantiate("T_Car", new Vector3(5, 0, 0), Quaternion.Identity)!.GetComponent<NetworkView>()!.ViewId;
        var chicken = Spawn(b.Client, "T_Chicken");
        // One character is b's and one is a's, who also destroys the car, so both a foreign and an
        // own passenger are covered.
        var ownId = Spawn(a.Client, "T_Chicken").ViewId;
        rig.Pump();
        chicken.Rpc("SitIn", CallTarget.AllBuffered, carId);
        a.Client.FindView(ownId)!.Rpc("SitIn", CallTarget.AllBuffered, carId);
        rig.Pump();
        // A late joiner seats them from the room's cache.
        var c = rig.InRoom("c", "room");
        var players = new[] { a, b, c };
        foreach (var p in players)
            Assert.Equal("seat", p.Client.FindView(chicken.ViewId)!.Transform.Parent?.SceneObject.Name);

        Assert.True(a.Client.Destroy(a.Client.FindView(carId)));
        rig.Pump();
        foreach (var p in players)
        {
            Assert.Null(p.Client.FindView(carId));
            foreach (var seated in new[] { chicken.ViewId, ownId })
            {
                var view = p.Client.FindView(seated);
                Assert.True(view != null, $"{p.Client.Nickname} lost {seated}");
                Assert.Null(view!.Transform.Parent);
                // The car was created at (5, 0, 0), so a detached character must keep its seated
                // world position, one unit above that.
                Assert.Equal(new Vector3(5, 1, 0), view.Transform.Position);
            }
        }
        // The server kept them too: a newcomer gets both.
        var d = rig.InRoom("d", "room");
        Assert.NotNull(d.Client.FindView(chicken.ViewId));
        Assert.NotNull(d.Client.FindView(ownId));
    }

    [Fact]
    public void A_call_arriving_before_its_view_waits_and_then_runs_in_order_within_its_bounds()
    {
        using var rig = NewRig();
        var (a, b) = rig.Two();
        // Both limits are small enough to reach here: the 350 ms sleep outlasts 0.3 s, and the
        // first three sends fill the three places without pushing one out.
        b.Client.CallWaitSeconds = 0.3;
        b.Client.MaxWaitingCalls = 3;
        var door = SceneView(a.Client, 42);
        SceneView(a.Client, 43).Rpc("Hit", CallTarget.Others, 0);
        door.Rpc("Hit", CallTarget.Others, 1);
        door.Rpc("Hit", CallTarget.Others, 2);
        rig.Pump();

        // b's copy of the scene object wakes later (it was inactive when its scene loaded).
        var late = SceneView(b.Client, 42);
        // Calls 1 and 2 are still waiting when this one is sent to a view that now exists; it must
        // not overtake them.
        door.Rpc("Hit", CallTarget.Others, 3);
        rig.Pump();
        Assert.Equal(["Hit(1) from a", "Hit(2) from a", "Hit(3) from a"], late.GetComponent<Probe>()!.Calls);

        // The one for 43 never finds its view and goes after its time; beyond the count the oldest goes.
        Thread.Sleep(350);
        rig.Pump();
        // Four calls meet a bound of three: 50 is dropped and 51 to 53 stay, giving the counts 0,
        // 1, 1, 1 once the views exist.
        for (var i = 0; i < 4; i++) SceneView(a.Client, 50 + i).Rpc("Hit", CallTarget.Others, 50 + i);
        rig.Pump();
        var b43 = SceneView(b.Client, 43);
        var probes = Enumerable.Range(50, 4).Select(i => SceneView(b.Client, i).GetComponent<Probe>()!).ToArray();
        rig.Pump();
        Assert.Empty(b43.GetComponent<Probe>()!.Calls);
        Assert.Equal([0, 1, 1, 1], probes.Select(p => p.Calls.Count));
        Assert.Equal(0, b.Client.WaitingCallCount);

        // A view destroyed here has nothing to wait for: a call still on its way to it goes at once.
        var box = Spawn(b.Client, "T_Box");
        rig.Pump();
        // The box is still present on a, and b destroys its own copy before the next pump, so the
        // call reaches b after the view has gone.
        a.Client.FindView(box.ViewId)!.Rpc("Hit", CallTarget.Others, 9);
        b.Client.Destroy(box);
        rig.Pump();
        Assert.Equal(0, b.Client.WaitingCallCount);
    }

    private static NetworkView SceneView(NetClient client, int id)
    {
        // Online.Client is static, so it points at the given client only while the object is
        // built; finally restores it even if the setup throws.
        var previous = Online.Client;
        Online.Client = client;
        try
        {
            var obj = new SceneObject("scene view " + id);
            // Kept inactive until the id and the Probe are in place, so activation finds a
            // complete object.
            obj.SetActive(false);
            var view = obj.AddComponent<NetworkView>();
            view.ViewId = id;
            obj.AddComponent<Probe>();
            obj.SetActive(true);
            return view;
        }
        finally { Online.Client = previous; }
    }
}
