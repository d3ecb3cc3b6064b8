using System.Numerics;

namespace Brekko.Engine.Physics;

/// <summary>
/// What a behaviour learns when one of its object's colliders starts touching another: the colliders,
/// the touching point, the normal and how fast the two met.
/// </summary>
public readonly struct Contact
{
    public Contact(Collider collider, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider;
        Other = other;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The receiving object's collider.</summary>
    public Collider Collider { get; }
    /// <summary>The collider it touched.</summary>
    public Collider Other { get; }
    /// <summary>The touching point in world space.</summary>
    public Vector3 Point { get; }
    /// <summary>Contact normal pointing from the other collider toward the receiving one.</summary>
    public Vector3 Normal { get; }
    /// <summary>Velocity of the receiving side at the point minus that of the other side, just before the hit.</summary>
    public Vector3 RelativeVelocity { get; }
    /// <summary>Length of <see cref="RelativeVelocity"/>.</summary>
    public float RelativeSpeed => RelativeVelocity.Length();

    public SceneObject OtherObject => Other.SceneObject;
    public PhysicsBody? OtherBody => Other.AttachedBody;
}
