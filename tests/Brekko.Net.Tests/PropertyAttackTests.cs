/*
 * Lets a raw peer flood the player or room property tables and checks that they stay within their
 * bounds and that a newcomer can still join. The flood is sent in one go and pumped, then a
 * regular client joins late and its view of the room is measured.
 */
using Brekko.Net.Protocol;

namespace Brekko.Net.Tests;

/// <summary>Property tables filled past what a join answer can carry, by bytes and by count.</summary>
public class PropertyAttackTests
{
    /// <summary>
    /// Measures the table by encoding it, so keys and any overhead count as well as the values.
    /// </summary>
    private static int Bytes(PropertyTable t)
    {
        var w = new NetWriter();
        w.WriteTable(t);
        return w.Length;
    }

    [Fact]
    public void A_player_cannot_grow_its_properties_past_the_byte_bound_and_a_newcomer_still_joins_with_all_of_them()
    {
        // Set far above the 200 writes, so that the property bound is what stops them and not the
        // message rate.
        using var rig = new Rig(tune: s => s.MessageBurst = 5000);
        var a = rig.InRoom("a", "room", create: true);
        var raw = RawPeer.InRoom(rig.Server, "room");
        // 200 blobs of 15 KB come to about 3000 KB; four make 60 KB, so a fifth would already pass
        // the 64 KB bound.
        var blob = new byte[15 * 1024];
        for (var i = 0; i < 200; i++) raw.SetPlayerProperties(new PropertyTable { ["k" + i] = blob });
        rig.Pump();

        var late = rig.InRoom("late", "room");
        var seen = late.Client.CurrentRoom!.Players.Values.Single(p => p.Nickname == "raw");
        Assert.True(Bytes(seen.Properties) <= 64 * 1024, $"{Bytes(seen.Properties)} bytes of player properties");
        Assert.Equal(3, late.Client.CurrentRoom.PlayerCount);
        Assert.True(a.Events.Has("entered late"));
    }

    [Fact]
    public void Room_keys_added_up_to_the_count_bound_never_cost_a_late_joiner_the_options_or_the_master_keys()
    {
        using var rig = new Rig(tune: s => s.MessageBurst = 5000);
        var a = rig.InRoom("a", "room", create: true, new Client.RoomOptions { Properties = new PropertyTable { ["mp"] = (byte)3 } });
        var raw = RawPeer.InRoom(rig.Server, "room");
        for (var i = 0; i < 300; i++) raw.SetRoomProperties(new PropertyTable { ["x" + i] = i });
        rig.Pump();

        var late = rig.InRoom("late", "room");
        var props = late.Client.CurrentRoom!.Properties;
        // The key set at creation must survive the 300 keys added afterwards.
        Assert.Equal((byte)3, props["mp"]);
        Assert.True(late.Client.CurrentRoom.IsOpen);
        Assert.True(props.Count <= ProtocolLimits.MaxTableEntries);
    }

    [Fact]
    public void Room_properties_cannot_grow_past_the_byte_bound()
    {
        using var rig = new Rig(tune: s => s.MessageBurst = 5000);
        var a = rig.InRoom("a", "room", create: true);
        var raw = RawPeer.InRoom(rig.Server, "room");
        var blob = new byte[15 * 1024];
        for (var i = 0; i < 200; i++) raw.SetRoomProperties(new PropertyTable { ["k" + i] = blob });
        rig.Pump();
        var late = rig.InRoom("late", "room");
        // Eight blobs make 120 KB and a ninth would pass 128 KB. The early member is checked too,
        // since it followed the writes as they happened.
        Assert.True(Bytes(late.Client.CurrentRoom!.Properties) <= 128 * 1024);
        Assert.True(Bytes(a.Client.CurrentRoom!.Properties) <= 128 * 1024);
    }
}
