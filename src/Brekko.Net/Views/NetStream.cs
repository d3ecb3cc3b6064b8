using Brekko.Net.Protocol;

namespace Brekko.Net.Views;

/// <summary>
/// The values of one view's stream message, written by the controller and read in the same order elsewhere.
/// Reading past the end or a value of another type yields false/default, never an exception.
/// </summary>
public sealed class NetStream
{
    private readonly List<object?> values = [];
    private int next;

    public bool IsWriting { get; private set; }

    public bool IsReading => !IsWriting;

    public int Count => values.Count;

    internal void BeginWrite()
    {
        values.Clear();
        next = 0;
        IsWriting = true;
    }

    internal void BeginRead(List<object?> received)
    {
        values.Clear();
        values.AddRange(received);
        next = 0;
        IsWriting = false;
    }

    internal IReadOnlyList<object?> Values => values;

    /// <summary>Appends a value (only while writing; a value without an encoding is refused).</summary>
    public void Send(object? value)
    {
        if (!IsWriting) return;
        if (!NetValues.IsEncodable(value))
        {
            Engine.Log.Warning("net stream: value without an encoding skipped");
            return;
        }
        values.Add(value);
    }

    /// <summary>The next value when it is of type T.</summary>
    public bool TryReceive<T>(out T value)
    {
        if (!IsWriting && next < values.Count && values[next] is T t)
        {
            next++;
            value = t;
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>The next value, or default when it is missing or of another type.</summary>
    public T? Receive<T>() => TryReceive<T>(out var v) ? v : default;

    /// <summary>The next value of any type.</summary>
    public object? ReceiveNext() => !IsWriting && next < values.Count ? values[next++] : null;

    /// <summary>Whether every value has been read.</summary>
    public bool AtEnd => next >= values.Count;
}
