namespace Brekko.Game.vehicles;

/// <summary>Tuning shared by every vehicle record.</summary>
[Serializable]
public class VehicleInfo
{
    public float maxSpeed = 30f;

    public float MaxSpeedSqr => maxSpeed * maxSpeed;
}
