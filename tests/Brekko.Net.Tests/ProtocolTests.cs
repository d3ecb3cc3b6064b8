/*
 * Tests the value encoding on its own, without server or clients. NetWriter turns a value into
 * bytes and reports false when it has no encoding for it; NetReader turns bytes back into a value
 * and throws MalformedMessageException for bad input. The tests cover the round trip, refusals by
 * the writer, hand-made bad bytes for the reader, and numbers that are not finite on both sides.
 */
using System.Numerics;
using Brekko.Net.Protocol;

namespace Brekko.Net.Tests;

public class ProtocolTests
{
    /// <summary>
    /// Mixes plain values with extremes, empty texts, non-ASCII text and nested containers, since a
    /// type or length error tends to show there first.
    /// </summary>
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
        // Fails if bytes are left over, which a comparison of the values alone would not notice.
        r.ExpectEnd();
        Assert.True(NetValues.ValuesEqual(value, back), $"{NetValues.Describe(value)} came back as {NetValues.Describe(back)}");
    }

    [Fact]
    public void Values_of_other_types_are_not_equal_even_with_the_same_number()
    {
        // Equality includes the type: a byte 1 is not an int 1. Arrays, in contrast, are compared
        // by content and not by reference.
        Assert.False(NetValues.ValuesEqual((byte)1, 1));
        Assert.False(NetValues.ValuesEqual("", null));
        Assert.True(NetValues.ValuesEqual(new byte[] { 1 }, new byte[] { 1 }));
    }

    [Fact]
    public void Unencodable_or_oversized_values_are_refused_and_leave_nothing_behind()
    {
        var w = new NetWriter();
        // One byte goes in first, so the final length of 1 proves that each refused value was
        // rolled back and the earlier content kept.
        w.WriteByte(7);
        Assert.False(w.WriteValue(new DateTime(2020, 1, 1)));
        Assert.False(w.WriteValue(new string('x', ProtocolLimits.MaxTextBytes + 1)));
        Assert.False(w.WriteValue(new byte[ProtocolLimits.MaxByteArray + 1]));
        // Five arrays inside one another; the refusal is about depth, as the innermost value is an
        // ordinary int.
        Assert.False(w.WriteValue(new object?[] { new object?[] { new object?[] { new object?[] { new object?[] { 1 } } } } }));
        // The first entry can be encoded and the second cannot, so the writer must also take back
        // a table it had partly written.
        Assert.False(w.WriteValue(new PropertyTable { ["ok"] = 1, ["bad"] = new List<int>() }));
        Assert.Equal(1, w.Length);
    }

    /// <summary>
    /// Pairs a label, which goes into the failure message, with bytes that the reader must refuse.
    /// </summary>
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
        // Captures whatever is thrown, so an index error or a missing exception fails the next
        // check and is named there, rather than passing as a refusal.
        var e = Record.Exception(() => new NetReader(bytes).ReadValue());
        Assert.True(e is MalformedMessageException, what + ": " + e?.GetType().Name);
    }

    /// <summary>
    /// 1234.5 is exact both as float and as double, so its bytes can be found again in the encoded
    /// value.
    /// </summary>
    public static TheoryData<string, object> Finite => new()
    {
        { "float", 1234.5f }, { "double", 1234.5 }, { "vector2", new Vector2(0, 1234.5f) }, { "vector3", new Vector3(0, 0, 1234.5f) },
        { "quaternion", new Quaternion(0, 1234.5f, 0, 1) }, { "float array", new float[] { 1, 1234.5f } },
        { "in an array", new object?[] { "x", new Vector3(1234.5f, 0, 0) } }, { "in a table", new PropertyTable { ["st"] = 1234.5 } },
    };

    [Theory]
    [MemberData(nameof(Finite))]
    public void A_number_that_is_not_finite_in_any_float_field_is_malformed_and_has_no_encoding(string what, object value)
    {
        var w = new NetWriter();
        Assert.True(w.WriteValue(value), what);
        var bytes = w.ToArray();
        // The plain double and the table hold a double, eight bytes long; the other cases hold
        // four-byte floats. The marker has to match that width.
        var isDouble = value is double || value is PropertyTable;
        byte[] marker = isDouble ? BitConverter.GetBytes(1234.5) : BitConverter.GetBytes(1234.5f);
        // Looks for the number's raw bytes, which relies on the writer storing them in the same
        // byte order as BitConverter.
        var at = bytes.AsSpan().IndexOf(marker);
        Assert.True(at >= 0, what);
        foreach (var bad in new[] { double.NaN, double.PositiveInfinity, double.NegativeInfinity })
        {
            // Works on a fresh copy, so each bad number replaces the marker in otherwise valid
            // bytes and is the only possible cause of a refusal.
            var copy = (byte[])bytes.Clone();
            (isDouble ? BitConverter.GetBytes(bad) : BitConverter.GetBytes((float)bad)).CopyTo(copy, at);
            var e = Record.Exception(() => new NetReader(copy).ReadValue());
            Assert.True(e is MalformedMessageException, $"{what} with {bad}: {e?.GetType().Name}");
        }

        // The other half of the rule: the writer must refuse the same kinds of value, so a bad
        // number cannot be sent by way of the normal API either. The last arm stands for the
        // table.
        Assert.False(new NetWriter().WriteValue(value switch
        {
            float => float.NaN,
            double => double.PositiveInfinity,
            Vector2 => new Vector2(float.NaN, 0),
            Vector3 => new Vector3(0, float.NegativeInfinity, 0),
            Quaternion => new Quaternion(0, 0, float.NaN, 1),
            float[] => new[] { 1f, float.NaN },
            object?[] => new object?[] { "x", new Vector3(float.NaN, 0, 0) },
            _ => new PropertyTable { ["st"] = double.NaN },
        }), what);
    }
}
