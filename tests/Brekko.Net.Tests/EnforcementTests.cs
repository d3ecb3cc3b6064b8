/*
 * Plays a third room member that writes its messages field by field, to pin what the server
 * refuses and what the receiving client drops. Room sets up two ordinary clients a and b, a box
 * owned by a, and the raw peer. A test sends forged messages, pumps, and judges by what the copies
 * held by a and b show; a refusal is visible only as nothing having changed there. Some cases
 * therefore add a well-formed twin that must get through, since silence could also mean a badly
 * written message.
 */
using System.Numerics;
using Brekko.Net.Protocol;
using Brekko.Net.Transport;
using Brekko.Net.Views;
using static Brekko.Net.Tests.ViewFixture;

namespace Brekko.Net.Tests;

/// <summary>A hand-written cheating client tries what the honest client never sends; the server refuses each.</summary>
public class EnforcementTests
{
    public EnforcementTests() => Register();

    /// <summary>
    /// The peer joins after a and b and so is actor 3, which the tests count on when they form ids
    /// in block 3. The caller owns the returned rig and has to dispose it.
    /// </summary>
    private static (Rig Rig, (Client.NetClient Client, Recorder Events) A, (Client.NetClient Client, Recorder Events) B, RawPeer Cheat, NetworkView Box) Room()
    {
        var rig = new Rig();
        var (a, b) = rig.Two();
        var box = Spawn(a.Client, "T_Box");
        var cheat = new RawPeer(rig.Server);
        cheat.Hello();
        rig.Pump();
        cheat.JoinRoom("room");
        rig.Pump();
        cheat.Poll();
        Assert.True(cheat.Got(MessageKind.RoomJoined));
        return (rig, a, b, cheat, box);
    }

    [Fact]
    public void A_forged_stream_for_someone_elses_view_is_not_relayed()
    {
        var (rig, _, b, cheat, box) = Room();
        using var _rig = rig;
        cheat.Send(w =>
        {
            w.WriteKind(MessageKind.Stream);
            w.WriteDouble(1.0);
            w.WriteByte(1);
            w.WriteInt(box.ViewId);
            // The view's values form a byte block of their own inside the message, so they go
            // through a second writer first.
            var values = new NetWriter();
            values.WriteCount(1);
            values.WriteValue(new Vector3(9, 9, 9));
            w.WriteBytes(values.Span);
        }, NetChannel.Unreliable);
        rig.Pump();
        Assert.Empty(ProbeOf(b.Client, box.ViewId).Received);
    }

    [Fact]
    public void A_destroy_from_a_player_who_neither_owns_the_object_nor_is_master_is_refused()
    {
        var (rig, a, b, cheat, box) = Room();
        using var _rig = rig;
        cheat.Send(w => { w.WriteKind(MessageKind.Destroy); w.WriteInt(box.ViewId); });
        rig.Pump();
        Assert.NotNull(a.Client.FindView(box.ViewId));
        Assert.NotNull(b.Client.FindView(box.ViewId));
    }

    /// <summary>
    /// The last row is the valid request, and each row above differs from it in one field: the
    /// template, the room object flag, or an id in block 1, which belongs to a.
    /// </summary>
    [Theory]
    [InlineData("T_Forbidden", false, 3, false)]
    [InlineData("T_Box", true, 3, false)]
    [InlineData("T_Box", false, 1, false)]
    [InlineData("T_Box", false, 3, true)]
    public void Forged_creations_are_refused_outside_the_allow_list_for_room_objects_and_in_other_id_blocks(string template, bool roomObject, int idBlock, bool accepted)
    {
        var (rig, _, b, cheat, _) = Room();
        using var _rig = rig;
        var id = idBlock * ProtocolLimits.ViewIdRange + 77;
        cheat.Send(w =>
        {
            w.WriteKind(MessageKind.Create);
            w.WriteText(template);
            w.WriteVector3(Vector3.Zero);
            w.WriteQuaternion(Quaternion.Identity);
            w.WriteBytes([]);
            w.WriteBool(roomObject);
            w.WriteCount(1);
            w.WriteInt(id);
        });
        rig.Pump();
        Assert.Equal(accepted, b.Client.FindView(id) != null);
    }

