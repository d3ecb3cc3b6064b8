using Brekko.Engine;

namespace Brekko.Game.weapons;

/// <summary>Holds one gun's statistics record as template data.</summary>
public class GunInfoMB : Behaviour
{
    public BaseWeaponScript.GunInfo gunInfo = new();
}
