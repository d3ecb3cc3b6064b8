namespace Brekko.Game.vehicles;

/// <summary>How the car camera follows one vehicle.</summary>
[Serializable]
public sealed class CarCamParams
{
    /// <summary>Height of the look point above the vehicle's origin.</summary>
    public float height = 2.94f;
    /// <summary>Distance behind the look point at zoom 0.</summary>
    public float diastance = 7.12f;
    /// <summary>Pitch of the view in degrees, downwards positive.</summary>
    public float angle;
    /// <summary>Extra distance per unit of speed, as a share of the distance per 100 units per second.</summary>
    public float speedDistanceK = 0.5f;
}
