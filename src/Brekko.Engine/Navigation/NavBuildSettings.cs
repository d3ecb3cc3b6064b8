using System.Numerics;

namespace Brekko.Engine.Navigation;

/// <summary>
/// What a walkable grid is baked for: the agent's capsule (radius, height), the highest step it climbs and
/// the steepest slope it walks, the cell size, and the part of the world to cover (an empty box: all fixed
/// geometry).
/// </summary>
[Serializable]
public sealed class NavBuildSettings
{
    public float agentRadius = 0.4f;
    public float agentHeight = 2f;
    public float stepHeight = 0.35f;
    /// <summary>Steepest walkable slope in degrees.</summary>
    public float maxSlope = 40f;
    public float cellSize = 0.3f;
    /// <summary>Lower corner of the covered box; with <see cref="boundsMax"/> equal to it, the box of all fixed colliders.</summary>
    public Vector3 boundsMin;
    public Vector3 boundsMax;
    /// <summary>Walkable areas of fewer cells are dropped.</summary>
    public int minAreaCells = 16;
    /// <summary>Layers that count as ground and obstacles (-1: the default query mask).</summary>
    public int layerMask = -1;

    /// <summary>A copy, so a baked grid keeps the figures it was made with.</summary>
    public NavBuildSettings Copy() => (NavBuildSettings)MemberwiseClone();
}
