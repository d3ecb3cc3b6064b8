namespace Brekko.Game.weapons;

/// <summary>A gun whose shots only the holder's owner computes and sends as poses (mounted guns fire from their own animation).</summary>
public class SyncShootGun : BaseWeaponScript
{
    public override void ShootFromRPC(System.Numerics.Vector3 pos, System.Numerics.Vector3 rot) => base.ShootFromRPC(pos, rot);

    /// <summary>The gun's own animation event: on the holder's owner one shot is sent to every client.</summary>
    public virtual void PushBulletEvent()
    {
        if (!IsOwnerCopy || bulletPivots.Length == 0 || shootRPCDelegate == null) return;
        var index = shootType == ShootType.ByQueue ? shootedBulletsCount % bulletPivots.Length : 0;
        ammo -= 1;
        var pivot = bulletPivots[index];
        shootRPCDelegate.PushBulletForRPC(pivot.Position, pivot.EulerAngles);
        shootedBulletsCount++;
    }
}
