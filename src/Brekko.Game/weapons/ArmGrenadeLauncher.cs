/*
 * Throws a grenade whose speed grows with the hold value of the press. StartShooting stores that
 * value; PushBullet, on the holder's owner alone, turns it into a strength and passes it with the
 * muzzle pose to the character, spending one round. ThrowFromRPC then spawns and launches a
 * grenade from whatever pose and strength it is given.
 */
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Game.match;

namespace Brekko.Game.weapons;

/// <summary>The hand-held grenade launcher: one throw per press, its strength from how long the fire control was held.</summary>
public class ArmGrenadeLauncher : SyncShootGun
{
    public const float BaseStrength = 5f, HoldStrengthFactor = 8f, ThrowTorque = 11f;

    public SceneObject? grenadeBulletPlaceholder;
    [NonSerialized] public float holdStrength;

    protected override void OnEnable()
    {
        base.OnEnable();
        grenadeBulletPlaceholder?.SetActive(ammo > 0);
    }

    public override void StartShooting(float holdStrength)
    {
        base.StartShooting(holdStrength);
        this.holdStrength = holdStrength;
    }

    public override void PushBullet()
    {
        if (!IsOwnerCopy) return;
        var me = GameController.instance is { } hub && hub && hub.OurPlayer is { } own && own ? own : Player;
        if (ammo <= 0)
        {
            if (shootSound != null)
            {
                shootSound.Stop();
                if (!shootSound.IsPlaying && dryFireClip != null) shootSound.PlayOneShot(dryFireClip);
            }
        }
        else
        {
            // A hold value of 0.5 gives 5 + 0.5 * 8 = 9, and a value of 0 still throws at 5.
            if (bulletPivots.Length > 0 && bulletPivots[0] != null)
                me?.ThrowBulletForRPC(bulletPivots[0].Position, bulletPivots[0].EulerAngles, BaseStrength + holdStrength * HoldStrengthFactor);
            ammo -= 1;
        }
        grenadeBulletPlaceholder?.SetActive(ammo > 0);
        me?.StopShooting();
    }

    public override void ThrowFromRPC(Vector3 pos, Vector3 rot, float strength)
    {
        if (shootSound != null && !shootSound.IsPlaying) shootSound.Play();
        var pool = WeaponsPoolManager.instance;
        if (pool == null || !pool || parentNetworkView == null) return;
        var grenade = pool.CreateBullet<BaseGrenade>(bulletType, pos, Quat.Euler(rot), parentNetworkView, IsOwnerCopy);
        if (grenade == null) return;
        // Must precede Throw: spawning clears parentView on a grenade, and ArmGrenade.Throw reads
        // it to arm the wait for the owner's blast point.
        grenade.parentView = parentNetworkView;
        Player?.Follow(grenade);
        grenade.Throw(strength, ThrowTorque);
    }

    public override bool OnFindAmmo()
    {
        ammo += _findedAmmoBonusCount;
        // The throw that spent the last round hid the placeholder, so new ammunition has to show
        // it again.
        grenadeBulletPlaceholder?.SetActive(true);
        return true;
    }
}
