namespace Brekko.Engine.Physics.Vehicles;

/// <summary>
/// An automatic gearbox: shifts up above <see cref="upshiftRpm"/> and down below <see cref="downshiftRpm"/>.
/// Holding the brake at a standstill selects reverse, in which the brake input drives backwards and the
/// throttle brakes; the throttle at a standstill selects first gear again. Disabled, no torque reaches the wheels.
/// </summary>
public sealed class VehicleGearbox : VehiclePart
{
    /// <summary>Ratios of the forward gears, first gear first.</summary>
    public float[] gearRatios = [3.6f, 2.2f, 1.5f, 1.1f, 0.85f];
    public float reverseRatio = 3.4f;
    public float finalDrive = 3.7f;
    public float upshiftRpm = 5800f;
    public float downshiftRpm = 2800f;
    /// <summary>Seconds without drive while a shift happens.</summary>
    public float shiftTime = 0.15f;
    /// <summary>Below this speed (m/s) the car counts as standing for the reverse switch.</summary>
    public float standstillSpeed = 0.6f;
    /// <summary>Share of torque reaching the wheels.</summary>
    public float efficiency = 0.9f;

    /// <summary>-1 reverse, 1.. the forward gears.</summary>
    public int Gear { get; internal set; } = 1;

    /// <summary>True while a shift cuts the drive.</summary>
    public bool Shifting => shiftLeft > 0f;

    internal float shiftLeft;

    /// <summary>Overall ratio of the current gear (gear times final drive); negative in reverse.</summary>
    public float Ratio
    {
        get
        {
            if (Gear < 0) return -reverseRatio * finalDrive;
            if (gearRatios.Length == 0) return finalDrive;
            return gearRatios[Math.Clamp(Gear, 1, gearRatios.Length) - 1] * finalDrive;
        }
    }

    /// <summary>Number of forward gears (at least one).</summary>
    public int ForwardGears => Math.Max(1, gearRatios.Length);

    internal void Shift(int gear)
    {
        if (gear == Gear) return;
        Gear = gear;
        shiftLeft = MathF.Max(0f, shiftTime);
    }
}
