using System.Numerics;
using System.Runtime.CompilerServices;
using Brekko.Engine.Core;

namespace Brekko.Engine.Desktop;

/// <summary>
/// A 64-bit digest of everything a frame would draw, built before drawing: two frames with the same digest
/// draw the same picture. What cannot be told from its state alone (live particles, pending read-backs) marks
/// the frame as moving instead, so it is always drawn.
/// </summary>
public struct FrameSignature
{
    private const ulong Prime = 0x100000001B3UL;
    private ulong value;

    /// <summary>The digest so far.</summary>
    public readonly ulong Value => value;

    /// <summary>True once something said the picture changes whatever the digest says.</summary>
    public bool Moving { get; private set; }

    public static FrameSignature Start() => new() { value = 0xCBF29CE484222325UL };

    /// <summary>This frame is drawn anyway.</summary>
    public void MarkMoving() => Moving = true;

    public void Add(ulong v)
    {
        // FNV-1a over 64-bit words, with a final mix per word so nearby values spread.
        v ^= v >> 33;
        v *= 0xFF51AFD7ED558CCDUL;
        v ^= v >> 33;
        value = (value ^ v) * Prime;
    }

    public void Add(int v) => Add((ulong)(uint)v);

    public void Add(bool v) => Add(v ? 1UL : 2UL);

    public void Add(float v) => Add((ulong)BitConverter.SingleToUInt32Bits(v));

    public void Add(Vector2 v)
    {
        Add(v.X);
        Add(v.Y);
    }

    public void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    public void Add(Color c)
    {
        Add(c.R);
        Add(c.G);
        Add(c.B);
        Add(c.A);
    }

    public void Add(in Matrix4x4 m)
    {
        Add(m.M11); Add(m.M12); Add(m.M13); Add(m.M14);
        Add(m.M21); Add(m.M22); Add(m.M23); Add(m.M24);
        Add(m.M31); Add(m.M32); Add(m.M33); Add(m.M34);
        Add(m.M41); Add(m.M42); Add(m.M43); Add(m.M44);
    }

    /// <summary>Which object it is (not its contents); null counts as one value of its own.</summary>
    public void AddIdentity(object? o) => Add(o == null ? 0 : RuntimeHelpers.GetHashCode(o));

    /// <summary>A text by its contents.</summary>
    public void Add(string? s)
    {
        if (s == null)
        {
            Add(0);
            return;
        }
        Add(s.Length);
        Add(string.GetHashCode(s.AsSpan(), StringComparison.Ordinal));
    }
}
