namespace Brekko.Engine.Physics.Vehicles;

/// <summary>
/// Driving aids, each with its own switch: traction control (less drive when the driven wheels spin),
/// stability control (takes away yaw spin the steering does not ask for) and a steering helper (less lock at
/// speed so the car does not spin out). Disabling the component switches all three off.
/// </summary>
public sealed class DrivingAssist : VehiclePart
{
    public bool tractionControl = true;
    public bool stabilityControl = true;
    public bool steeringHelper = true;
    /// <summary>Slip (0..1) of a driven wheel above which traction control cuts drive.</summary>
    public float tractionSlip = 0.35f;
    /// <summary>Share per second of unwanted yaw spin removed.</summary>
    public float stability = 2.5f;
    /// <summary>Speed (m/s) from which the steering helper starts to reduce lock.</summary>
    public float helperFromSpeed = 10f;
    /// <summary>Share of full lock left at <see cref="helperFullSpeed"/> and above.</summary>
    public float helperMinLock = 0.35f;
    public float helperFullSpeed = 35f;
}
