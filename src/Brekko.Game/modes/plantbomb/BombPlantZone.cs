using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Physics;

namespace Brekko.Game.modes.plantbomb;

/// <summary>
/// A plant site of the map: a box (its object's box collider, a trigger) in which a carried bomb is planted,
/// the point where the planted bomb lies and the point its HUD marker shows.
/// </summary>
public sealed class BombPlantZone : Behaviour
{
    public const string ZoneTag = "BombPlantZone";

    public Transform? BombPlantPoint;
    public Transform? hudPoint;
    public BombPlantSiteId suteId;

    private BoxCollider? box;

    protected override void OnCreate() => box = GetComponent<BoxCollider>();

    /// <summary>Whether a world point lies inside the zone's box, grown by a margin on every side.</summary>
    public bool Contains(Vector3 point, float margin = 0f)
    {
        var size = box != null ? box.size : Vector3.One;
        var center = box != null ? box.center : Vector3.Zero;
        var local = Transform.InverseTransformPoint(point) - center;
        var scale = Transform.LossyScale;
        var half = size * 0.5f;
        return MathF.Abs(local.X) * MathF.Abs(scale.X) <= half.X * MathF.Abs(scale.X) + margin
            && MathF.Abs(local.Y) * MathF.Abs(scale.Y) <= half.Y * MathF.Abs(scale.Y) + margin
            && MathF.Abs(local.Z) * MathF.Abs(scale.Z) <= half.Z * MathF.Abs(scale.Z) + margin;
    }

    /// <summary>Where a bomb planted here lies.</summary>
    public Transform PlantPoint => BombPlantPoint ?? Transform;
}
