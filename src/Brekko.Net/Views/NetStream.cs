/*
 * Carries typed values between the two ends of a stream message, in a growing array with a write
 * count and a read cursor. BeginWrite opens it for the Send overloads, which append, and WriteTo
 * then encodes the entries. ReadFrom refills it from a received message, and TryReceive, Receive
 * and ReceiveNext hand the entries out in order. Both directions share the one array, so starting
 * either discards what was there; nothing here locks, so calls must not overlap.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Brekko.Engine;
using Brekko.Net.Protocol;

namespace Brekko.Net.Views;

/// <summary>
/// The values of one view's stream message, written by the controller and read in the same order elsewhere.
/// Reading past the end or a value of another type yields false/default, never an exception. Numbers and
/// vectors are kept unboxed, so a stream of them costs no allocation on either side.
/// </summary>
public sealed class NetStream
{
    private Value[] values = new Value[8];
    private int count;
    /// <summary>
    /// Index of the next entry to hand out, from 0 to count; it moves only on a successful read.
    /// </summary>
    private int next;

    /// <summary>
    /// One slot with room for any kind of value; Tag tells which other field holds it. Bits takes
    /// integers, a bool as 0 or 1, and a double's bit pattern; Num takes floats and vectors; Ref
    /// takes null and whatever needs an object, such as arrays.
    /// </summary>
    private struct Value
    {
        public ValueTag Tag;
        public Quaternion Num;
        public long Bits;
        public object? Ref;
    }

    /// <summary>
    /// False in a new stream, which therefore ignores Send until BeginWrite.
    /// </summary>
    public bool IsWriting { get; private set; }

    public bool IsReading => !IsWriting;

    public int Count => count;

    /// <summary>A stream in reading state holding these values, as a received message would (tests and tools).</summary>
    public static NetStream ForReading(params object?[] received)
    {
        var s = new NetStream();
        s.Reset(false);
        // Add is used because Send would ignore the values in reading state; a value Add refuses
        // is left out.
        foreach (var v in received) s.Add(v);
        return s;
    }

    internal void BeginWrite() => Reset(true);

    private void Reset(bool writing)
    {
        // Drops the references so that old arrays can be collected; Num and Bits may stay, since
        // Append overwrites them.
        for (var i = 0; i < count; i++) values[i].Ref = null;
        count = 0;
        next = 0;
        IsWriting = writing;
    }

    /// <summary>
    /// Claims the next slot, blank but for its tag, and returns a reference for the caller to fill.
    /// Use it before the next Append: growing moves the slots to a new array, and a write through
    /// the old reference would be lost.
    /// </summary>
    private ref Value Append(ValueTag tag)
    {
        // The ninth value finds 8 of 8 slots used and doubles the array to 16.
        if (count == values.Length) Array.Resize(ref values, count * 2);
        ref var v = ref values[count++];
        v.Tag = tag;
        v.Num = default;
        v.Bits = 0;
        v.Ref = null;
        return ref v;
    }

    public void Send(byte value) { if (IsWriting) Append(ValueTag.Byte).Bits = value; }
    public void Send(bool value) { if (IsWriting) Append(ValueTag.Bool).Bits = value ? 1 : 0; }
    public void Send(short value) { if (IsWriting) Append(ValueTag.Short).Bits = value; }
    public void Send(int value) { if (IsWriting) Append(ValueTag.Int).Bits = value; }
    public void Send(long value) { if (IsWriting) Append(ValueTag.Long).Bits = value; }
    public void Send(float value) { if (IsWriting) Append(ValueTag.Float).Num.X = value; }
    public void Send(double value) { if (IsWriting) Append(ValueTag.Double).Bits = BitConverter.DoubleToInt64Bits(value); }
    /// <summary>
    /// Padded to fit Num: (3, 4) is kept as (3, 4, 0, 0), and only X and Y go on the wire.
    /// </summary>
    public void Send(Vector2 value) { if (IsWriting) Append(ValueTag.Vector2).Num = new Quaternion(value.X, value.Y, 0f, 0f); }
    public void Send(Vector3 value) { if (IsWriting) Append(ValueTag.Vector3).Num = new Quaternion(value, 0f); }
    public void Send(Quaternion value) { if (IsWriting) Append(ValueTag.Quaternion).Num = value; }

    /// <summary>Appends a value (only while writing; a value without an encoding is refused).</summary>
    public void Send(object? value)
    {
        if (!IsWriting) return;
        if (!Add(value)) Log.Warning("net stream: value without an encoding skipped");
    }

    /// <summary>
    /// Sorts a boxed value into the same slots as the typed Send overloads, so the reader cannot
    /// tell a boxed int from a plain one. It does not check the state, because ForReading fills a
    /// stream that is already reading.
    /// </summary>
    private bool Add(object? value)
    {
        switch (value)
        {
            case byte b: Append(ValueTag.Byte).Bits = b; return true;
            case bool b: Append(ValueTag.Bool).Bits = b ? 1 : 0; return true;
            case short s: Append(ValueTag.Short).Bits = s; return true;
            case int i: Append(ValueTag.Int).Bits = i; return true;
            case long l: Append(ValueTag.Long).Bits = l; return true;
            case float f: Append(ValueTag.Float).Num.X = f; return true;
            case double d: Append(ValueTag.Double).Bits = BitConverter.DoubleToInt64Bits(d); return true;
            case Vector2 v: Append(ValueTag.Vector2).Num = new Quaternion(v.X, v.Y, 0f, 0f); return true;
            case Vector3 v: Append(ValueTag.Vector3).Num = new Quaternion(v, 0f); return true;
            case Quaternion q: Append(ValueTag.Quaternion).Num = q; return true;
        }
        if (!NetValues.IsEncodable(value)) return false;
        // The Array tag covers every non-null value left over here; WriteTo passes them all to
        // WriteValue, so the tag need not tell them apart.
        Append(value == null ? ValueTag.Null : ValueTag.Array).Ref = value;
        return true;
    }

    /// <summary>The next value when it is of type T.</summary>
    public bool TryReceive<T>(out T value)
    {
        // The cursor moves only on a match, so after a false the caller can try the same entry as
        // another type.
        if (!IsWriting && next < count && Match(in values[next], out value))
        {
            next++;
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>
    /// Tags must match exactly, with no widening: an Int entry holding 5 is refused when T is long.
    /// </summary>
    private static bool Match<T>(in Value v, out T value)
    {
        // Each branch is kept by the compiler only for its own T, so no value is boxed on the way out.
        if (typeof(T) == typeof(Vector3)) return Take(v.Tag == ValueTag.Vector3, new Vector3(v.Num.X, v.Num.Y, v.Num.Z), out value);
        if (typeof(T) == typeof(byte)) return Take(v.Tag == ValueTag.Byte, (byte)v.Bits, out value);
        if (typeof(T) == typeof(float)) return Take(v.Tag == ValueTag.Float, v.Num.X, out value);
        if (typeof(T) == typeof(int)) return Take(v.Tag == ValueTag.Int, (int)v.Bits, out value);
        if (typeof(T) == typeof(short)) return Take(v.Tag == ValueTag.Short, (short)v.Bits, out value);
        if (typeof(T) == typeof(bool)) return Take(v.Tag == ValueTag.Bool, v.Bits != 0, out value);
        if (typeof(T) == typeof(long)) return Take(v.Tag == ValueTag.Long, v.Bits, out value);
        if (typeof(T) == typeof(double)) return Take(v.Tag == ValueTag.Double, BitConverter.Int64BitsToDouble(v.Bits), out value);
        if (typeof(T) == typeof(Quaternion)) return Take(v.Tag == ValueTag.Quaternion, v.Num, out value);
        if (typeof(T) == typeof(Vector2)) return Take(v.Tag == ValueTag.Vector2, new Vector2(v.Num.X, v.Num.Y), out value);
        // Reached for other types, such as an array or object; a Null entry fails this test
        // whatever T is.
        if (Boxed(v) is T t)
        {
            value = t;
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>
    /// Reinterprets found as T, which holds only because each caller has just checked that T and
    /// TValue are the same type; the runtime does not check it. On a tag mismatch, found came from
    /// the wrong fields and is replaced by default.
    /// </summary>
    private static bool Take<TValue, T>(bool matches, TValue found, out T value)
    {
        value = matches ? Unsafe.As<TValue, T>(ref found) : default!;
        return matches;
    }

    /// <summary>
    /// The casts undo the widening to long, so that a short of -2 is boxed as a short again and not
    /// as a long.
    /// </summary>
    private static object? Boxed(in Value v) => v.Tag switch
    {
        ValueTag.Byte => (byte)v.Bits,
        ValueTag.Bool => v.Bits != 0,
        ValueTag.Short => (short)v.Bits,
        ValueTag.Int => (int)v.Bits,
        ValueTag.Long => v.Bits,
        ValueTag.Float => v.Num.X,
        ValueTag.Double => BitConverter.Int64BitsToDouble(v.Bits),
        ValueTag.Vector2 => new Vector2(v.Num.X, v.Num.Y),
        ValueTag.Vector3 => new Vector3(v.Num.X, v.Num.Y, v.Num.Z),
        ValueTag.Quaternion => v.Num,
        _ => v.Ref,
    };

    /// <summary>The next value, or default when it is missing or of another type.</summary>
    public T? Receive<T>() => TryReceive<T>(out var v) ? v : default;

    /// <summary>The next value of any type.</summary>
    public object? ReceiveNext() => !IsWriting && next < count ? Boxed(in values[next++]) : null;

    /// <summary>Whether every value has been read.</summary>
    public bool AtEnd => next >= count;

    /// <summary>Encodes the written values as the wire carries them.</summary>
    internal void WriteTo(NetWriter w)
    {
        w.WriteCount(count);
        for (var i = 0; i < count; i++)
        {
            ref var v = ref values[i];
            // An entry is its tag byte and then its payload, the layout ReadFrom expects; a change
            // to a case here needs the same change there.
            switch (v.Tag)
            {
                case ValueTag.Byte: w.WriteByte((byte)ValueTag.Byte); w.WriteByte((byte)v.Bits); break;
                case ValueTag.Bool: w.WriteByte((byte)ValueTag.Bool); w.WriteBool(v.Bits != 0); break;
                case ValueTag.Short: w.WriteByte((byte)ValueTag.Short); w.WriteShort((short)v.Bits); break;
                case ValueTag.Int: w.WriteByte((byte)ValueTag.Int); w.WriteInt((int)v.Bits); break;
                case ValueTag.Long: w.WriteByte((byte)ValueTag.Long); w.WriteLong(v.Bits); break;
                case ValueTag.Float: w.WriteByte((byte)ValueTag.Float); w.WriteFloat(v.Num.X); break;
                case ValueTag.Double: w.WriteByte((byte)ValueTag.Double); w.WriteDouble(BitConverter.Int64BitsToDouble(v.Bits)); break;
                case ValueTag.Vector2: w.WriteByte((byte)ValueTag.Vector2); w.WriteFloat(v.Num.X); w.WriteFloat(v.Num.Y); break;
                case ValueTag.Vector3: w.WriteByte((byte)ValueTag.Vector3); w.WriteVector3(new Vector3(v.Num.X, v.Num.Y, v.Num.Z)); break;
                case ValueTag.Quaternion: w.WriteByte((byte)ValueTag.Quaternion); w.WriteQuaternion(v.Num); break;
                // No tag is written first: WriteValue has to supply it, since ReadFrom chooses its
                // case by the entry's first byte.
                default: w.WriteValue(v.Ref); break;
            }
        }
    }

    /// <summary>Decodes one received entry into reading state; throws <see cref="MalformedMessageException"/> on bad input.</summary>
    internal void ReadFrom(NetReader r)
    {
        Reset(false);
        var n = r.ReadCount(ProtocolLimits.MaxArrayLength);
        for (var i = 0; i < n; i++)
        {
            // Only peeked, because ReadValue in the default case needs the tag still in place; the
            // typed cases consume it with their first ReadByte.
            var tag = (ValueTag)r.PeekByte();
            switch (tag)
            {
                case ValueTag.Byte: r.ReadByte(); Append(tag).Bits = r.ReadByte(); break;
                case ValueTag.Bool: r.ReadByte(); Append(tag).Bits = r.ReadBool() ? 1 : 0; break;
                case ValueTag.Short: r.ReadByte(); Append(tag).Bits = r.ReadShort(); break;
                case ValueTag.Int: r.ReadByte(); Append(tag).Bits = r.ReadInt(); break;
                case ValueTag.Long: r.ReadByte(); Append(tag).Bits = r.ReadLong(); break;
                case ValueTag.Float: r.ReadByte(); Append(tag).Num.X = r.ReadFloat(); break;
                case ValueTag.Double: r.ReadByte(); Append(tag).Bits = BitConverter.DoubleToInt64Bits(r.ReadDouble()); break;
                case ValueTag.Vector2: r.ReadByte(); Append(tag).Num = new Quaternion(r.ReadFloat(), r.ReadFloat(), 0f, 0f); break;
                case ValueTag.Vector3: r.ReadByte(); Append(tag).Num = new Quaternion(r.ReadVector3(), 0f); break;
                case ValueTag.Quaternion: r.ReadByte(); Append(tag).Num = r.ReadQuaternion(); break;
                default:
                    var value = r.ReadValue();
                    Append(value == null ? ValueTag.Null : ValueTag.Array).Ref = value;
                    break;
            }
        }
        r.ExpectEnd();
    }
}
