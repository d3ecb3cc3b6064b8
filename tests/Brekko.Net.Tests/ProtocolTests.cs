using System.Numerics;
using Brekko.Net.Protocol;

namespace Brekko.Net.Tests;

public class ProtocolTests
{
    public static TheoryData<object?> Values => new()
    {
        null, (byte)200, true, (short)-12345, int.MinValue, long.MaxValue, 1.5f, -2.25, "", "héllo ✓",
        new byte[] { 1, 2, 3 }, new Vector2(1, -2), new Vector3(1, 2, 3), new Quaternion(0.1f, 0.2f, 0.3f, 0.9f),
        new int[] { 1, -1 }, new float[] { 0.5f }, new string[] { "a", "" },
        new object?[] { (byte)1, "x", null, new object?[] { 2 } },
        new PropertyTable { ["md"] = (byte)3, ["ps"] = "", ["nested"] = new PropertyTable { ["k"] = 1L } },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_value_type_survives_the_wire_with_its_type(object? value)
    {
        var w = new NetWriter();
        Assert.True(w.WriteValue(value));
        var r = new NetReader(w.ToArray());
        var back = r.ReadValue();
        r.ExpectEnd();
        Assert.True(NetValues.ValuesEqual(value, back), $"{NetValues.Describe(value)} came back as {NetValues.Describe(back)}");
    }

    [Fact]
    public void Values_of_other_types_are_not_equal_even_with_the_same_number()
    {
        Assert.False(NetValues.ValuesEqual((byte)1, 1));
        Assert.False(NetValues.ValuesEqual("", null));
        Assert.True(NetValues.ValuesEqual(new byte[] { 1 }, new byte[] { 1 }));
    }

    [Fact]
    public void Unencodable_or_oversized_values_are_refused_and_leave_nothing_behind()
    {
        var w = new NetWriter();
        w.WriteByte(7);
        Assert.False(w.WriteValue(new DateTime(2020, 1, 1)));
        Assert.False(w.WriteValue(new string('x', ProtocolLimits.MaxTextBytes + 1)));
        Assert.False(w.WriteValue(new byte[ProtocolLimits.MaxByteArray + 1]));
        Assert.False(w.WriteValue(new object?[] { new object?[] { new object?[] { new object?[] { new object?[] { 1 } } } } }));
        Assert.False(w.WriteValue(new PropertyTable { ["ok"] = 1, ["bad"] = new List<int>() }));
        Assert.Equal(1, w.Length);
    }

    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "empty", [] },
        { "unknown tag", [99] },
        { "bool out of range", [(byte)ValueTag.Bool, 2] },
        { "truncated int", [(byte)ValueTag.Int, 1, 2] },
        { "text longer than the message", [(byte)ValueTag.Text, 10, (byte)'a'] },
        { "text not UTF-8", [(byte)ValueTag.Text, 2, 0xC3, 0x28] },
        { "array count over its bound", [(byte)ValueTag.Array, 0xFF, 0xFF, 0x03] },
        { "array longer than the message", [(byte)ValueTag.Array, 200, 3] },
        { "count never ends", [(byte)ValueTag.Bytes, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80] },
        { "table with an empty key", [(byte)ValueTag.Table, 1, 0, 0] },
        { "table too deep", [17, 1, 1, (byte)'a', 17, 1, 1, (byte)'a', 17, 1, 1, (byte)'a', 17, 1, 1, (byte)'a', 17, 0] },
        { "key with a control character", [(byte)ValueTag.Table, 1, 1, 7, 0] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_values_are_refused_by_the_reader(string what, byte[] bytes)
    {
        var e = Record.Exception(() => new NetReader(bytes).ReadValue());
        Assert.True(e is MalformedMessageException, what + ": " + e?.GetType().Name);
    }
}
