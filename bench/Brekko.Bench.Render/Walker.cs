/*
 * Advances one angle per update and derives position, heading and limb swing from it, so the
 * stride keeps pace with the walk.
 */
using System.Numerics;
using Brekko.Engine;

namespace Brekko.Bench.Render;

/// <summary>Walks a character round a circle and swings its limbs, so every part moves every frame.</summary>
public sealed class Walker : Behaviour
{
    public Vector3 centre;
    public float radius = 10f;
    public float speed = 0.4f;
    public float phase;
    public List<Transform> limbs = new();

    protected override void OnUpdate()
    {
        phase += speed * Time.Delta;
        var p = centre + new Vector3(MathF.Cos(phase), 0f, MathF.Sin(phase)) * radius;
        // A point 0.1 rad further round gives the heading; a negative speed would make the
        // character walk backwards.
        var ahead = centre + new Vector3(MathF.Cos(phase + 0.1f), 0f, MathF.Sin(phase + 0.1f)) * radius;
        Transform.Position = p;
        Transform.LookAt(ahead);
        // Twelve full swings a lap, up to 35 degrees either way.
        var swing = MathF.Sin(phase * 12f) * 35f;
        for (var i = 0; i < limbs.Count; i++)
            limbs[i].LocalEulerAngles = new Vector3(i % 2 == 0 ? swing : -swing, 0f, 0f);
    }
}
