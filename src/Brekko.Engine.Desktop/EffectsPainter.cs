/*
 * Draws every visible particle, trail and line for one camera inside a single run of
 * immediate-mode quads. Particles become squares directly, while trails and lines are first turned
 * into point arrays that Strip widens into ribbons. Positions stay in engine space until Vertex
 * converts them. Render state changed at the start of Draw is put back at its end.
 */
using System.Numerics;
using Brekko.Engine.Rendering;
using Raylib_cs;

namespace Brekko.Engine.Desktop;

/// <summary>Particles, trails and lines as camera-facing quads in raylib's immediate mode, unlit and without depth writes.</summary>
internal static class EffectsPainter
{
    public static void Draw(Camera camera)
    {
        if (ParticleEmitter.All.Count == 0 && TrailRenderer.All.Count == 0 && LineRenderer.All.Count == 0) return;
        var eye = camera.Transform.Position;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var mask = camera.cullingMask;
        // Flushes what was queued earlier, so that it is drawn with the old culling and depth
        // state. The second flush below does the same for these quads before the state is
        // restored.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        var all = ParticleEmitter.All;
        for (var k = 0; k < all.Count; k++)
        {
            var e = all[k];
            if (!Visible(e, mask)) continue;
            foreach (ref readonly var p in e.Particles)
            {
                // Half the size along the camera's right and up axes in both directions: a size of
                // 2 reaches 1 unit each way from the centre.
                var h = e.SizeAt(p) * 0.5f;
                Quad(p.Position - right * h - up * h, p.Position + right * h - up * h, p.Position + right * h + up * h, p.Position - right * h + up * h, e.ColorAt(p), e.ColorAt(p));
            }
        }
        foreach (var t in TrailRenderer.All)
        {
            if (!Visible(t, mask) || t.PointCount == 0) continue;
            var count = t.PointCount;
            // The extra slot holds the object's present position at age 0, so the ribbon reaches
            // the object itself and not just its last recorded point.
            var points = new Vector3[count + 1];
            var ages = new float[count + 1];
            for (var i = 0; i < count; i++)
            {
                points[i] = t.Points[i].Position;
                ages[i] = t.AgeOf(i);
            }
            points[count] = t.Transform.Position;
            ages[count] = 0f;
            Strip(points, eye, i => t.startWidth + (t.endWidth - t.startWidth) * ages[i], i => Color.Lerp(t.startColor, t.endColor, ages[i]));
        }
        foreach (var l in LineRenderer.All)
        {
            if (!Visible(l, mask) || l.PositionCount < 2) continue;
            // A loop repeats its first position at the end: 4 positions give 5 points, and index 4
            // wraps to 0.
            var n = l.PositionCount + (l.loop ? 1 : 0);
            var points = new Vector3[n];
            for (var i = 0; i < n; i++) points[i] = l.WorldPosition(i % l.PositionCount);
            float At(int i) => n > 1 ? (float)i / (n - 1) : 0f;
            Strip(points, eye, i => l.startWidth + (l.endWidth - l.startWidth) * At(i), i => Color.Lerp(l.startColor, l.endColor, At(i)));
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// The layer number selects one bit of the camera's mask, so layer 3 tests the value 8.
    /// </summary>
    private static bool Visible(Component c, int mask) => (mask & (1 << c.SceneObject.Layer)) != 0;

    private static void Strip(Vector3[] points, Vector3 eye, Func<int, float> width, Func<int, Color> color)
    {
        for (var i = 0; i + 1 < points.Length; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            var dir = b - a;
            // Coinciding points give no direction to widen across, so the segment is skipped.
            if (dir.LengthSquared() < 1e-12f) continue;
            var side = Vector3.Cross(dir, eye - (a + b) * 0.5f);
            // The cross product vanishes when the eye looks straight along the segment;
            // normalising it would yield NaN corners.
            if (side.LengthSquared() < 1e-12f) continue;
            side = Vector3.Normalize(side);
            var sa = side * (width(i) * 0.5f);
            var sb = side * (width(i + 1) * 0.5f);
            Quad(a - sa, a + sa, b + sb, b - sb, color(i), color(i + 1));
        }
    }

    /// <summary>
    /// Corners go round the quad, the first two at one end and the last two at the other, so the
    /// colour blends along a segment.
    /// </summary>
    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color first, Color second)
    {
        Vertex(a, first);
        Vertex(b, first);
        Vertex(c, second);
        Vertex(d, second);
    }

    private static void Vertex(Vector3 p, Color c)
    {
        var rc = RaylibSpace.Color(c);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        var q = RaylibSpace.Point(p);
        Rlgl.Vertex3f(q.X, q.Y, q.Z);
    }
}
