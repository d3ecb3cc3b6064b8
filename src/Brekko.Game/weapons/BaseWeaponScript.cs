using Brekko.Engine;

namespace Brekko.Game.weapons;

/// <summary>
/// The base of every weapon. So far what the character and its animation events call of it; each call is a
/// hook the guns fill in, and the base does nothing, so a character holding a bare weapon still animates.
/// </summary>
public partial class BaseWeaponScript : Behaviour
{
    /// <summary>Where the first-person camera rides while this weapon is held (absent: the head's eye point).</summary>
    public Transform? fpsCameraPivot;
    /// <summary>Seconds the aim mark rests on an enemy before auto-shoot starts.</summary>
    public float autoshootAimDelay = 0.2f;
    /// <summary>Seconds between two shot starts.</summary>
    public float shootDuration;
    /// <summary>The weapon's pose index in the character's animator ("WeaponIndex").</summary>
    public float animIndex;
    /// <summary>Shoots in a loop while the trigger is held.</summary>
    public bool isLoopShooting;
    /// <summary>Has a shoot-cycle animation of its own.</summary>
    public bool hasShootCycle;
    /// <summary>Resumes fire after a reload while the attack pose holds.</summary>
    public bool continueSootAfterReload;
    [NonSerialized] public bool isReloading;

    /// <summary>Refills the magazine; the reload itself comes with the weapons.</summary>
    public virtual void Reload() { }

    /// <summary>Starts a shooting cycle on this copy.</summary>
    public virtual void StartShooting(float holdStrength) { }

    /// <summary>Ends the shooting state with its sounds and effects.</summary>
    public virtual void StopShooting() { }

    /// <summary>Fires one shot on this client: the shoot animation's firing frame.</summary>
    public virtual void PushBullet() { }

    /// <summary>The reload began on this copy: shooting stops.</summary>
    public virtual void OnReload() { }

    /// <summary>The reload animation reached its end: the magazine is full.</summary>
    public virtual void OnReloadFinished() { }

    /// <summary>The shoot animation ended one cycle.</summary>
    public virtual void OnShootCycleEnded() { }

    public virtual void PlayShootSound() { }

    public virtual void PlayReloadSound() { }

    public virtual void PlayBoltSound() { }

    /// <summary>Index of the gun's current skin, 255 when it has none.</summary>
    public virtual byte GetCurrentSkinIndex() => 255;
}
