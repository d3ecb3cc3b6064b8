namespace Brekko.Engine.Physics.Vehicles;

/// <summary>
/// A piece of a wheeled vehicle (engine, gearbox, steering, aids, suspension, wheel, tyre marks). A
/// disabled part stops acting on the body; the <see cref="VehicleRoot"/> above it runs every part.
/// </summary>
public abstract class VehiclePart : Behaviour
{
}
