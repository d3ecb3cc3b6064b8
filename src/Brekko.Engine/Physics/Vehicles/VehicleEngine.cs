using Brekko.Engine.Maths;

namespace Brekko.Engine.Physics.Vehicles;

/// <summary>
/// The engine: torque (N·m) by revolutions per minute from <see cref="torqueCurve"/>, cut above
/// <see cref="maxRpm"/>, so the top speed follows from the limiter, the top gear and the wheel radius.
/// </summary>
public sealed class VehicleEngine : VehiclePart
{
    /// <summary>Torque in N·m by rpm; empty means a flat <see cref="VehicleEngine.peakTorque"/>.</summary>
    public AnimationCurve torqueCurve = new();
    /// <summary>Used when the curve has no keys.</summary>
    public float peakTorque = 400f;
    public float idleRpm = 900f;
    public float maxRpm = 6500f;
    /// <summary>Share of the curve's torque that holds the engine back when the throttle is closed.</summary>
    public float engineBraking = 0.05f;

    /// <summary>Revolutions per minute in the last fixed step.</summary>
    public float Rpm { get; internal set; }

    /// <summary>Torque the engine gave in the last fixed step (N·m, before the gears).</summary>
    public float Torque { get; internal set; }

    /// <summary>Torque available at an rpm with the throttle fully open; none at or above the limiter.</summary>
    public float TorqueAt(float rpm)
    {
        if (!(rpm < maxRpm)) return 0f;
        var t = torqueCurve.Length > 0 ? torqueCurve.Evaluate(MathF.Max(rpm, idleRpm)) : peakTorque;
        return MathF.Max(0f, t);
    }
}