    [Fact]
    public void Relayed_calls_carry_the_true_sender_and_receivers_drop_what_the_sender_may_not_call()
    {
        var (rig, a, b, cheat, box) = Room();
        using var _rig = rig;
        foreach (var method in new[] { "Hit", "OwnerOnly", "MasterOnly" })
        {
            cheat.Send(w =>
            {
                w.WriteKind(MessageKind.Call);
                w.WriteInt(box.ViewId);
                w.WriteText(method);
                w.WriteByte((byte)CallTarget.Others);
                w.WriteInt(0);
                // MasterOnly is sent without an argument, so its count is 0 and no value follows;
                // a count at odds with the body could get the call dropped for its shape instead
                // of its sender.
                w.WriteCount(method == "MasterOnly" ? 0 : 1);
                if (method != "MasterOnly") w.WriteValue(5);
            });
        }
        rig.Pump();
        // The message has no field for a sender, so the name cannot have come from the forged
        // bytes. OwnerOnly and MasterOnly leave no entry because the peer neither owns the box nor
        // is master.
        Assert.Equal(["Hit(5) from raw"], ProbeOf(b.Client, box.ViewId).Calls);
        Assert.Equal(["Hit(5) from raw"], ProbeOf(a.Client, box.ViewId).Calls);
    }

    [Fact]
    public void A_NaN_or_infinity_in_a_call_a_property_or_a_stream_is_dropped_as_malformed_and_reaches_no_rule()
    {
        var (rig, a, b, cheat, box) = Room();
        using var _rig = rig;
        // The streams below need a view that the peer owns: on a's box they would be refused over
        // ownership and prove nothing about the value.
        var own = 3 * ProtocolLimits.ViewIdRange + 77;
        cheat.Send(w =>
        {
            w.WriteKind(MessageKind.Create);
            w.WriteText("T_Box");
            w.WriteVector3(Vector3.Zero);
            w.WriteQuaternion(Quaternion.Identity);
            w.WriteBytes([]);
            w.WriteBool(false);
            w.WriteCount(1);
            w.WriteInt(own);
        });
        rig.Pump();
        Assert.NotNull(b.Client.FindView(own));

        // The finite 1 comes last as the control: the same three messages must then arrive, which
        // shows that the earlier rounds fell to the value and not to the layout.
        foreach (var bad in new[] { float.NaN, float.PositiveInfinity, 1f })
        {
            cheat.Send(w =>
            {
                w.WriteKind(MessageKind.Call);
                w.WriteInt(box.ViewId);
                w.WriteText("Aim");
                w.WriteByte((byte)CallTarget.Others);
                w.WriteInt(0);
                w.WriteCount(2);
                w.WriteValue(new Vector3(0, 2, 0));
                // Tag and number are written separately, so the bad value goes out without passing
                // through WriteValue.
                w.WriteByte((byte)ValueTag.Float);
                w.WriteFloat(bad);
            });
            cheat.Send(w =>
            {
                w.WriteKind(MessageKind.SetRoomProperties);
                w.WriteByte((byte)ValueTag.Table);
                w.WriteCount(1);
                w.WriteText("st");
                w.WriteByte((byte)ValueTag.Double);
                w.WriteDouble(bad);
            });
            // Streams pass the server unread: the receiving client's reader refuses them.
            cheat.Send(w =>
            {
                w.WriteKind(MessageKind.Stream);
                w.WriteDouble(1.0);
                w.WriteByte(1);
                w.WriteInt(own);
                var values = new NetWriter();
                values.WriteCount(1);
                values.WriteByte((byte)ValueTag.Vector3);
                values.WriteVector3(new Vector3(bad, 0, 0));
                w.WriteBytes(values.Span);
            }, NetChannel.Unreliable);
            rig.Pump();
        }

        foreach (var p in new[] { a, b })
        {
            // Three rounds went out and one of each arrived: the 1 shows up as the second argument
            // of Aim, as the double 1.0 in the property and as the X of the streamed vector.
            Assert.Equal(["Aim(0,2,0 at 1)"], ProbeOf(p.Client, box.ViewId).Calls);
            Assert.Equal(1.0, Assert.Single(p.Events.RoomPropertyNotices)["st"]);
            Assert.Equal([new Vector3(1, 0, 0)], ProbeOf(p.Client, own).Received.Select(e => e.Value));
        }

        // An honest sender never puts one on the wire, nor runs it on its own copy.
        box.Rpc("Aim", CallTarget.All, new Vector3(float.NaN, 0, 0), 1f);
        // On NaN SetProperties answers false and Instantiate null, while the refused Rpc is seen
        // only in the counts below staying at one.
        Assert.False(a.Client.CurrentRoom!.SetProperties(new PropertyTable { ["st"] = double.NaN }));
        Assert.Null(a.Client.Instantiate("T_Box", new Vector3(float.NaN, 0, 0), Quaternion.Identity));
        rig.Pump();
        Assert.Single(ProbeOf(a.Client, box.ViewId).Calls);
        Assert.Single(ProbeOf(b.Client, box.ViewId).Calls);
    }
}
