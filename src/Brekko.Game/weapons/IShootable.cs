using System.Numerics;

namespace Brekko.Game.weapons;

/// <summary>The holder of a weapon: starts and stops its shooting and relays shot poses to every client.</summary>
public interface IShootable
{
    /// <summary>Starts a shooting cycle (0 for an ordinary press, else the charge of a hold).</summary>
    void StartShoot(float holdStrength);

    /// <summary>Ends the shooting cycle.</summary>
    void StopShooting();

    /// <summary>Fires one projectile from a world position with Euler angles in degrees on every client.</summary>
    void PushBulletForRPC(Vector3 pos, Vector3 rot);
}
