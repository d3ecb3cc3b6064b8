/*
 * Gives the physics body a single sphere shape, sized by the object's scale. The Radius property
 * refuses non-finite values and calls Refresh, whereas writing the radius field directly does
 * neither.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Brekko.Engine.Physics;

/// <summary>A sphere around <see cref="Collider.center"/>; the largest axis of the object's scale sizes it.</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            if (!PhysicsWorld.Finite(value, "sphere radius")) return;
            radius = value;
            Refresh();
        }
    }

    internal override bool BuildShapes(List<RigidBodyShape> into, Vector3 scale)
    {
        // Radius 0.5 at scale (1, 2, 3) becomes 1.5.
        var r = radius * MaxAbs(scale);
        if (!Positive(r))
        {
            Log.Warning($"sphere collider on '{Name}' has radius {radius} at scale {scale}; ignored");
            return false;
        }
        into.Add(Offset(new SphereShape(r), center * scale));
        return true;
    }
}
