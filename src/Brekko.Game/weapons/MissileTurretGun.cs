using System.Numerics;
using Brekko.Engine.Maths;
using Brekko.Game.character;

namespace Brekko.Game.weapons;

/// <summary>A vehicle's missile turret: its own statistics, one missile and one unit of ammunition per pivot fired.</summary>
public class MissileTurretGun : SyncShootGun
{
    public GunInfo gunInfoOverrided = new();
    /// <summary>Aim every missile at the point under the first-person camera's aim instead of along its pivot.</summary>
    public bool useCamRaycastedBulletPoint;

    protected override void OnCreate()
    {
        base.OnCreate();
        gunInfo = gunInfoOverrided;
    }

    public override void PushBulletEvent()
    {
        if (!IsOwnerCopy || bulletPivots.Length == 0) return;
        switch (shootType)
        {
            case ShootType.SingleOne:
                ammo -= 1;
                CreateSyncBullet(0);
                break;
            case ShootType.ByQueue:
                ammo -= 1;
                CreateSyncBullet(shootedBulletsCount % bulletPivots.Length);
                break;
            case ShootType.AllAtOne:
                for (var i = 0; i < bulletPivots.Length; i++)
                {
                    ammo -= 1;
                    CreateSyncBullet(i);
                }
                break;
        }
    }

    public virtual void CreateSyncBullet(int pivotIndex)
    {
        var pivot = bulletPivots[pivotIndex];
        var angles = pivot.EulerAngles;
        if (useCamRaycastedBulletPoint && FPSCamera.instance is { } cam && cam)
        {
            var to = cam.GetCamLookBulletPoint() - pivot.Position;
            if (to.LengthSquared() > 1e-8f) angles = Quat.ToEuler(Quat.LookRotation(to, Vector3.UnitY));
        }
        shootRPCDelegate?.PushBulletForRPC(pivot.Position, angles);
        shootedBulletsCount++;
    }
}
