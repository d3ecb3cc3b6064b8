using System.Numerics;

namespace Brekko.Engine.Rendering;

/// <summary>
/// Leaves a ribbon behind its moving object: a point each time the object has moved far enough, each
/// living <see cref="time"/> seconds; width and colour go from start (newest) to end (oldest).
/// </summary>
public sealed class TrailRenderer : Behaviour
{
    internal static readonly ComponentSet<TrailRenderer> Active = new();

    public float time = 0.5f;
    public float minVertexDistance = 0.1f;
    public float startWidth = 0.1f;
    public float endWidth;
    public Color startColor = Color.White;
    public Color endColor = new(1f, 1f, 1f, 0f);
    public bool emitting = true;

    private readonly List<(Vector3 Position, float Born)> points = new();

    static TrailRenderer() => EngineLoop.Resetting += Active.Clear;

    public static IReadOnlyList<TrailRenderer> All => Active.Items;

    public int PointCount => points.Count;

    /// <summary>The trail's points from oldest to newest.</summary>
    public IReadOnlyList<(Vector3 Position, float Born)> Points => points;

    /// <summary>0 for a point just laid, 1 for one about to vanish.</summary>
    public float AgeOf(int index) => time > 0f ? Math.Clamp((Time.Now - points[index].Born) / time, 0f, 1f) : 1f;

    public void Clear() => points.Clear();

    protected internal override void OnEnable() => Active.Add(this);

    protected internal override void OnDisable()
    {
        Active.Remove(this);
        points.Clear();
    }

    protected internal override void OnLateUpdate()
    {
        var now = Time.Now;
        var expired = 0;
        while (expired < points.Count && now - points[expired].Born > time) expired++;
        if (expired > 0) points.RemoveRange(0, expired);
        if (!emitting) return;
        var p = Transform.Position;
        if (points.Count == 0 || Vector3.DistanceSquared(points[^1].Position, p) >= minVertexDistance * minVertexDistance)
            points.Add((p, now));
    }
}
