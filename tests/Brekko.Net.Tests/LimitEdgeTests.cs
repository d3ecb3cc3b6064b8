/*
 * Sends calls and streams sized from ProtocolLimits through a room of two clients and checks what
 * reaches the second one. A T_Box view created by the sender carries the traffic, and the
 * receiver's probe for the same view id records the calls and blobs that got through. The tests
 * raise the byte rate and burst, so size alone decides the outcome. The refusal test uses a raw
 * peer, which can send a hand-written message.
 */
using Brekko.Net.Client;
using Brekko.Net.Protocol;
using Brekko.Net.Views;
using static Brekko.Net.Tests.ViewFixture;

namespace Brekko.Net.Tests;

/// <summary>Values and messages exactly at the documented limits travel; one past them does not.</summary>
public class LimitEdgeTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fixture's registration runs before
    /// any view is spawned.
    /// </summary>
    public LimitEdgeTests() => Register();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Arrays_and_a_reliable_message_at_their_limits_reach_the_others(bool udp)
    {
        using var rig = new Rig(udp, tune: s => { s.BytesPerSecond = 1e9; s.ByteBurst = 1e9; });
        var (a, b) = rig.Two();
        var box = Spawn(a.Client, "T_Box");
        rig.Pump();
        box.Rpc("Mark", CallTarget.Others, new byte[ProtocolLimits.MaxByteArray]);
        box.Rpc("Ints", CallTarget.Others, new int[ProtocolLimits.MaxArrayLength]);
        rig.Pump();
        var calls = ProbeOf(b.Client, box.ViewId).Calls;
        Assert.Contains($"Mark(bytes {ProtocolLimits.MaxByteArray})", calls);
        Assert.Contains($"Ints({ProtocolLimits.MaxArrayLength})", calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reliable_message_of_the_largest_size_is_relayed(bool udp)
    {
        using var rig = new Rig(udp, tune: s => { s.BytesPerSecond = 1e9; s.ByteBurst = 1e9; });
        var (a, b) = rig.Two();
        var box = Spawn(a.Client, "T_Box");
        rig.Pump();
        // Fetched before the call goes out, so the pump above must already have brought the view
        // to b. The last assertion reads this same reference and therefore needs the live list.
        var calls = ProbeOf(b.Client, box.ViewId).Calls;

        // A call of exactly the largest reliable message: two byte arrays filling it to the last byte.
        var w = new NetWriter();
        // Only the length of the second array varies between calls, which lets the search below
        // steer the total size. The writer is shared, so it is cleared first and the result is
        // copied out.
        byte[] Message(int second)
        {
            w.Clear();
            w.WriteKind(MessageKind.Call);
            w.WriteInt(box.ViewId);
            w.WriteText("Pair");
            w.WriteByte((byte)CallTarget.Others);
            w.WriteInt(0);
            w.WriteCount(2);
            w.WriteValue(new byte[ProtocolLimits.MaxByteArray]);
            w.WriteValue(new byte[second]);
            return w.Span.ToArray();
        }
        // This is only an estimate. The loops then move it one byte at a time: a message one byte
        // too long skips the first loop and loses one byte in the second.
        var second = ProtocolLimits.MaxReliableMessage - Message(0).Length - 2;
        while (Message(second).Length < ProtocolLimits.MaxReliableMessage) second++;
        while (Message(second).Length > ProtocolLimits.MaxReliableMessage) second--;
        // Guards the search itself: if no array length gave the exact size, the loops would still
        // end, one side or the other of the limit.
        Assert.Equal(ProtocolLimits.MaxReliableMessage, Message(second).Length);
        // The client's own call of that size, as its send path writes it.
        box.Rpc("Pair", CallTarget.Others, new byte[ProtocolLimits.MaxByteArray], new byte[second]);
        rig.Pump();
        Assert.Contains($"Pair({ProtocolLimits.MaxByteArray}+{second})", calls);
    }

    [Fact]
    public void A_stream_sent_reliably_that_cannot_be_relayed_unreliably_is_refused_with_the_bad_size_line()
    {
        using var rig = new Rig(tune: s => { s.BytesPerSecond = 1e9; s.ByteBurst = 1e9; });
        var (a, b) = rig.Two();
        var cheat = RawPeer.InRoom(rig.Server, "room");
        rig.Pump();
        cheat.Poll();
        // View ids are partitioned by actor, so actor 3 would use 3 * ViewIdRange + 1 here.
        var id = cheat.Actor * ProtocolLimits.ViewIdRange + 1;
        cheat.Create("T_Box", [id]);
        rig.Pump();
        Assert.NotNull(b.Client.FindView(id));
        var warnings = new List<string>();
        void OnLog(Engine.LogLevel level, string line) { if (level == Engine.LogLevel.Warning) warnings.Add(line); }
        // The log event is static, so the handler has to come off in the finally block or it would
        // go on collecting after this test.
        Engine.Log.Written += OnLog;
        try
        {
            // Each entry is within the cap, the two together are not.
            byte[] Entry(int size)
            {
                var values = new NetWriter();
                values.WriteCount(1);
                values.WriteValue(new byte[size]);
                return values.Span.ToArray();
            }
            // Each entry holds a 600-byte array, so the two carry at least 1200 bytes before
            // counts and ids are added.
            cheat.Send(w =>
            {
                w.WriteKind(MessageKind.Stream);
                w.WriteDouble(1.0);
                w.WriteByte(2);
                w.WriteInt(id);
                w.WriteBytes(Entry(600));
                w.WriteInt(id);
                w.WriteBytes(Entry(600));
            }, Transport.NetChannel.Reliable);
            rig.Pump();
            // Missing blobs alone could also mean that the message was lost, so the warning is
            // checked as well.
            Assert.Empty(ProbeOf(b.Client, id).BlobsReceived);
            Assert.Contains("room server: message of a bad size dropped", warnings);
        }
        finally { Engine.Log.Written -= OnLog; }
    }
}
