/*
 * Checks room behaviour as clients see it: properties, built-in options, the choice of master,
 * closing connections, nicknames, the shared clock and player limits. Each test builds its own
 * Rig, puts clients in a room, makes a change through one client and pumps before reading the
 * others, because changes travel by way of the server. Where a refusal is expected, the test pumps
 * first and then checks that nothing changed. Results come from client state and from the
 * Recorder's events.
 */
using Brekko.Net.Client;
using Brekko.Net.Protocol;

namespace Brekko.Net.Tests;

public class RoomTests
{
    [Fact]
    public void Property_notices_carry_only_the_changed_entries_and_the_writer_sees_its_change_on_the_echo()
    {
        using var rig = new Rig();
        var a = rig.InRoom("a", "room", create: true, new RoomOptions { Properties = new PropertyTable { ["md"] = (byte)1, ["mp"] = (byte)7 } });
        var b = rig.InRoom("b", "room");
        Assert.Equal((byte)7, b.Client.CurrentRoom!.Properties["mp"]);

        // A null value removes its key. Starting from md = 1 and mp = 7, this write leaves md = 1
        // and st = 12.5, while the notice names both touched keys, mp and st, but not md.
        a.Client.CurrentRoom!.SetProperties(new PropertyTable { ["st"] = 12.5, ["mp"] = null });
        // The writer's own copy is unchanged until the server's echo arrives, so code that reads a
        // property straight after setting it still gets the old state.
        Assert.False(a.Client.CurrentRoom.Properties.ContainsKey("st"));
        rig.Pump();

        foreach (var p in new[] { a, b })
        {
            // Exactly one notice each, for the writer too: the properties given at creation raised
            // none, and two keys set together arrive as one.
            var notice = Assert.Single(p.Events.RoomPropertyNotices);
            Assert.Equal(["mp", "st"], notice.Keys.Order());
            Assert.Equal(12.5, p.Client.CurrentRoom!.Properties["st"]);
            Assert.False(p.Client.CurrentRoom.Properties.ContainsKey("mp"));
            Assert.Equal((byte)1, p.Client.CurrentRoom.Properties["md"]);
        }

        b.Client.LocalPlayer.SetProperties(new PropertyTable { ["ps"] = "x" });
        rig.Pump();
        Assert.Equal("x", a.Client.CurrentRoom.Player(b.Client.LocalActor)!.Properties["ps"]);
        Assert.True(a.Events.Has("player props b"));
    }

