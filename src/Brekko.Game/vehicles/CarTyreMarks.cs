using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Physics.Vehicles;
using Brekko.Engine.Rendering;

namespace Brekko.Game.vehicles;

/// <summary>
/// Draws the tyre marks the wheels record while they slide: each stroke is a dark line on the ground, a few
/// strokes per wheel, the oldest one reused for the next. The wheels record only where the package drives,
/// so the marks show on the driver's client.
/// </summary>
public sealed class CarTyreMarks : Behaviour
{
    public int strokesPerWheel = 6;
    public int pointsPerStroke = 48;
    public float width = 0.2f;
    public Color colour = new(0.08f, 0.08f, 0.09f, 0.7f);
    /// <summary>Lift above the ground along its normal, so the line does not sink into it.</summary>
    public float lift = 0.02f;

    private sealed class Wheel
    {
        public required TireMarks Source;
        public required LineRenderer[] Strokes;
        public int Current = -1;
        public Action<TireMark>? Handler;
    }

    private readonly List<Wheel> wheels = new();

    /// <summary>Points drawn in every stroke of every wheel.</summary>
    public int PointCount
    {
        get
        {
            var n = 0;
            foreach (var w in wheels)
                foreach (var s in w.Strokes) n += s.PositionCount;
            return n;
        }
    }

    protected override void OnStart()
    {
        foreach (var source in SceneObject.GetComponentsInChildren<TireMarks>(includeInactive: true))
        {
            var strokes = new LineRenderer[Math.Max(1, strokesPerWheel)];
            for (var i = 0; i < strokes.Length; i++)
            {
                var o = new SceneObject("TyreMark");
                o.Transform.SetParent(Transform, keepWorldPose: false);
                var line = o.AddComponent<LineRenderer>();
                line.useWorldSpace = true;
                line.startWidth = line.endWidth = width;
                line.startColor = line.endColor = colour;
                line.positions.Capacity = Math.Max(2, pointsPerStroke);
                strokes[i] = line;
            }
            var wheel = new Wheel { Source = source, Strokes = strokes };
            wheel.Handler = m => OnMarked(wheel, m);
            source.Marked += wheel.Handler;
            wheels.Add(wheel);
        }
    }

    protected override void OnDestroyed()
    {
        foreach (var w in wheels)
            if (w.Source) w.Source.Marked -= w.Handler;
        wheels.Clear();
    }

    private void OnMarked(Wheel wheel, TireMark mark)
    {
        if (!float.IsFinite(mark.Point.X + mark.Point.Y + mark.Point.Z)) return;
        if (mark.StartsStroke || wheel.Current < 0)
        {
            wheel.Current = (wheel.Current + 1) % wheel.Strokes.Length;
            wheel.Strokes[wheel.Current].positions.Clear();
        }
        var points = wheel.Strokes[wheel.Current].positions;
        // A long slide keeps its newest stretch.
        if (points.Count >= Math.Max(2, pointsPerStroke)) points.RemoveAt(0);
        var normal = mark.Normal.LengthSquared() > 1e-6f ? Vector3.Normalize(mark.Normal) : Vector3.UnitY;
        points.Add(mark.Point + normal * lift);
    }
}
