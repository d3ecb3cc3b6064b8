/*
 * Turns typed values into a tag byte followed by their content, and back again. TryWrite marks the
 * writer's length and calls WriteCore, which recurses through arrays and tables and hands numbers,
 * flags and vectors to TryWriteScalar. Writing reports a value it cannot encode by returning
 * false, while Read reports bad input by throwing MalformedMessageException. The two sides mirror
 * each other, so a tag, a field order or a bound has to change in both. EncodedSize and
 * IsEncodable run the same write path on a scratch writer, so their answers follow the encoder by
 * themselves.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Brekko.Net.Protocol;

/// <summary>The compact encoding of typed values: a <see cref="ValueTag"/> then the value; lengths and nesting bounded by <see cref="ProtocolLimits"/>, numbers finite.</summary>
public static class NetValues
{
    /// <summary>Writes a value; on an unsupported type or a breached bound nothing is left in the writer and false is returned.</summary>
    public static bool TryWrite(NetWriter w, object? value, int depth)
    {
        // The writer may already hold earlier fields, so a failure cuts back to this length and
        // not to zero. With 10 bytes present and an array whose third item has no encoding, the
        // tag, count and first two items go and the 10 bytes stay.
        var start = w.Length;
        if (WriteCore(w, value, depth)) return true;
        w.Truncate(start);
        return false;
    }

    /// <summary>
    /// May return false with a tag, a count or some elements already written, so it is called only
    /// by TryWrite, which undoes that, and by itself.
    /// </summary>
    private static bool WriteCore(NetWriter w, object? value, int depth)
    {
        // Matches on the exact boxed type: a boxed enum is not its underlying number here, falls
        // to the default case and is refused.
        switch (value)
        {
            case null: w.WriteByte((byte)ValueTag.Null); return true;
            case byte v: return TryWriteScalar(w, v);
            case bool v: return TryWriteScalar(w, v);
            case short v: return TryWriteScalar(w, v);
            case int v: return TryWriteScalar(w, v);
            case long v: return TryWriteScalar(w, v);
            case float v: return TryWriteScalar(w, v);
            case double v: return TryWriteScalar(w, v);
            case string s:
                // The bound counts UTF-8 bytes, not characters, because the reader applies the
                // same limit to the byte count in front of the text; "é" counts as 2.
                if (Encoding.UTF8.GetByteCount(s) > ProtocolLimits.MaxTextBytes) return false;
                w.WriteByte((byte)ValueTag.Text); w.WriteText(s); return true;
            case byte[] bytes:
                if (bytes.Length > ProtocolLimits.MaxByteArray) return false;
                w.WriteByte((byte)ValueTag.Bytes); w.WriteBytes(bytes); return true;
            case Vector2 v: return TryWriteScalar(w, v);
            case Vector3 v: return TryWriteScalar(w, v);
            case Quaternion q: return TryWriteScalar(w, q);
            case int[] ints:
                if (ints.Length > ProtocolLimits.MaxArrayLength) return false;
                w.WriteByte((byte)ValueTag.IntArray); w.WriteCount(ints.Length);
                foreach (var i in ints) w.WriteInt(i);
                return true;
            case float[] floats:
                if (floats.Length > ProtocolLimits.MaxArrayLength) return false;
                // ReadFloat rejects a message holding NaN or infinity, so one such element refuses
                // the whole array on the sending side.
                if (!floats.All(float.IsFinite)) return false;
                w.WriteByte((byte)ValueTag.FloatArray); w.WriteCount(floats.Length);
                foreach (var f in floats) w.WriteFloat(f);
                return true;
            case string[] texts:
                if (texts.Length > ProtocolLimits.MaxArrayLength) return false;
                w.WriteByte((byte)ValueTag.TextArray); w.WriteCount(texts.Length);
                foreach (var t in texts)
                {
                    // Elements of a text array carry no tag of their own, so a null among them
                    // cannot be expressed. In an object array it can, since each item there is
                    // tagged.
                    if (t == null || Encoding.UTF8.GetByteCount(t) > ProtocolLimits.MaxTextBytes) return false;
                    w.WriteText(t);
                }
                return true;
            case PropertyTable table:
                // Depth counts the containers around this value. One at depth MaxDepth - 1 is
                // still written, but an array or table directly inside it is refused, just as Read
                // would refuse it.
                if (depth >= ProtocolLimits.MaxDepth || table.Count > ProtocolLimits.MaxTableEntries) return false;
                w.WriteByte((byte)ValueTag.Table); w.WriteCount(table.Count);
                foreach (var (key, v) in table)
                {
                    // An empty key is refused here because Read throws on one.
                    if (!IsName(key)) return false;
                    w.WriteText(key);
                    if (!WriteCore(w, v, depth + 1)) return false;
                }
                return true;
            // Array covariance makes a string[] match object[] too, so this case has to stay below
            // the string[] one, which has the more compact form without a tag per element.
            case object?[] items:
                if (depth >= ProtocolLimits.MaxDepth || items.Length > ProtocolLimits.MaxArrayLength) return false;
                w.WriteByte((byte)ValueTag.Array); w.WriteCount(items.Length);
                foreach (var item in items)
                    if (!WriteCore(w, item, depth + 1)) return false;
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Writes a number, flag or vector without boxing it; false (nothing written) for a number that is not finite.
    /// Only those types are written: any other type writes nothing and gives false.
    /// </summary>
    public static bool TryWriteScalar<T>(NetWriter w, T value) where T : struct
    {
        // The typeof test proves T is exactly this type, which is what makes the Unsafe.As
        // reinterpretation valid; each test must name the same type as its cast.
        if (typeof(T) == typeof(byte)) { w.WriteByte((byte)ValueTag.Byte); w.WriteByte(Unsafe.As<T, byte>(ref value)); return true; }
        if (typeof(T) == typeof(bool)) { w.WriteByte((byte)ValueTag.Bool); w.WriteBool(Unsafe.As<T, bool>(ref value)); return true; }
        if (typeof(T) == typeof(short)) { w.WriteByte((byte)ValueTag.Short); w.WriteShort(Unsafe.As<T, short>(ref value)); return true; }
        if (typeof(T) == typeof(int)) { w.WriteByte((byte)ValueTag.Int); w.WriteInt(Unsafe.As<T, int>(ref value)); return true; }
        if (typeof(T) == typeof(long)) { w.WriteByte((byte)ValueTag.Long); w.WriteLong(Unsafe.As<T, long>(ref value)); return true; }
        if (typeof(T) == typeof(float))
        {
            var f = Unsafe.As<T, float>(ref value);
            // Checked before the tag is written, so a refusal leaves the writer untouched even
            // when the method is called directly and not through TryWrite.
            if (!float.IsFinite(f)) return false;
            w.WriteByte((byte)ValueTag.Float); w.WriteFloat(f); return true;
        }
        if (typeof(T) == typeof(double))
        {
            var d = Unsafe.As<T, double>(ref value);
            if (!double.IsFinite(d)) return false;
            w.WriteByte((byte)ValueTag.Double); w.WriteDouble(d); return true;
        }
        if (typeof(T) == typeof(Vector2))
        {
            var v = Unsafe.As<T, Vector2>(ref value);
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) return false;
            w.WriteByte((byte)ValueTag.Vector2); w.WriteFloat(v.X); w.WriteFloat(v.Y); return true;
        }
        if (typeof(T) == typeof(Vector3))
        {
            var v = Unsafe.As<T, Vector3>(ref value);
            if (!IsFinite(v)) return false;
            w.WriteByte((byte)ValueTag.Vector3); w.WriteVector3(v); return true;
        }
        if (typeof(T) == typeof(Quaternion))
        {
            var q = Unsafe.As<T, Quaternion>(ref value);
            if (!IsFinite(q)) return false;
            w.WriteByte((byte)ValueTag.Quaternion); w.WriteQuaternion(q); return true;
        }
        // Enums and nullable structs also end here, because their type equals none of those above.
        return false;
    }

    public static object? Read(NetReader r, int depth)
    {
        // Any byte can be cast to the enum; one that names no known tag reaches the default case
        // and throws.
        var tag = (ValueTag)r.ReadByte();
        switch (tag)
        {
            case ValueTag.Null: return null;
            case ValueTag.Byte: return r.ReadByte();
            case ValueTag.Bool: return r.ReadBool();
            case ValueTag.Short: return r.ReadShort();
            case ValueTag.Int: return r.ReadInt();
            case ValueTag.Long: return r.ReadLong();
            case ValueTag.Float: return r.ReadFloat();
            case ValueTag.Double: return r.ReadDouble();
            case ValueTag.Text: return r.ReadText();
            case ValueTag.Bytes: return r.ReadBytes();
            // Arguments are evaluated left to right, so X is read before Y, the order in which
            // they were written.
            case ValueTag.Vector2: return new Vector2(r.ReadFloat(), r.ReadFloat());
            case ValueTag.Vector3: return r.ReadVector3();
            case ValueTag.Quaternion: return r.ReadQuaternion();
            case ValueTag.IntArray:
            {
                var n = r.ReadCount(ProtocolLimits.MaxArrayLength);
                var a = new int[n];
                for (var i = 0; i < n; i++) a[i] = r.ReadInt();
                return a;
            }
            case ValueTag.FloatArray:
            {
                var n = r.ReadCount(ProtocolLimits.MaxArrayLength);
                var a = new float[n];
                for (var i = 0; i < n; i++) a[i] = r.ReadFloat();
                return a;
            }
            case ValueTag.TextArray:
            {
                var n = r.ReadCount(ProtocolLimits.MaxArrayLength);
                var a = new string[n];
                for (var i = 0; i < n; i++) a[i] = r.ReadText();
                return a;
            }
            case ValueTag.Array:
            {
                // Stops before recursing, so the nesting of a received message cannot drive the
                // call stack deeper than MaxDepth containers.
                if (depth >= ProtocolLimits.MaxDepth) throw new MalformedMessageException("nested too deep");
                var n = r.ReadCount(ProtocolLimits.MaxArrayLength);
                // Every item takes at least its tag byte, so a count above the bytes left cannot
                // be honest. A count of 200 with 50 bytes remaining is refused before the array is
                // allocated.
                if (n > r.Remaining) throw new MalformedMessageException("array longer than the message");
                var a = new object?[n];
                for (var i = 0; i < n; i++) a[i] = Read(r, depth + 1);
                return a;
            }
            case ValueTag.Table:
            {
                if (depth >= ProtocolLimits.MaxDepth) throw new MalformedMessageException("nested too deep");
                var n = r.ReadCount(ProtocolLimits.MaxTableEntries);
                var t = new PropertyTable();
                for (var i = 0; i < n; i++)
                {
                    var key = r.ReadName();
                    // ReadName accepts a zero-length name, so the rule that keys are not empty is
                    // enforced here.
                    if (key.Length == 0) throw new MalformedMessageException("empty key");
                    // Values sit one level below their table, matching the depth + 1 used when
                    // writing.
                    t[key] = Read(r, depth + 1);
                }
                return t;
            }
            default:
                throw new MalformedMessageException("unknown value tag");
        }
    }

    /// <summary>Whether every component is finite: only finite numbers have an encoding.</summary>
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Whether every component is finite.</summary>
    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>Whether a value has an encoding (a call argument, a property value, a stream value).</summary>
    [ThreadStatic] private static NetWriter? sizer;

    /// <summary>Bytes one table entry takes encoded (its key and value); int.MaxValue / 2 when it has no encoding.</summary>
    public static int EncodedSize(string key, object? value)
    {
        // The writer is kept per thread and emptied for each use. It is created here because an
        // initializer on a thread-static field would run for one thread only.
        var w = (sizer ??= new NetWriter(256)).Clear();
        w.WriteText(key);
        // Depth 1 because the value is measured as an entry of a top-level table. Key "hp" with
        // int 5 gives 1 + 2 for the key, 1 for the tag and 4 for the number: 8. The failure value
        // is large enough to exceed a size limit, yet leaves room to add other sizes without
        // overflowing.
        return TryWrite(w, value, 1) ? w.Length : int.MaxValue / 2;
    }

    /// <summary>
    /// Encodes the whole value to find out, so the cost grows with its size. It starts at depth 0:
    /// a container that just fits here can be one level too deep as a property value.
    /// </summary>
    public static bool IsEncodable(object? value) => TryWrite(new NetWriter(64), value, 0);

    private static bool IsName(string? key) => !string.IsNullOrEmpty(key) && key.Length <= ProtocolLimits.MaxNameLength;

    /// <summary>Equality of decoded values as the wire sees them: same type and same content (arrays by element).</summary>
    public static bool ValuesEqual(object? a, object? b)
    {
        if (a == null || b == null) return a == null && b == null;
        // An int 5 and a long 5 differ, as their tags do. The equal types also make the casts of b
        // below succeed.
        if (a.GetType() != b.GetType()) return false;
        switch (a)
        {
            // Arrays need their own cases because Equals on an array compares references, not
            // content.
            case byte[] x: return x.AsSpan().SequenceEqual((byte[])b);
            case int[] x: return x.AsSpan().SequenceEqual((int[])b);
            case float[] x: return x.AsSpan().SequenceEqual((float[])b);
            case string[] x: return x.SequenceEqual((string[])b, StringComparer.Ordinal);
            case object?[] x:
            {
                var y = (object?[])b;
                if (x.Length != y.Length) return false;
                for (var i = 0; i < x.Length; i++)
                    if (!ValuesEqual(x[i], y[i])) return false;
                return true;
            }
            case PropertyTable x:
            {
                var y = (PropertyTable)b;
                // The loop looks only at keys of x, so without this {a:1} would equal {a:1, b:2}.
                // With equal counts, finding every key of x in y means the key sets match,
                // whatever their order.
                if (x.Count != y.Count) return false;
                foreach (var (k, v) in x)
                    if (!y.TryGetValue(k, out var w) || !ValuesEqual(v, w)) return false;
                return true;
            }
            // Leaves text, numbers, flags and vectors, whose Equals compares by value.
            default: return a.Equals(b);
        }
    }

    /// <summary>Short readable text of a value, for logs.</summary>
    public static string Describe(object? value) => value switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        byte[] b => $"bytes[{b.Length}]",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        Array a => $"{a.GetType().GetElementType()?.Name}[{a.Length}]",
        _ => value.ToString() ?? "",
    };
}