    [Fact]
    public void Built_in_options_appear_under_reserved_keys_and_only_the_master_changes_them()
    {
        using var rig = new Rig();
        var master = rig.InRoom("m", "room", create: true, new RoomOptions { MaxPlayers = 12 });
        var other = rig.InRoom("o", "room");
        Assert.Equal(12, other.Client.CurrentRoom!.MaxPlayers);
        Assert.True(other.Client.CurrentRoom.IsOpen);

        other.Client.CurrentRoom.MaxPlayers = 30;
        rig.Pump();
        Assert.Equal(12, master.Client.CurrentRoom!.MaxPlayers);
        // A refused change must not be announced either; the unchanged value alone would not show
        // that.
        Assert.Empty(master.Events.RoomPropertyNotices);

        other.Client.CurrentRoom.IsVisible = false;
        rig.Pump();
        Assert.True(master.Client.CurrentRoom.IsVisible);
        Assert.Empty(master.Events.RoomPropertyNotices);

        master.Client.CurrentRoom.MaxPlayers = 0;
        master.Client.CurrentRoom.IsVisible = false;
        rig.Pump();
        // The two assignments are sent as separate changes, so they arrive as two notices in the
        // order they were made: the limit at index 0, the visibility at index 1.
        Assert.Equal((byte)0, other.Events.RoomPropertyNotices[0][RoomOptionKeys.MaxPlayers]);
        Assert.Equal(false, other.Events.RoomPropertyNotices[1][RoomOptionKeys.Visible]);
        Assert.False(master.Client.CurrentRoom.IsVisible);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_new_master_is_chosen_when_the_master_leaves_and_setting_the_current_master_is_silent(bool udp)
    {
        using var rig = new Rig(udp);
        var (a, b, c) = rig.Three();
        Assert.True(a.Client.IsMasterClient);
        // The list puts b right after a, and b is the one expected to take over when a leaves.
        Assert.Equal("b", b.Client.PlayerList[1].Nickname);

        a.Client.SetMasterClient(a.Client.LocalPlayer);
        rig.Pump();
        Assert.DoesNotContain(b.Events.Events, e => e.StartsWith("master is"));

        a.Client.LeaveRoom();
        // Waits for both sides, since a's own "left" and c's news of the new master need not
        // arrive in the same round.
        rig.Until(() => a.Events.Has("left") && c.Events.Has("master is b"));
        Assert.True(b.Client.IsMasterClient);
        Assert.Equal(["b", "c"], c.Client.PlayerList.Select(p => p.Nickname));
        // The departure must be told before the new master, so a game never hears of a successor
        // while the old master still seems present.
        Assert.True(c.Events.Events.IndexOf("player left a") < c.Events.Events.IndexOf("master is b"));

        b.Client.SetMasterClient(b.Client.CurrentRoom!.Player(c.Client.LocalActor)!);
        // Over UDP the notice may reach c before b: wait for both.
        rig.Until(() => c.Client.IsMasterClient && b.Events.Has("master is c"), "b hears that c is master");
        Assert.False(b.Client.IsMasterClient);
    }

    [Fact]
    public void Only_the_master_may_close_a_connection()
    {
        using var rig = new Rig();
        var master = rig.InRoom("m", "room", create: true);
        var rogue = rig.InRoom("rogue", "room");
        var victim = rig.InRoom("victim", "room");

        rogue.Client.CloseConnection(rogue.Client.CurrentRoom!.Player(victim.Client.LocalActor)!);
        rig.Pump();
        Assert.True(victim.Client.InRoom);
        // Counted at the master, so the refused request has changed nothing there either: all
        // three players remain.
        Assert.Equal(3, master.Client.CurrentRoom!.PlayerCount);

        master.Client.CloseConnection(master.Client.CurrentRoom.Player(victim.Client.LocalActor)!);
        rig.Until(() => victim.Events.Disconnected != null);
        Assert.Equal(DisconnectCause.ClosedByMaster, victim.Events.Disconnected);
        Assert.False(victim.Client.InRoom);
        // The other players may hear of the removal some rounds after the victim does, so this
        // waits for the count to fall from 3 to 2 instead of asserting it at once.
        rig.Until(() => rogue.Client.CurrentRoom!.PlayerCount == 2);
    }

    [Fact]
    public void Nicknames_travel_with_the_join_so_early_copies_show_them()
    {
        using var rig = new Rig();
        var a = rig.InRoom("Alice", "room", create: true);
        var b = rig.InRoom("Bob", "room");
        Assert.Equal("Alice", b.Client.CurrentRoom!.Player(a.Client.LocalActor)!.Nickname);
        // The Recorder builds this text while the callback runs, so finding "Bob" in it shows the
        // nickname was already known at that moment and not filled in later.
        Assert.True(a.Events.Has("entered Bob"));
        Assert.Equal("Bob", a.Client.CurrentRoom!.Player(b.Client.LocalActor)!.Nickname);
    }

    [Fact]
    public void Server_time_is_shared_and_never_goes_back()
    {
        using var rig = new Rig();
        // Clients start their own clocks later than the server's, so an unsynchronised client would be far off.
        Thread.Sleep(300);
        var a = rig.Connect("a");
        Thread.Sleep(100);
        var b = rig.Connect("b");
        // Twenty pumps of four rounds give 80 rounds of traffic in which the clients can settle on
        // the server's clock before it is measured.
        for (var i = 0; i < 20; i++) rig.Pump();
        var last = double.MinValue;
        for (var i = 0; i < 50; i++)
        {
            rig.Pump(1);
            var t = a.Client.Time;
            // Equal readings are allowed, as two rounds may fall on the same instant; only a step
            // back fails. Starting from double.MinValue lets the first reading pass.
            Assert.True(t >= last);
            last = t;
        }
        var server = rig.Server.Time;
        Assert.InRange(a.Client.Time - server, -0.1, 0.1);
        Assert.InRange(b.Client.Time - a.Client.Time, -0.1, 0.1);
    }

    [Fact]
    public void A_master_lifting_the_rooms_own_limit_leaves_the_servers_limit_in_force()
    {
        // Both limits start at 2. The master then sets the room's own limit to 0, which is
        // accepted, so only the server's limit can still turn the third player away.
        using var rig = new Rig(tune: s => s.MaxPlayersPerRoom = 2);
        var master = rig.InRoom("m", "room", create: true, new RoomOptions { MaxPlayers = 2 });
        rig.InRoom("o", "room");
        master.Client.CurrentRoom!.MaxPlayers = 0;
        rig.Pump();
        Assert.Equal(0, master.Client.CurrentRoom.MaxPlayers);

        var third = rig.Connect("third");
        third.Client.JoinRoom("room");
        // Ends on either outcome, so a third player who is wrongly let in fails at the next
        // assertion instead of running into the time-out.
        rig.Until(() => third.Events.Has("join failed RoomFull") || third.Client.InRoom);
        Assert.False(third.Client.InRoom);
        Assert.Equal(2, master.Client.CurrentRoom.PlayerCount);
    }
}
