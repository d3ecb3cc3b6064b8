/*
 * Plays a hand-driven peer against the server and checks, mostly through ordinary clients in the
 * same room, that its requests had no effect or were corrected. A test builds a Rig, brings in one
 * or more clients, adds a raw peer through RawIn, sends, pumps, and then reads state or the
 * server's drop counter. The raw peer is not among the rig's players, so pumping makes the server
 * handle its messages, but its own answers are read only when the test polls it. Templates are
 * registered in the constructor, which xUnit runs before each test case.
 */
using System.Numerics;
using Brekko.Net.Client;
using Brekko.Net.Protocol;
using Brekko.Net.Transport;
using Brekko.Net.Views;
using static Brekko.Net.Tests.ViewFixture;

namespace Brekko.Net.Tests;

/// <summary>Smaller holes: room options from a non-master, the master's reach over players' own objects,
/// trailing bytes, forged stream times and names that look like others.</summary>
public class RequestAttackTests
{
    public RequestAttackTests() => Register();

    /// <summary>
    /// Joins a room with a raw peer and returns it once it has an actor number. The pump lets the
    /// server handle the hello and the join, and the poll then reads the answers; without both,
    /// Actor would not be filled in and the assertion would fail. The room must already exist,
    /// since this only joins.
    /// </summary>
    private static RawPeer RawIn(Rig rig, string room, string nickname = "raw")
    {
        var raw = new RawPeer(rig.Server);
        raw.Hello();
        raw.JoinRoom(room, "", nickname);
        rig.Pump();
        raw.Poll();
        Assert.True(raw.Actor > 0);
        return raw;
    }

    [Theory]
    [InlineData(RoomOptionKeys.Open)]
    [InlineData(RoomOptionKeys.Visible)]
    public void Only_the_master_may_close_or_hide_the_room(string key)
    {
        using var rig = new Rig();
        var a = rig.InRoom("a", "room", create: true);
        var raw = RawIn(rig, "room");
        raw.SetRoomProperties(new PropertyTable { [key] = false });
        rig.Pump();
        // Read at the master: the value is still true after the raw peer's write. The master then
        // sends the same change and it does go through, which shows that the first write failed
        // because of who sent it and not because the key is fixed.
        Assert.Equal(true, a.Client.CurrentRoom!.Properties[key]);
        a.Client.CurrentRoom.SetProperties(new PropertyTable { [key] = false });
        rig.Pump();
        Assert.Equal(false, a.Client.CurrentRoom.Properties[key]);
    }

