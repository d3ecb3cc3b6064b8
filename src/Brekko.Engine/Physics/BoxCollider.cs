/*
 * Turns a box size into one Jitter box shape; a finite value set through Size is stored and the
 * shape rebuilt at once.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Brekko.Engine.Physics;

/// <summary>A box of a size (full lengths along the object's axes) around <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            if (!PhysicsWorld.Finite(value, "box size")) return;
            size = value;
            Refresh();
        }
    }

    internal override bool BuildShapes(List<RigidBodyShape> into, Vector3 scale)
    {
        // A mirroring scale counts by magnitude: size (1, 2, 1) at scale (-2, 1, 1) gives a 2 by 2
        // by 1 box.
        var s = Vector3.Abs(size * scale);
        if (!Positive(s.X) || !Positive(s.Y) || !Positive(s.Z))
        {
            Log.Warning($"box collider on '{Name}' has no volume (size {size}, scale {scale}); ignored");
            return false;
        }
        into.Add(Offset(new BoxShape(s.X, s.Y, s.Z), center * scale));
        return true;
    }
}
