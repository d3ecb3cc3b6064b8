using System.Buffers.Binary;

namespace Brekko.Bench.Load;

/// <summary>
/// The 14 bytes every benchmark message ends with: sender index (2), sequence number (4) and the send time (8) in
/// ticks of the load process's one clock. All simulated players share that clock, so a receiver's latency is exact.
/// </summary>
public readonly record struct Sample(ushort Sender, uint Seq, long Stamp)
{
    public const int Size = 14;

    public void Write(Span<byte> to)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(to, Sender);
        BinaryPrimitives.WriteUInt32LittleEndian(to[2..], Seq);
        BinaryPrimitives.WriteInt64LittleEndian(to[6..], Stamp);
    }

    /// <summary>The sample at the end of a message.</summary>
    public static Sample ReadTail(ReadOnlySpan<byte> message)
    {
        var s = message[^Size..];
        return new Sample(BinaryPrimitives.ReadUInt16LittleEndian(s), BinaryPrimitives.ReadUInt32LittleEndian(s[2..]),
            BinaryPrimitives.ReadInt64LittleEndian(s[6..]));
    }
}
