using Brekko.Engine;

namespace Brekko.Game.weapons;

/// <summary>The base of every weapon. So far what the character calls of it; shooting itself comes with the weapons.</summary>
public partial class BaseWeaponScript : Behaviour
{
    /// <summary>Where the first-person camera rides while this weapon is held (absent: the head's eye point).</summary>
    public Transform? fpsCameraPivot;
    /// <summary>Seconds the aim mark rests on an enemy before auto-shoot starts.</summary>
    public float autoshootAimDelay = 0.2f;

    /// <summary>Refills the magazine; the reload itself comes with the weapons.</summary>
    public virtual void Reload() { }

    /// <summary>Ends the shooting state with its sounds and effects.</summary>
    public virtual void StopShooting() { }

    /// <summary>Index of the gun's current skin, 255 when it has none.</summary>
    public virtual byte GetCurrentSkinIndex() => 255;
}
