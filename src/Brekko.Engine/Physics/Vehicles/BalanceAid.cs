namespace Brekko.Engine.Physics.Vehicles;

/// <summary>
/// Keeps a two-wheeler upright: it holds the lean a turn needs (from speed and yaw rate) and steers the
/// body's roll back towards it.
/// </summary>
public sealed class BalanceAid : VehiclePart
{
    /// <summary>Roll rate (radians per second) asked per radian of lean error.</summary>
    public float strength = 6f;
    /// <summary>How fast the roll rate follows what is asked, per second.</summary>
    public float response = 12f;
    /// <summary>Largest lean into a turn, degrees.</summary>
    public float maxLean = 40f;

    /// <summary>The lean the aid aims at, degrees (positive leans right).</summary>
    public float TargetLean { get; internal set; }
}
