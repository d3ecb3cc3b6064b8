using Brekko.Engine;
using Brekko.Engine.Rendering;

namespace Brekko.Game.character;

// What the on-foot controls and cameras call on the own character; the shooting cycle's relay is beside it.
public sealed partial class CharacterMotor
{
    private const string EyePointPath = "hips/spine/neck/head/eyePoint";
    private Transform? eyePoint;

    /// <summary>Where the first-person camera rides: the current weapon's camera pivot, else the head's eye point.</summary>
    public Transform? FPSCameraPosition
    {
        get
        {
            if (playerWeaponManager?.CurrentWeapon is { } gun && gun && gun.fpsCameraPivot != null) return gun.fpsCameraPivot;
            return eyePoint ??= Transform.Find(EyePointPath) ?? Transform;
        }
    }

    /// <summary>The aim mark found an enemy while auto-shoot is on.</summary>
    public void OnCursorFindAim()
    {
        if (!isNowShooting) StartShoot(0f);
    }

    /// <summary>The aim mark left the enemy while auto-shoot is on.</summary>
    public void OnCursorLostAim() => StopShooting();
}
