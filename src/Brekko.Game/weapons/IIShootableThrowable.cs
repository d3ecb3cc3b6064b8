using System.Numerics;

namespace Brekko.Game.weapons;

/// <summary>A holder that also throws projectiles with a strength (the grenade launcher).</summary>
public interface IIShootableThrowable : IShootable
{
    /// <summary>Throws one projectile from a world position with Euler angles in degrees on every client.</summary>
    void ThrowBulletForRPC(Vector3 pos, Vector3 rot, float strength);
}
