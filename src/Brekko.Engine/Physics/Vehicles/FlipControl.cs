namespace Brekko.Engine.Physics.Vehicles;

/// <summary>
/// Keeps the vehicle on its wheels: while it leans past <see cref="tiltLimit"/> (or flies) it turns the body
/// back towards upright, and a vehicle lying on its side or roof at a crawl is turned over after
/// <see cref="rightingDelay"/> seconds.
/// </summary>
public sealed class FlipControl : VehiclePart
{
    /// <summary>Lean in degrees from which the control starts to act.</summary>
    public float tiltLimit = 35f;
    /// <summary>Turn rate (radians per second per radian of lean) used to bring the body back.</summary>
    public float strength = 3f;
    /// <summary>How much of the lean-making spin it takes away per second while active.</summary>
    public float damping = 4f;
    /// <summary>Below this speed (m/s) a fallen vehicle is righted.</summary>
    public float rightingSpeed = 2f;
    public float rightingDelay = 1f;

    /// <summary>True while the body is being turned back.</summary>
    public bool Acting { get; internal set; }

    internal float fallenFor;
}
