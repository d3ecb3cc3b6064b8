using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Input;
using Brekko.Engine.Rendering;

namespace Brekko.Game.character;

/// <summary>
/// Drives the own character from the keyboard until the on-foot controls and cameras exist: "Horizontal" and
/// "Vertical" walk, a held left mouse button turns with "Mouse X", "Jump" jumps and, held in the air, flies the
/// jetpack; the scene camera follows behind. Does nothing on remote copies.
/// </summary>
public sealed class KeyboardCharacterInput : Behaviour
{
    /// <summary>Degrees of turn per unit of "Mouse X".</summary>
    public float turnSpeed = 0.3f;
    /// <summary>Seconds "Jump" is held in the air before the jetpack starts.</summary>
    public float jetHoldTime = 0.25f;
    /// <summary>Where the scene camera sits, in the character's own axes.</summary>
    public Vector3 cameraOffset = new(0f, 2.4f, -4.2f);
    public bool moveCamera = true;

    private CharacterMotor? motor;
    private float jumpHeld;

    protected override void OnCreate() => motor = GetComponent<CharacterMotor>();

    protected override void OnUpdate()
    {
        if (motor == null || !motor.IsMine || motor.isPaused) return;
        motor.moveNormalDir = new Vector2(InputState.GetAxis("Horizontal"), InputState.GetAxis("Vertical"));
        if (InputState.GetMouseButton(MouseButton.Left))
            Transform.Rotate(Vector3.UnitY, InputState.GetAxis("Mouse X") * turnSpeed, Space.World);
        if (InputState.GetButtonDown("Jump"))
        {
            jumpHeld = 0f;
            motor.Jump();
        }
        var jet = motor.myJetPack;
        if (InputState.GetButton("Jump"))
        {
            jumpHeld += Time.Delta;
            if (jet != null && !jet.isRunning && jumpHeld > jetHoldTime && motor.timeInAir > 0f) jet.StartFlight();
        }
        else if (jet != null && jet.isRunning)
        {
            jet.StopFlight();
        }
    }

    protected override void OnLateUpdate()
    {
        if (!moveCamera || motor == null || !motor.IsMine) return;
        var cam = Camera.Main;
        if (cam == null) return;
        var eye = Transform.TransformPoint(cameraOffset);
        cam.Transform.Position = eye;
        cam.Transform.LookAt(Transform.Position + new Vector3(0f, 1.3f, 0f));
    }
}
