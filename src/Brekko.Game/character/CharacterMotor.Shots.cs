using Brekko.Engine;
using Brekko.Net.Protocol;
using Brekko.Net.Views;

namespace Brekko.Game.character;

// The shooting cycle's relay: the owner starts and stops it, every copy plays the attack animation, and the
// animation's firing frame fires each copy's own shot.
public sealed partial class CharacterMotor
{
    /// <summary>Starts a shooting cycle on the owner copy and tells the others.</summary>
    public void StartShoot(float holdStrength)
    {
        if (isNowShooting) return;
        var weapon = playerWeaponManager?.CurrentWeapon;
        if (weapon && (Time.Now - lastShootTime < weapon!.shootDuration || weapon.isReloading)) return;
        isNowShooting = true;
        if (!isOwner) return;
        StartShootRPC();
        view?.Rpc("StartShootRPC", CallTarget.Others);
    }

    /// <summary>Ends the owner's shooting cycle on every copy; a copy outside any room ends only its own.</summary>
    public void StopShooting()
    {
        if (!isOwner && view != null && view.ViewId != 0) return;
        StopShootingRPC();
        if (isOwner) view?.Rpc("StopShootingRPC", CallTarget.Others);
    }

    [NetCall(From.Owner)]
    public void StartShootRPC()
    {
        var weapon = playerWeaponManager?.CurrentWeapon;
        if (!weapon) return;
        lastShootTime = Time.Now;
        isBurstOn = true;
        weapon!.StartShooting(0f);
        characterAnimation?.Shoot();
    }

    /// <summary>
    /// The attack cycle ended on this copy. A looping gun goes on while the burst is on and the next cycle counts as a
    /// new start, so a press after the stop waits a full <c>shootDuration</c> after the last shot. Any other gun has
    /// fired the one shot of its start call: the owner's cycle is over, so auto-shoot starts the next one (one call,
    /// one shot on every copy) no sooner than <c>shootDuration</c> after this one began.
    /// </summary>
    /// <returns>Whether the attack goes on.</returns>
    public bool OnAttackCycleEnded()
    {
        var weapon = playerWeaponManager?.CurrentWeapon;
        if (weapon && weapon!.isLoopShooting && isBurstOn)
        {
            lastShootTime = Time.Now;
            return true;
        }
        isBurstOn = false;
        if (isOwner) isNowShooting = false;
        return false;
    }

    /// <summary>
    /// A switch ends the burst on every copy (the switch call reaches them all), so the old gun's loop and sound stop
    /// and the next press fires the new gun.
    /// </summary>
    public void OnWeaponSwitching()
    {
        if (!isNowShooting && !isBurstOn) return;
        StopShootingRPC();
    }

    /// <summary>The shoot animation's firing frame: the gun in hand fires one shot on this client.</summary>
    public void PushBullet()
    {
        var weapon = playerWeaponManager?.CurrentWeapon;
        if (weapon && weapon!.IsActiveAndEnabled) weapon.PushBullet();
    }

    /// <summary>The melee animation's hit frame.</summary>
    public void ApplyMeleeAttack()
    {
        var weapon = playerWeaponManager?.CurrentWeapon;
        if (weapon && weapon!.IsActiveAndEnabled) playerWeaponManager!.ApplyMeleeAttack();
    }
}
