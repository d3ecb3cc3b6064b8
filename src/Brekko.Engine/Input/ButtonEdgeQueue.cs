namespace Brekko.Engine.Input;

/// <summary>
/// Turns the presses and releases a backend hears between two frames into held states a frame may
/// report, at most one change of each button per frame. The input model only sees what is held at the
/// end of a frame, so a press and its release that fall between two frames would cancel out; here the
/// press is held for one frame and the release comes with the next, so every press is seen, then its
/// release, in turn. A button held and tapped again between frames is released for a frame, then held.
/// </summary>
/// <typeparam name="T">The button kind (key or mouse button code).</typeparam>
public sealed class ButtonEdgeQueue<T> where T : notnull
{
    private readonly Dictionary<T, Queue<bool>> pending = new();
    private readonly HashSet<T> held = new();
    private readonly List<T> settled = new();

    /// <summary>Transitions kept per button; a flood beyond it (an auto-clicker at a low frame rate) drops the oldest press-release pairs.</summary>
    public int MaxPendingPerButton { get; init; } = 8;

    /// <summary>Records a transition in the order the backend heard it.</summary>
    public void Add(T button, bool pressed)
    {
        if (!pending.TryGetValue(button, out var q)) pending[button] = q = new Queue<bool>();
        q.Enqueue(pressed);
        while (q.Count > MaxPendingPerButton) { q.Dequeue(); if (q.Count > 0) q.Dequeue(); }
    }

    /// <summary>Moves every button by at most one change and returns what is held for this frame.</summary>
    public IReadOnlySet<T> NextFrame()
    {
        settled.Clear();
        foreach (var (button, q) in pending)
        {
            var state = held.Contains(button);
            // A press of a button already held (or a release of one up) changes nothing.
            while (q.Count > 0 && q.Peek() == state) q.Dequeue();
            if (q.Count > 0)
            {
                if (q.Dequeue()) held.Add(button);
                else held.Remove(button);
            }
            if (q.Count == 0) settled.Add(button);
        }
        foreach (var b in settled) pending.Remove(b);
        return held;
    }

    /// <summary>Whether the button is held in the state last handed out.</summary>
    public bool IsHeld(T button) => held.Contains(button);

    /// <summary>Forgets every button (the window lost focus, the backend closed).</summary>
    public void Clear()
    {
        pending.Clear();
        held.Clear();
    }
}
