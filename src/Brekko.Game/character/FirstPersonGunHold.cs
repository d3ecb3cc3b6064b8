using System.Numerics;
using Brekko.Engine;
using Brekko.Game.weapons;

namespace Brekko.Game.character;

/// <summary>
/// In the own first-person view the gun wing holds a gun level with the look at rest too. The clips' rest pose
/// lowers the gun towards the ground, which from the view behind the hand showed only the top of its body as a
/// flat box until the first shot raised it. Other players' copies and the own third-person view keep the clips'
/// pose; a reload, a throw, a switch and melee blows keep theirs as well.
/// </summary>
public sealed class FirstPersonGunHold : Behaviour
{
    public CharacterMotor? motor;
    public Transform? gunWing;
    /// <summary>Local angles of the gun wing in degrees: the pose the shoot clip raises it to.</summary>
    public Vector3 holdRotation = new(-80f, 0f, 8f);
    /// <summary>The upper-body state in which the wing is free ("Layer.State").</summary>
    public string restState = "TopMovement.Idle";
    /// <summary>Full-body states in which the wing is busy: the switch.</summary>
    public string[] busyStates = ["Base.Reload"];

    /// <summary>Whether the wing is held this frame.</summary>
    public bool Holding
    {
        get
        {
            if (gunWing == null || motor == null || !motor || !motor.IsMine) return false;
            if (FPSCamera.instance is not { } view || !view || !view.IsActiveAndEnabled || !ReferenceEquals(view.ourPlayer, motor)) return false;
            if (motor.playerWeaponManager?.CurrentWeapon is not { } gun || !gun || !gun.SceneObject.ActiveInHierarchy || gun.weaponClass != WeaponClass.Gun) return false;
            var animator = motor.characterAnimation?.animator;
            if (animator == null || !animator || !animator.IsInState(restState)) return false;
            foreach (var busy in busyStates)
                if (animator.IsInState(busy)) return false;
            return true;
        }
    }

    protected override void OnLateUpdate()
    {
        if (Holding) gunWing!.LocalEulerAngles = holdRotation;
    }
}
