using System.Numerics;

namespace Brekko.Engine.Physics.Vehicles;

/// <summary>
/// The suspension of one wheel, on the wheel's pivot (the top of its travel, in the body's axes): a spring
/// and damper along the body's down axis over <see cref="travel"/>, whether the wheel steers, is driven,
/// brakes and takes the handbrake. The wheel under it (<see cref="wheel"/>, else the first in its children)
/// touches the ground by a sphere cast of the wheel's radius.
/// </summary>
public sealed class WheelSuspension : VehiclePart
{
    /// <summary>Travel from the pivot to the wheel centre at full extension.</summary>
    public float travel = 0.3f;
    /// <summary>Spring rate, N per unit of compression.</summary>
    public float spring = 35000f;
    /// <summary>Damper rate, N per unit per second.</summary>
    public float damper = 4000f;
    /// <summary>Compression speed (units per second) the damper sees at most, so a sharp bump does not throw the car.</summary>
    public float maxDamperSpeed = 1.5f;
    public bool steered;
    public bool driven;
    /// <summary>Whether the handbrake acts on this wheel.</summary>
    public bool handbrake;
    /// <summary>Brake force (N) at full brake.</summary>
    public float brakeForce = 9000f;
    /// <summary>Handbrake force (N) at full handbrake.</summary>
    public float handbrakeForce = 9000f;
    public VehicleWheel? wheel;

    /// <summary>Compression of the spring in the last fixed step, 0..travel.</summary>
    public float Compression { get; internal set; }

    /// <summary>Distance from the pivot to the wheel centre in the last fixed step.</summary>
    public float Length { get; internal set; }

    /// <summary>Steering angle of this wheel in degrees (positive turns right).</summary>
    public float SteerAngle { get; internal set; }

    /// <summary>Spring and damper force in the last fixed step (N).</summary>
    public float Force { get; internal set; }

    internal float previousCompression;
    internal Vector3 localPivot;
    internal bool hadContact;

    /// <summary>The wheel this suspension carries, or null.</summary>
    public VehicleWheel? Wheel => EngineObject.Alive(wheel) ? wheel : wheel = GetComponentInChildren<VehicleWheel>(true);
}
