namespace Brekko.Game.vehicles;

/// <summary>The kind of a vehicle: it picks the camera rig and the control panel.</summary>
public enum VehicleType
{
    Car = 0,
    Moto = 1,
    Heli = 2,
    Plane = 3,
    Horse = 4,
    Chair = 5,
}
