using Brekko.Engine.Rendering;

namespace Brekko.Game.weapons;

/// <summary>A flamethrower: a flame while attacking and a pilot flame otherwise; its damage reaches <see cref="attackDist"/>.</summary>
public class FlameThrowerGun : BaseWeaponScript
{
    public ParticleEmitter? fireFlameAttack;
    public ParticleEmitter? fireFlameIdle;
    public float attackDist = 5f;

    public override void StopShooting()
    {
        base.StopShooting();
        fireFlameAttack?.Stop();
        fireFlameIdle?.Play();
    }

    public override void PushBullet()
    {
        if (fireFlameAttack != null && !fireFlameAttack.IsPlaying)
        {
            fireFlameIdle?.Stop();
            fireFlameAttack.Play();
        }
        ContactWeapon.Strike(this, attackDist);
    }
}
