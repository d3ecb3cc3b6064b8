/*
 * Exercises room property writes that the server may turn down: writes with a condition, writes to
 * keys reserved for the master, and a write followed at once by leaving. A client sends a change
 * with an optional table of expected values and a callback, and after pumping the callback reports
 * true or false. The tests then compare that answer with the properties and notices on the
 * clients, so a refused write must show up as false and leave no trace.
 */
using Brekko.Engine;
using Brekko.Net.Client;
using Brekko.Net.Protocol;

namespace Brekko.Net.Tests;

/// <summary>Conditional room-property writes, master-only keys and the writer named in notices, over the real server.</summary>
public class PropertyWriteTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_players_writing_the_start_time_at_once_end_on_one_value_and_each_hears_its_fate(bool udp)
    {
        using var rig = new Rig(udp);
        var (a, b) = rig.Two();
        var told = new Dictionary<string, bool>();

        // Both send before either sees the other's write.
        Assert.True(a.Client.CurrentRoom!.SetPropertyIfAbsent("st", 10.0, ok => told["a"] = ok));
        // True here only means that the write was sent; whether it was applied comes later through
        // the callback.
        Assert.True(b.Client.CurrentRoom!.SetPropertyIfAbsent("st", 20.0, ok => told["b"] = ok));
        rig.Until(() => told.Count == 2, "both writers told");
        rig.Pump();

        // Exactly one of the two answers must be true, which rules out both a double win and a
        // double refusal.
        Assert.Single(told.Values, true);
        var winner = told["a"] ? 10.0 : 20.0;
        foreach (var p in new[] { a, b })
        {
            Assert.Equal(winner, p.Client.CurrentRoom!.Properties["st"]);
            // One notice per client: the losing write must not be announced.
            Assert.Single(p.Events.RoomPropertyNotices);
        }
    }

    [Fact]
    public void A_check_and_set_applies_all_or_nothing_and_the_loser_is_told()
    {
        using var rig = new Rig();
        var a = rig.InRoom("a", "room", create: true, new RoomOptions { Properties = new PropertyTable { ["round"] = 1, ["phase"] = "play" } });
        var b = rig.InRoom("b", "room");
        var told = new List<string>();

        // The arguments are the changes, the values expected beforehand and the callback. This
        // write is sent first, moves round from 1 to 2, and so spoils the expectation in b's
        // write.
        a.Client.CurrentRoom!.SetProperties(new PropertyTable { ["round"] = 2, ["winner"] = "a" },
            new PropertyTable { ["round"] = 1, ["phase"] = "play" }, ok => told.Add("a " + ok));
        b.Client.CurrentRoom!.SetProperties(new PropertyTable { ["round"] = 2, ["winner"] = "b" },
            new PropertyTable { ["round"] = 1 }, ok => told.Add("b " + ok));
        rig.Pump();
        Assert.Equal(["a True", "b False"], told);
        Assert.Equal("a", b.Client.CurrentRoom.Properties["winner"]);

        // A wrong type, an absent key that is present, an option that differs: each fails and changes nothing.
        var cases = new (PropertyTable Expected, bool Applies)[]
        {
            (new PropertyTable { ["round"] = (short)2 }, false),
            (new PropertyTable { ["winner"] = null }, false),
            (new PropertyTable { [RoomOptionKeys.Open] = false }, false),
            (new PropertyTable { ["nothing"] = null, [RoomOptionKeys.Open] = true, ["round"] = 2 }, true),
        };
        // After the first round the room holds round 2 as an int and winner "a". A short 2
        // therefore fails on its type, and an expected null means that the key must be absent,
        // which winner is not. The last case meets all its conditions and replaces the winner.
        foreach (var (expected, applies) in cases)
        {
            // Starts as null so that a callback that never came fails the comparison instead of
            // passing as a refusal.
            bool? result = null;
            b.Client.CurrentRoom.SetProperties(new PropertyTable { ["winner"] = "b" }, expected, ok => result = ok);
            rig.Pump();
            Assert.Equal(applies, result);
            Assert.Equal(applies ? "b" : "a", a.Client.CurrentRoom.Properties["winner"]);
        }
        // Two notices in all: a's opening write and the single case that applied.
        Assert.Equal(2, a.Events.RoomPropertyNotices.Count);
    }

    [Fact]
    public void A_key_free_to_its_first_writer_is_set_once_by_anyone_and_changed_only_by_the_master()
    {
        // The trailing question mark makes st a key that a non-master may fill while it is empty
        // but not change afterwards.
        using var rig = new Rig(tune: s => s.MasterOnlyRoomKeys = ["st?"]);
        var master = rig.InRoom("m", "room", create: true);
        var other = rig.InRoom("o", "room");
        var told = new List<bool>();
        other.Client.CurrentRoom!.SetProperties(new PropertyTable { ["st"] = null }, written: told.Add);
        other.Client.CurrentRoom.SetPropertyIfAbsent("st", 5.0, told.Add);
        rig.Pump();
        other.Client.CurrentRoom.SetProperties(new PropertyTable { ["st"] = 6.0 }, written: told.Add);
        other.Client.CurrentRoom.SetProperties(new PropertyTable { ["st"] = null }, written: told.Add);
        rig.Pump();
        // Removing an absent key is refused too: a non-master never writes it but into an empty place.
        Assert.Equal([false, true, false, false], told);
        Assert.Equal(5.0, master.Client.CurrentRoom!.Properties["st"]);
        master.Client.CurrentRoom.SetProperties(new PropertyTable { ["st"] = 7.0 }, written: told.Add);
        rig.Pump();
        Assert.True(told[^1]);
        Assert.Equal(7.0, other.Client.CurrentRoom.Properties["st"]);
    }

    [Fact]
    public void A_non_masters_write_of_a_master_only_key_is_refused_whole_and_logged()
    {
        // Reserved keys come from two places, the server settings and the room's own options, and
        // the loop below tries one of each plus a key matched by the pattern.
        using var rig = new Rig(tune: s => s.MasterOnlyRoomKeys = ["cfg"]);
        var master = rig.InRoom("m", "room", create: true, new RoomOptions { MasterOnlyKeys = ["win", "dc.*"] });
        var other = rig.InRoom("o", "room");
        var warnings = new List<string>();
        void OnLog(LogLevel level, string line) { if (level == LogLevel.Warning) warnings.Add(line); }
        // Log.Written is static, so the handler is removed in finally; otherwise it would go on
        // collecting lines from later tests.
        Log.Written += OnLog;
        try
        {
            var told = new List<bool>();
            foreach (var key in new[] { "win", "cfg", "dc.case.7" })
            {
                // The harmless key travels with the reserved one to show that the whole write
                // falls, not just the reserved part.
                other.Client.CurrentRoom!.SetProperties(new PropertyTable { [key] = 1, ["free"] = 1 }, written: told.Add);
                other.Client.CurrentRoom.SetProperties(new PropertyTable { [key] = null });
            }
            rig.Pump();
            Assert.Equal([false, false, false], told);
            // Six writes were sent, three sets and three removals, and none may have produced a
            // notice.
            Assert.Empty(master.Events.RoomPropertyNotices);
            Assert.Contains("room server: write of a master-only room property from a non-master refused", warnings);

            master.Client.CurrentRoom!.SetProperties(new PropertyTable { ["win"] = 1, ["cfg"] = 2, ["dc.case.7"] = 3 }, written: told.Add);
            // dcx does not match dc.*, because the dot belongs to the pattern. If it did, this
            // write would be refused whole and free would not become 3.
            other.Client.CurrentRoom!.SetProperties(new PropertyTable { ["free"] = 3, ["dcx"] = 4 });
            rig.Pump();
            Assert.Equal([false, false, false, true], told);
            Assert.Equal(1, other.Client.CurrentRoom.Properties["win"]);
            Assert.Equal(3, master.Client.CurrentRoom.Properties["free"]);
            Assert.Equal(3, other.Client.CurrentRoom.Properties["dc.case.7"]);

            // The key stays the master's after the master leaves: the next master may write it, the others still not.
            var third = rig.InRoom("t", "room");
            master.Client.LeaveRoom();
            rig.Until(() => other.Client.IsMasterClient);
            third.Client.CurrentRoom!.SetProperties(new PropertyTable { ["win"] = 5 });
            // The new master may change cfg, while third's write to win just before must leave it
            // at 1.
            other.Client.CurrentRoom.SetProperties(new PropertyTable { ["cfg"] = 6 });
            rig.Pump();
            Assert.Equal(1, third.Client.CurrentRoom.Properties["win"]);
            Assert.Equal(6, third.Client.CurrentRoom.Properties["cfg"]);
        }
        finally { Log.Written -= OnLog; }
    }

    [Fact]
    public void Every_property_notice_names_its_writer()
    {
        using var rig = new Rig();
        var (a, b) = rig.Two();
        b.Client.CurrentRoom!.SetProperties(new PropertyTable { ["x"] = 1 });
        // Pumping between the two writes fixes their order, so both clients must list b before a.
        rig.Pump();
        // Setting a room option counts as a property write too and names its writer.
        a.Client.CurrentRoom!.IsVisible = false;
        rig.Pump();
        foreach (var p in new[] { a, b }) Assert.Equal(["b", "a"], p.Events.RoomPropertyWriters);
    }

    [Fact]
    public void A_writer_leaving_right_after_its_write_is_still_told_before_it_is_out()
    {
        using var rig = new Rig();
        var (a, b) = rig.Two();
        var calls = 0;
        b.Client.CurrentRoom!.SetPropertyIfAbsent("k", 1, _ => calls++);
        b.Client.LeaveRoom();
        rig.Until(() => b.Events.Has("left"));
        rig.Pump();
        // Exactly one call: the answer is neither lost through the leave nor repeated by it.
        Assert.Equal(1, calls);
        Assert.Equal(1, a.Client.CurrentRoom!.Properties["k"]);
    }
}
