using System.Numerics;
using System.Runtime.CompilerServices;
using Brekko.Net.Protocol;

namespace Brekko.Net.Views;

/// <summary>
/// The arguments of one network call, each with its type: numbers and vectors are held in place instead of boxed, so
/// that a steady fight, which relays calls every frame, allocates nothing for them. Lent for the time of one call.
/// </summary>
internal sealed class CallArgs
{
    private struct Slot
    {
        /// <summary>The argument's runtime type; null for a null argument.</summary>
        public Type? Type;
        /// <summary>A reference-typed argument, or a value of a type that has no place of its own (boxed).</summary>
        public object? Ref;
        /// <summary>Sixteen bytes, enough for the largest value held in place (a quaternion).</summary>
        public Quaternion Raw;
    }

    private readonly Slot[] slots = new Slot[ProtocolLimits.MaxCallArguments];

    public int Count { get; private set; }

    // Per thread: the headless players of one test process may run side by side. A call's method may send or, offline,
    // receive another call while its own arguments are still lent, which rents one more.
    [ThreadStatic] private static Stack<CallArgs>? free;

    public static CallArgs Rent()
    {
        var pool = free ??= new Stack<CallArgs>();
        return pool.Count > 0 ? pool.Pop() : new CallArgs();
    }

    public static void Return(CallArgs args)
    {
        args.Clear();
        var pool = free ??= new Stack<CallArgs>();
        if (pool.Count < 16) pool.Push(args);
    }

    public void Clear()
    {
        for (var i = 0; i < Count; i++) slots[i].Ref = null;
        Count = 0;
    }

    /// <summary>Adds an argument; an argument past the wire's bound is refused by the caller before it gets here.</summary>
    public CallArgs With<T>(T value)
    {
        // Reference types and nullable values go as objects, as boxing them would. Asked of a flag rather than
        // as default(T) == null, which boxes wherever the JIT does not optimise (debug builds).
        if (!InPlace<T>.IsPlainValue) return WithObject(value);
        ref var s = ref slots[Count++];
        s.Type = typeof(T);
        if (InPlace<T>.Value)
        {
            s.Ref = null;
            Unsafe.As<Quaternion, T>(ref s.Raw) = value;
        }
        else s.Ref = value;
        return this;
    }

    /// <summary>Adds an argument given as an object: the types held in place are taken out of their box.</summary>
    public CallArgs WithObject(object? value) => value switch
    {
        null => WithNull(),
        byte v => With(v),
        bool v => With(v),
        short v => With(v),
        int v => With(v),
        long v => With(v),
        float v => With(v),
        double v => With(v),
        Vector2 v => With(v),
        Vector3 v => With(v),
        Quaternion v => With(v),
        _ => WithReference(value),
    };

    private CallArgs WithNull()
    {
        ref var s = ref slots[Count++];
        s.Type = null;
        s.Ref = null;
        return this;
    }

    private CallArgs WithReference(object value)
    {
        ref var s = ref slots[Count++];
        s.Type = value.GetType();
        s.Ref = value;
        return this;
    }

    /// <summary>The runtime type of an argument; null for a null argument.</summary>
    public Type? TypeAt(int i) => slots[i].Type;

    /// <summary>An argument as the parameter type it was matched to (its own type, or a reference type for a null).</summary>
    public T Get<T>(int i) => InPlace<T>.Value ? Unsafe.As<Quaternion, T>(ref slots[i].Raw) : (T)slots[i].Ref!;

    /// <summary>Writes one argument as a typed value; false (nothing written) when it has no encoding.</summary>
    public bool Write(NetWriter w, int i)
    {
        ref var s = ref slots[i];
        var t = s.Type;
        if (t == typeof(byte)) return NetValues.TryWriteScalar(w, Unsafe.As<Quaternion, byte>(ref s.Raw));
        if (t == typeof(bool)) return NetValues.TryWriteScalar(w, Unsafe.As<Quaternion, bool>(ref s.Raw));
        if (t == typeof(short)) return NetValues.TryWriteScalar(w, Unsafe.As<Quaternion, short>(ref s.Raw));
        if (t == typeof(int)) return NetValues.TryWriteScalar(w, Unsafe.As<Quaternion, int>(ref s.Raw));
        if (t == typeof(long)) return NetValues.TryWriteScalar(w, Unsafe.As<Quaternion, long>(ref s.Raw));
        if (t == typeof(float)) return NetValues.TryWriteScalar(w, Unsafe.As<Quaternion, float>(ref s.Raw));
        if (t == typeof(double)) return NetValues.TryWriteScalar(w, Unsafe.As<Quaternion, double>(ref s.Raw));
        if (t == typeof(Vector2)) return NetValues.TryWriteScalar(w, Unsafe.As<Quaternion, Vector2>(ref s.Raw));
        if (t == typeof(Vector3)) return NetValues.TryWriteScalar(w, Unsafe.As<Quaternion, Vector3>(ref s.Raw));
        if (t == typeof(Quaternion)) return NetValues.TryWriteScalar(w, s.Raw);
        return NetValues.TryWrite(w, s.Ref, 0);
    }

    /// <summary>Reads one typed value as the next argument; the scalars are read in place, the rest as the wire decodes them.</summary>
    public void Read(NetReader r)
    {
        switch ((ValueTag)r.PeekByte())
        {
            case ValueTag.Null: r.ReadByte(); WithNull(); break;
            case ValueTag.Byte: r.ReadByte(); With(r.ReadByte()); break;
            case ValueTag.Bool: r.ReadByte(); With(r.ReadBool()); break;
            case ValueTag.Short: r.ReadByte(); With(r.ReadShort()); break;
            case ValueTag.Int: r.ReadByte(); With(r.ReadInt()); break;
            case ValueTag.Long: r.ReadByte(); With(r.ReadLong()); break;
            case ValueTag.Float: r.ReadByte(); With(r.ReadFloat()); break;
            case ValueTag.Double: r.ReadByte(); With(r.ReadDouble()); break;
            case ValueTag.Vector2: r.ReadByte(); With(new Vector2(r.ReadFloat(), r.ReadFloat())); break;
            case ValueTag.Vector3: r.ReadByte(); With(r.ReadVector3()); break;
            case ValueTag.Quaternion: r.ReadByte(); With(r.ReadQuaternion()); break;
            default: WithObject(r.ReadValue()); break;
        }
    }

    /// <summary>A copy that is not lent (a call that waits for its view keeps its own).</summary>
    public CallArgs Copy()
    {
        var c = new CallArgs { Count = Count };
        Array.Copy(slots, c.slots, Count);
        return c;
    }

    /// <summary>Whether values of the type are held in place rather than boxed.</summary>
    private static class InPlace<T>
    {
        public static readonly bool Value = typeof(T) == typeof(byte) || typeof(T) == typeof(bool) || typeof(T) == typeof(short)
            || typeof(T) == typeof(int) || typeof(T) == typeof(long) || typeof(T) == typeof(float) || typeof(T) == typeof(double)
            || typeof(T) == typeof(Vector2) || typeof(T) == typeof(Vector3) || typeof(T) == typeof(Quaternion);

        /// <summary>A value type that is not a nullable one.</summary>
        public static readonly bool IsPlainValue = typeof(T).IsValueType && Nullable.GetUnderlyingType(typeof(T)) == null;
    }
}
