namespace Brekko.Engine.Physics.Vehicles;

/// <summary>
/// Turns the steered wheels: the steering input is smoothed at <see cref="steerSpeed"/> (input units per
/// second) and scaled to <see cref="maxSteerAngle"/>; the inner wheel turns more than the outer so both
/// roll about one centre. Disabled, the wheels point straight ahead.
/// </summary>
public sealed class SteeringControl : VehiclePart
{
    /// <summary>Angle of a steered wheel on the middle line at full lock, degrees.</summary>
    public float maxSteerAngle = 32f;
    /// <summary>How fast the applied steering follows the input, per second.</summary>
    public float steerSpeed = 4f;
    /// <summary>How fast it returns to the middle when the input is released, per second.</summary>
    public float returnSpeed = 6f;
    /// <summary>Inner wheel angle from the turning centre (true) or the same angle on both wheels.</summary>
    public bool ackermann = true;
}
