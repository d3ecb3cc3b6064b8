using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Brekko.Net.Protocol;

/// <summary>Growable little-endian buffer that messages are written into; reused between messages with <see cref="Clear"/>.</summary>
public sealed class NetWriter
{
    private byte[] buffer;

    public NetWriter(int capacity = 256) => buffer = new byte[Math.Max(16, capacity)];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, Length);

    public byte[] ToArray() => Span.ToArray();

    public NetWriter Clear()
    {
        Length = 0;
        return this;
    }

    private Span<byte> Reserve(int count)
    {
        if (Length + count > buffer.Length)
        {
            var bigger = new byte[Math.Max(buffer.Length * 2, Length + count)];
            buffer.AsSpan(0, Length).CopyTo(bigger);
            buffer = bigger;
        }
        var span = buffer.AsSpan(Length, count);
        Length += count;
        return span;
    }

    public void WriteByte(byte v) => Reserve(1)[0] = v;
    public void WriteKind(MessageKind kind) => WriteByte((byte)kind);
    public void WriteBool(bool v) => WriteByte(v ? (byte)1 : (byte)0);
    public void WriteShort(short v) => BinaryPrimitives.WriteInt16LittleEndian(Reserve(2), v);
    public void WriteInt(int v) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), v);
    public void WriteLong(long v) => BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), v);
    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), v);
    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Reserve(8), v);

    /// <summary>Unsigned LEB128 length or count.</summary>
    public void WriteCount(int v)
    {
        var u = (uint)Math.Max(0, v);
        while (u >= 0x80)
        {
            WriteByte((byte)(u | 0x80));
            u >>= 7;
        }
        WriteByte((byte)u);
    }

    public void WriteText(string? s)
    {
        s ??= "";
        var count = Encoding.UTF8.GetByteCount(s);
        WriteCount(count);
        Encoding.UTF8.GetBytes(s, Reserve(count));
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        WriteCount(bytes.Length);
        bytes.CopyTo(Reserve(bytes.Length));
    }

    /// <summary>Appends bytes without a length (an already encoded part).</summary>
    public void WriteRaw(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Reserve(bytes.Length));

    public void WriteVector3(Vector3 v)
    {
        WriteFloat(v.X); WriteFloat(v.Y); WriteFloat(v.Z);
    }

    public void WriteQuaternion(Quaternion q)
    {
        WriteFloat(q.X); WriteFloat(q.Y); WriteFloat(q.Z); WriteFloat(q.W);
    }

    /// <summary>Writes a typed value; false (and nothing written) when the value's type has no encoding or breaks a bound.</summary>
    public bool WriteValue(object? value) => NetValues.TryWrite(this, value, 0);

    public void WriteTable(PropertyTable? table)
    {
        if (!NetValues.TryWrite(this, table ?? new PropertyTable(), 0)) WriteValue(new PropertyTable());
    }

    /// <summary>Overwrites one byte already written (a count known only after the entries).</summary>
    public void Patch(int position, byte value)
    {
        if (position >= 0 && position < Length) buffer[position] = value;
    }

    /// <summary>Drops everything after <paramref name="length"/> (undoes a partial write).</summary>
    public void Truncate(int length) => Length = Math.Clamp(length, 0, Length);
}
