using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Game.match;

namespace Brekko.Game.weapons;

/// <summary>A hand-held rocket launcher: the owner aims each rocket and sends its pose to every client.</summary>
public class MiniRPG : SyncShootGun
{
    /// <summary>The rocket shown in the barrel while there is ammunition.</summary>
    public SceneObject? missileInBarrel;

    public override void PushBullet()
    {
        if (ammo == 0)
        {
            Reload();
            shootSound?.Stop();
            return;
        }
        if (!IsOwnerCopy || bulletPivots.Length == 0) return;
        ammo -= 1;
        var from = bulletPivots[0].Position;
        var me = GameController.instance is { } hub && hub ? hub.OurPlayer : Player;
        var target = me != null && me && me.playerWeaponManager is { } w ? w.bulletTargetPoint : from + bulletPivots[0].Forward;
        var to = target - from;
        var angles = to.LengthSquared() > 1e-8f ? Quat.ToEuler(Quat.LookRotation(to, Vector3.UnitY)) : bulletPivots[0].EulerAngles;
        me?.PushBulletForRPC(from, angles);
    }

    public override void ShootFromRPC(Vector3 pos, Vector3 rot)
    {
        base.ShootFromRPC(pos, rot);
        if (shootSound != null && !shootSound.loop && shootSound.clip != null) shootSound.PlayOneShot(shootSound.clip);
        missileInBarrel?.SetActive(ammo > 0);
    }
}
