namespace Brekko.Game.weapons;

/// <summary>Which muzzle points fire on one shot.</summary>
public enum ShootType
{
    /// <summary>The first.</summary>
    SingleOne = 0,
    /// <summary>All of them.</summary>
    AllAtOne = 1,
    /// <summary>The next one in turn.</summary>
    ByQueue = 2,
}
