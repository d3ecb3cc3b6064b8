using System.Numerics;
using Brekko.Engine.Physics;
using Brekko.Game.character;

namespace Brekko.Game.weapons;

/// <summary>A hand-held weapon whose blow is decided by its owner's client alone: a short line from the first pivot.</summary>
public class BaseMeleeWeapon : BaseWeaponScript
{
    public const string BodyPartTag = "BodyPart";
    /// <summary>Reach of the blow on a client that does not own the weapon.</summary>
    public const float RemoteReach = 1.5f;

    public int hitLayers;
    public float attackDistance = 1.5f;

    /// <summary>The blow, at the melee animation's hit frame.</summary>
    public virtual void ApplyDamege()
    {
        if (shootSound != null && shootSound) shootSound.Play();
        if (bulletPivots.Length == 0 || bulletPivots[0] == null) return;
        var pivot = bulletPivots[0];
        var p = pivot.Position;
        Vector3 end;
        if (IsOwnerCopy && FPSCamera.instance is { } cam && cam && cam.GetCamLookBulletPoint() - p is var toAim && toAim.LengthSquared() > 1e-8f)
            end = p + attackDistance * Vector3.Normalize(toAim);
        else if (IsOwnerCopy) end = p + attackDistance * pivot.Forward;
        else end = p + RemoteReach * pivot.Forward;
        if (!Physics.LineCast(p, end, out var hit, hitLayers, QueryTriggers.Include)) return;
        var box = hit.Collider.SceneObject.GetComponentInParent<IDamageReciver>();
        if (box == null) return;
        if (hit.Collider.CompareTag(BodyPartTag) && WeaponsPoolManager.instance is { } pool && pool) pool.ShowBloodParticles(hit.Point, hit.Normal);
        box.Damage(gunInfo.damage, parentViewID);
    }
}
