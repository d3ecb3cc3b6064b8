namespace Brekko.Game.vehicles;

/// <summary>A car's record: the replacement wheels of its copies read the wheel type and width.</summary>
[Serializable]
public sealed class CarInfo : VehicleInfo
{
    public float power = 1f;
    public float wheelWidth = 0.25f;
    public WheelType wheelType;
}
