using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Brekko.Engine.Physics;

/// <summary>
/// A capsule of a total height (caps included) and radius along one of the object's axes
/// (<see cref="direction"/>: 0 = X, 1 = Y, 2 = Z). A height below twice the radius makes a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    public float Radius
    {
        get => radius;
        set { if (PhysicsWorld.Finite(value, "capsule radius")) { radius = value; Refresh(); } }
    }

    public float Height
    {
        get => height;
        set { if (PhysicsWorld.Finite(value, "capsule height")) { height = value; Refresh(); } }
    }

    /// <summary>Axis of the capsule: 0 = X, 1 = Y, 2 = Z; other values are refused.</summary>
    public int Direction
    {
        get => direction;
        set
        {
            if (value is < 0 or > 2)
            {
                Log.Warning($"capsule direction {value} is not 0, 1 or 2; ignored");
                return;
            }
            direction = value;
            Refresh();
        }
    }

    internal override bool BuildShapes(List<RigidBodyShape> into, Vector3 scale)
    {
        var axis = Math.Clamp(direction, 0, 2);
        var a = MathF.Abs(axis == 0 ? scale.X : axis == 1 ? scale.Y : scale.Z);
        var radial = axis switch
        {
            0 => MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)),
            1 => MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)),
            _ => MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)),
        };
        var r = radius * radial;
        var h = height * a;
        if (!Positive(r) || !float.IsFinite(h))
        {
            Log.Warning($"capsule collider on '{Name}' has radius {radius}, height {height} at scale {scale}; ignored");
            return false;
        }
        var shape = new CapsuleShape(r, MathF.Max(0f, h - 2f * r));
        var offset = center * scale;
        if (axis == 1)
        {
            into.Add(Offset(shape, offset));
            return true;
        }
        // Jitter's capsule runs along Y; turn it onto the chosen axis.
        var turn = axis == 0 ? JMatrix.CreateRotationZ(MathF.PI / 2f) : JMatrix.CreateRotationX(MathF.PI / 2f);
        into.Add(new TransformedShape(shape, offset, turn));
        return true;
    }
}
