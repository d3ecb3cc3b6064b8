namespace Brekko.Game.vehicles;

/// <summary>How the plane panel levels a plane whose stick is let go.</summary>
public enum EResetOrientationMethod
{
    /// <summary>Both axes together, once the whole stick has rested for a while.</summary>
    AllAxis = 0,
    /// <summary>Pitch and roll each on its own, once its own axis has rested for a while.</summary>
    PerAxis = 1,
    None = 2,
}
