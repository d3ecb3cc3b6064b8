using System.Numerics;

namespace Brekko.Engine.Rendering;

/// <summary>A polyline through given points, in world space or in its object's space.</summary>
public sealed class LineRenderer : Behaviour
{
    internal static readonly ComponentSet<LineRenderer> Active = new();

    public List<Vector3> positions = new();
    public bool useWorldSpace = true;
    /// <summary>Joins the last point back to the first.</summary>
    public bool loop;
    public float startWidth = 0.05f;
    public float endWidth = 0.05f;
    public Color startColor = Color.White;
    public Color endColor = Color.White;

    static LineRenderer() => EngineLoop.Resetting += Active.Clear;

    public static IReadOnlyList<LineRenderer> All => Active.Items;

    public int PositionCount => positions.Count;

    public void SetPositions(IEnumerable<Vector3> points)
    {
        positions.Clear();
        positions.AddRange(points);
    }

    public void SetPosition(int index, Vector3 p)
    {
        while (positions.Count <= index) positions.Add(Vector3.Zero);
        positions[index] = p;
    }

    /// <summary>A point in world space.</summary>
    public Vector3 WorldPosition(int index) => useWorldSpace ? positions[index] : Transform.TransformPoint(positions[index]);

    protected internal override void OnEnable() => Active.Add(this);
    protected internal override void OnDisable() => Active.Remove(this);
}