    [Fact]
    public void The_master_may_destroy_room_objects_and_leftovers_but_not_a_present_players_own_object()
    {
        using var rig = new Rig();
        // Without cleanup, c's box outlives c. Otherwise it would vanish when c leaves, and its
        // absence at the end would say nothing about the master's right to destroy it.
        var a = rig.InRoom("a", "room", create: true, new RoomOptions { CleanupOnLeave = false });
        var b = rig.InRoom("b", "room");
        var c = rig.InRoom("c", "room");
        var own = Spawn(b.Client, "T_Box");
        var left = Spawn(c.Client, "T_Box");
        var roomObject = a.Client.InstantiateRoomObject("T_Box", Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkView>()!;
        rig.Pump();
        c.Client.LeaveRoom();
        rig.Until(() => !c.Client.InRoom);
        rig.Pump();

        // The master asks for all three in the same way, and the result is read at b, so it
        // reflects what the server passed on and not just what the master's own client did.
        foreach (var id in new[] { own.ViewId, left.ViewId, roomObject.ViewId })
            a.Client.Destroy(a.Client.FindView(id));
        rig.Pump();
        Assert.NotNull(b.Client.FindView(own.ViewId));
        Assert.Null(b.Client.FindView(left.ViewId));
        Assert.Null(b.Client.FindView(roomObject.ViewId));
    }

    public static TheoryData<string> TrailingCases => ["nickname", "destroy", "master", "room props", "player props", "ownership"];

    [Theory]
    [MemberData(nameof(TrailingCases))]
    public void In_room_requests_with_bytes_after_the_last_field_are_dropped_as_malformed(string which)
    {
        using var rig = new Rig();
        var (a, b) = rig.Two();
        var raw = RawIn(rig, "room");
        var box = Spawn(a.Client, "T_Box");
        rig.Pump();
        // Taken after all setup, so the message sent next is the only one expected to raise the
        // counter, by exactly one.
        var before = rig.Server.Stats.MessagesDropped;
        raw.Send(w =>
        {
            switch (which)
            {
                case "nickname": w.WriteKind(MessageKind.SetNickname); w.WriteText("evil"); break;
                // View ids are grouped by actor: actor 3, for example, would use 3 * ViewIdRange +
                // 1 here. The id therefore lies in the sender's own block.
                case "destroy": w.WriteKind(MessageKind.Destroy); w.WriteInt(raw.Actor * ProtocolLimits.ViewIdRange + 1); break;
                case "master": w.WriteKind(MessageKind.SetMaster); w.WriteInt(raw.Actor); break;
                case "room props": w.WriteKind(MessageKind.SetRoomProperties); w.WriteTable(new PropertyTable { ["x"] = 1 }); break;
                case "player props": w.WriteKind(MessageKind.SetPlayerProperties); w.WriteTable(new PropertyTable { ["x"] = 1 }); break;
                case "ownership": w.WriteKind(MessageKind.RequestOwnership); w.WriteInt(box.ViewId); break;
            }
            // Each case above writes a complete message, so this one extra byte is all that makes
            // it malformed.
            w.WriteByte(0xEE);
        });
        rig.Pump();
        Assert.Equal(before + 1, rig.Server.Stats.MessagesDropped);
        // Only the nickname and room property cases could trip these two checks; the other cases
        // rest on the drop counter.
        Assert.DoesNotContain(b.Client.CurrentRoom!.Players.Values, p => p.Nickname == "evil");
        Assert.False(b.Client.CurrentRoom.Properties.ContainsKey("x"));
    }

    [Fact]
    public void A_stream_time_far_from_the_server_clock_is_relayed_near_it()
    {
        using var rig = new Rig();
        var a = rig.InRoom("a", "room", create: true);
        var raw = RawIn(rig, "room");
        var watcher = RawIn(rig, "room", "watcher");
        // Creates the object under the same id that the stream below names.
        raw.Create("T_Box", [raw.Actor * ProtocolLimits.ViewIdRange + 1]);
        rig.Pump();
        raw.Send(w =>
        {
            w.WriteKind(MessageKind.Stream);
            w.WriteDouble(1e9);
            w.WriteByte(1);
            w.WriteInt(raw.Actor * ProtocolLimits.ViewIdRange + 1);
            w.WriteBytes([1, 2, 3]);
        }, NetChannel.Unreliable);
        rig.Pump();
        watcher.Poll();
        // Takes the newest relayed stream. The reads that follow must keep the wire order: the
        // kind, an int that is skipped, then the time as a double.
        var stream = watcher.Received.Last(m => m[0] == (byte)MessageKind.StreamRelayed);
        var r = new NetReader(stream);
        r.ReadKind();
        r.ReadInt();
        var time = r.ReadDouble();
        // The sender claimed 1e9. The relayed time must lie between 5 behind and 1 ahead of the
        // server's clock as it reads now, after the relay.
        Assert.InRange(time, rig.Server.Time - 5, rig.Server.Time + 1);
    }

    /// <summary>
    /// The cases cover a right-to-left override, a zero-width space and a pair of directional
    /// isolates, within the name or around it. Each must come out as plain "evil".
    /// </summary>
    [Theory]
    [InlineData("ev\u202Eil")]
    [InlineData("ev\u200Bil")]
    [InlineData("\u2066evil\u2069")]
    public void Invisible_format_characters_are_stripped_from_room_names_and_nicknames(string name)
    {
        using var rig = new Rig();
        var raw = new RawPeer(rig.Server);
        raw.Hello();
        raw.CreateRoom(name, nickname: name);
        rig.Pump();
        var watcher = rig.Connect("watcher", lobby: true);
        rig.Pump();
        Assert.Equal("evil", Assert.Single(watcher.Client.RoomList).Name);
        var b = rig.Connect("b");
        // Joins by the unstripped name. This must still lead to the room that is listed as "evil",
        // so names have to be cleaned alike for creating and for joining.
        b.Client.JoinRoom(name);
        rig.Until(() => b.Client.InRoom);
        Assert.Equal("evil", b.Client.CurrentRoom!.Name);
        Assert.Contains(b.Client.CurrentRoom.Players.Values, p => p.Nickname == "evil");
    }
}
