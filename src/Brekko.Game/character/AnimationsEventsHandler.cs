using Brekko.Engine;
using Brekko.Game.weapons;

namespace Brekko.Game.character;

/// <summary>
/// Receives the events the character's clips fire at fixed frames and hands each to the motor, the animation
/// driver or the gun in hand, so shots, blows and throws happen when the animation says, on every copy.
/// </summary>
public sealed class AnimationsEventsHandler : Behaviour
{
    public CharacterMotor? characterMotor;
    /// <summary>The grenade model held in the hand, hidden when it leaves.</summary>
    public SceneObject? grenade;

    private BaseWeaponScript? Weapon =>
        characterMotor?.playerWeaponManager?.CurrentWeapon is { } w && w ? w : null;

    protected override void OnCreate() => characterMotor ??= GetComponentInParent<CharacterMotor>();

    public void ShootEvent() => characterMotor?.PushBullet();

    public void MeleeAttackEvent() => characterMotor?.ApplyMeleeAttack();

    public void TwrowGrenadeEvent()
    {
        grenade?.SetActive(false);
        characterMotor?.ThrowGrenadeAnimEvent();
    }

    public void TwrowGrenadeEventEnd()
    {
        grenade?.SetActive(false);
        characterMotor?.ThrowGrenadeAnimEventEnd();
    }

    public void ShootCycleEnded()
    {
        // A driver on the animator's own object already heard the event from the animator itself.
        if (characterMotor?.characterAnimation is { } driver && driver.SceneObject != SceneObject) driver.ShootCycleEnded();
        Weapon?.OnShootCycleEnded();
    }

    public void PlayShootSound() => Weapon?.PlayShootSound();

    public void PlayReloadSound() => Weapon?.PlayReloadSound();

    public void PlayBoltSound() => Weapon?.PlayBoltSound();

    public void OnReloadFinished() => Weapon?.OnReloadFinished();

    public void ShowArrow()
    {
        if (Weapon is Bow bow) bow.ShowArrow();
    }

    public void HideArrow()
    {
        if (Weapon is Bow bow) bow.HideArrow();
    }

    public void HideCurrentGun() { }
}
