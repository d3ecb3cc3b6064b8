using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Brekko.Net.Protocol;

/// <summary>Bounds-checked reader over one received message; every breach throws <see cref="MalformedMessageException"/>.</summary>
public sealed class NetReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
    private byte[] data = [];
    private int end;

    public NetReader() { }

    public NetReader(byte[] message) => Reset(message, 0, message.Length);

    public int Position { get; private set; }

    /// <summary>The buffer being read (to re-read a part of it).</summary>
    public byte[] Buffer => data;

    public int Remaining => end - Position;

    public bool AtEnd => Position >= end;

    public NetReader Reset(byte[] message, int offset, int count)
    {
        data = message;
        Position = offset;
        end = offset + count;
        return this;
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > Remaining) throw new MalformedMessageException("message shorter than its fields");
        var span = data.AsSpan(Position, count);
        Position += count;
        return span;
    }

    public byte ReadByte() => Take(1)[0];

    /// <summary>The next byte, left unread.</summary>
    public byte PeekByte()
    {
        if (Remaining < 1) throw new MalformedMessageException("message shorter than its fields");
        return data[Position];
    }
    public MessageKind ReadKind() => (MessageKind)ReadByte();

    public bool ReadBool()
    {
        var b = ReadByte();
        if (b > 1) throw new MalformedMessageException("bool out of range");
        return b == 1;
    }

    public short ReadShort() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    // NaN and infinity are refused here, once for every field, so that no rule (damage, positions, times) ever
    // has to guard against a peer that sends them: the whole message or stream entry is dropped as malformed.

    /// <summary>A finite float; NaN and infinity are malformed.</summary>
    public float ReadFloat()
    {
        var v = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        if (!float.IsFinite(v)) throw new MalformedMessageException("number not finite");
        return v;
    }

    /// <summary>A finite double; NaN and infinity are malformed.</summary>
    public double ReadDouble()
    {
        var v = BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
        if (!double.IsFinite(v)) throw new MalformedMessageException("number not finite");
        return v;
    }

    /// <summary>A finite double (times, positions); the same as <see cref="ReadDouble"/>.</summary>
    public double ReadFiniteDouble() => ReadDouble();

    /// <summary>A count no larger than <paramref name="max"/>.</summary>
    public int ReadCount(int max)
    {
        uint result = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = ReadByte();
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                if (result > (uint)max) throw new MalformedMessageException("count over its bound");
                return (int)result;
            }
        }
        throw new MalformedMessageException("count too long");
    }

    public string ReadText(int maxBytes = ProtocolLimits.MaxTextBytes)
    {
        var count = ReadCount(maxBytes);
        try { return StrictUtf8.GetString(Take(count)); }
        catch (DecoderFallbackException) { throw new MalformedMessageException("text not UTF-8"); }
    }

    /// <summary>A short name (room, nickname, key, method, template): bounded in characters, no control characters.</summary>
    public string ReadName()
    {
        var s = ReadText(ProtocolLimits.MaxNameLength * 4);
        if (s.Length > ProtocolLimits.MaxNameLength) throw new MalformedMessageException("name too long");
        foreach (var c in s)
            if (char.IsControl(c)) throw new MalformedMessageException("control character in name");
        return s;
    }

    /// <summary>A name as <see cref="ReadName()"/> reads it, the same text given back as the same string each time.</summary>
    internal string ReadName(NameTable names)
    {
        var bytes = Take(ReadCount(ProtocolLimits.MaxNameLength * 4));
        Span<char> chars = stackalloc char[ProtocolLimits.MaxNameLength * 4];
        int n;
        try { n = StrictUtf8.GetChars(bytes, chars); }
        catch (DecoderFallbackException) { throw new MalformedMessageException("text not UTF-8"); }
        var name = chars[..n];
        if (name.Length > ProtocolLimits.MaxNameLength) throw new MalformedMessageException("name too long");
        foreach (var c in name)
            if (char.IsControl(c)) throw new MalformedMessageException("control character in name");
        return names.Get(name);
    }

    public byte[] ReadBytes(int max = ProtocolLimits.MaxByteArray) => Take(ReadCount(max)).ToArray();

    /// <summary>A length-prefixed byte run without copying it.</summary>
    public ReadOnlySpan<byte> ReadBytesSpan(int max = ProtocolLimits.MaxByteArray) => Take(ReadCount(max));

    public ReadOnlySpan<byte> ReadRaw(int count) => Take(count);

    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());

    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    public object? ReadValue() => NetValues.Read(this, 0);

    public PropertyTable ReadTable() =>
        NetValues.Read(this, 0) as PropertyTable ?? throw new MalformedMessageException("table expected");

    /// <summary>Refuses trailing garbage after the last field.</summary>
    public void ExpectEnd()
    {
        if (!AtEnd) throw new MalformedMessageException("bytes after the last field");
    }
}
