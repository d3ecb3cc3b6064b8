namespace Brekko.Engine.Physics.Vehicles;

/// <summary>
/// The hook for tyre marks on a wheel: while the wheel slides on the ground it records marks (at most one
/// per <see cref="spacing"/> units, the newest <see cref="capacity"/> kept) and raises <see cref="Marked"/>;
/// a mark after a pause starts a new stroke. It draws nothing itself.
/// </summary>
public sealed class TireMarks : VehiclePart
{
    /// <summary>Slip (0..1) from which the wheel leaves marks.</summary>
    public float threshold = 0.3f;
    public float spacing = 0.25f;
    public int capacity = 256;

    private readonly Queue<TireMark> marks = new();
    private bool marking;
    private System.Numerics.Vector3 lastPoint;

    /// <summary>The kept marks, oldest first.</summary>
    public IReadOnlyCollection<TireMark> Marks => marks;

    /// <summary>Whether the wheel left a mark in the last fixed step.</summary>
    public bool Marking => marking;

    public event Action<TireMark>? Marked;

    internal void Report(VehicleWheel wheel)
    {
        if (!wheel.Grounded || wheel.Slip <= threshold)
        {
            marking = false;
            return;
        }
        var p = wheel.ContactPoint;
        if (marking && (p - lastPoint).LengthSquared() < spacing * spacing) return;
        lastPoint = p;
        var mark = new TireMark(p, wheel.ContactNormal, wheel.Slip, !marking);
        // The ring takes its full size at once: grown mark by mark it allocated during the first drifts of every wheel.
        if (marks.Count == 0) marks.EnsureCapacity(Math.Max(1, capacity) + 1);
        marking = true;
        marks.Enqueue(mark);
        while (marks.Count > Math.Max(1, capacity)) marks.Dequeue();
        try { Marked?.Invoke(mark); }
        catch (Exception e) { Log.Error($"tyre mark handler on '{Name}' failed: {e}"); }
    }

    internal void Stop() => marking = false;

    /// <summary>Forgets every kept mark.</summary>
    public void Clear()
    {
        marks.Clear();
        marking = false;
    }
}
