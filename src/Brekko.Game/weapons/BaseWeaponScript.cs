using Brekko.Engine;

namespace Brekko.Game.weapons;

/// <summary>The base of every weapon. So far what the character calls of it; shooting itself comes with the weapons.</summary>
public partial class BaseWeaponScript : Behaviour
{
    /// <summary>Ends the shooting state with its sounds and effects.</summary>
    public virtual void StopShooting() { }

    /// <summary>Index of the gun's current skin, 255 when it has none.</summary>
    public virtual byte GetCurrentSkinIndex() => 255;
}
