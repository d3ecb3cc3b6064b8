using System.Numerics;

namespace Brekko.Engine.Physics;

/// <summary>One hit of a ray, line or sphere cast.</summary>
public readonly struct RayHit
{
    public RayHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    /// <summary>The collider that was hit.</summary>
    public Collider Collider { get; }
    /// <summary>Where the cast touched the collider, in world space.</summary>
    public Vector3 Point { get; }
    /// <summary>Surface normal at the hit, pointing back toward the caster.</summary>
    public Vector3 Normal { get; }
    /// <summary>Distance travelled along the cast direction until the hit.</summary>
    public float Distance { get; }

    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    /// <summary>The body the collider moves with, if any.</summary>
    public PhysicsBody? Body => Collider.AttachedBody;
}
