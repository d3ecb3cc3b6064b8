using System.Collections;
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Audio;
using Brekko.Engine.Maths;
using Brekko.Game.frontend;

namespace Brekko.Game.vehicles;

/// <summary>
/// A helicopter. The pilot's client, once it owns the view, flies it by setting the body's velocity every
/// physics step from the stick and the lift buttons, so it hovers where the controls are let go; the body
/// leans with the stick. Every other copy is kinematic and follows the generic motion synchroniser. An empty
/// helicopter is parked (kinematic) by its owner: after a leave it falls freely for a while, then levels.
/// The rescue helicopter of the co-operative mission derives from it.
/// </summary>
public class HelicopterController : Aircraft
{
    /// <summary>The owner's first park check after the start, in seconds.</summary>
    public const float FirstParkCheck = 3f;
    /// <summary>After every physics switch the owner checks again this much later.</summary>
    public const float ParkRecheck = 5f;
    /// <summary>An empty helicopter is levelled and parked this long after its pilot left.</summary>
    public const float ParkAfterLeave = 6f;
    /// <summary>Nose-down lean at full forward stick, nose-up at full back stick and bank at full side stick, in degrees.</summary>
    public const float NoseDown = 29f, NoseUp = 15f, Bank = 29f;
    /// <summary>Rate per second at which the stick and the lift are smoothed.</summary>
    public const float InputSmoothing = 4f;

    /// <summary>The rotor sound; plays on every client while a pilot sits.</summary>
    public AudioSource? HelicopterSound;
    /// <summary>The visible body, levelled with the helicopter when it is parked.</summary>
    public SceneObject? heliBody;
    public HeliCamSetings cameraSettings = new();
    /// <summary>Forward speed at full stick, units per second.</summary>
    public float horizSpeed = 5f;
    /// <summary>Climb speed at full lift, units per second.</summary>
    public float vertSpeed = 5f;
    /// <summary>Turn rate at full side stick, degrees per second.</summary>
    public float rotationSpeed = 100f;
    public Transform? camPivot;
    /// <summary>The point the helicopter rig follows and looks at.</summary>
    public Transform? camLookPoint;
    /// <summary>The stick: x turns (right positive), y flies forward (positive) or back; the panel writes it.</summary>
    [NonSerialized] public Vector2 delta;
    /// <summary>1 while climbing, -1 while descending, 0 otherwise; the panel writes it.</summary>
    [NonSerialized] public float liftForce;
    [NonSerialized] public float deltaY, deltaX, liftForceLelp;
    /// <summary>The rotors turn while a pilot sits; may be empty.</summary>
    public RotateObjest[] rotors = [];

    protected override void OnStart()
    {
        if (IsMine) Invoke(nameof(DisablePhysics), FirstParkCheck);
        base.OnStart();
        SpinRotors(false);
    }

    protected override void OnFixedUpdate() => FlightStep(Time.Delta);

    /// <summary>One physics step of flight on the pilot's client.</summary>
    protected virtual void FlightStep(float dt)
    {
        if (rb == null || rb.IsKinematic || myDriver == null || !myDriver || !IsMine || crashed) return;
        // The velocity is set every step; gravity on top would still sink a hovering helicopter a little each step.
        if (rb.UseGravity) rb.UseGravity = false;
        var k = Mathx.Clamp01(dt * InputSmoothing);
        liftForceLelp = Mathx.Lerp(liftForceLelp, Finite(liftForce), k);
        deltaX = Mathx.Lerp(deltaX, Finite(delta.X), k);
        var turned = Quat.AngleAxis(dt * deltaX * rotationSpeed, Vector3.UnitY) * Transform.Rotation;
        deltaY = Mathx.Lerp(deltaY, Finite(delta.Y), k);
        var yaw = Quat.ToEuler(turned).Y;
        var pitch = deltaY >= 0f ? deltaY * NoseDown : deltaY * NoseUp;
        var rotation = Quat.Euler(pitch, yaw, deltaX * -Bank);
        Transform.Rotation = rotation;
        var forward = Quat.Rotate(rotation, Vector3.UnitZ);
        rb.Velocity = Vector3.UnitY * liftForceLelp * vertSpeed + new Vector3(forward.X, 0f, forward.Z) * deltaY * horizSpeed;
        rb.AngularVelocity = Vector3.Zero;
    }

    private static float Finite(float v) => float.IsFinite(v) ? Mathx.Clamp(v, -1f, 1f) : 0f;

    public void SetDelta(Vector2 d) => delta = d;

    public void SetLiftForce(float force) => liftForce = force;

    /// <summary>Its pilot flies it from the panel; one that a script poses shows its pilot no flying controls.</summary>
    public virtual bool PilotFlies => true;

    public Transform? CamTarget() => camPivot;

    public Transform? CamLookPoint() => camLookPoint;

    // ---- physics ----

    public override void EnablePhysics(bool enable)
    {
        base.EnablePhysics(enable);
        if (!IsMine) return;
        CancelInvoke(nameof(DisablePhysics));
        Invoke(nameof(DisablePhysics), ParkRecheck);
    }

    // ---- the pilot seat ----

    public override void OnPlayerSitMeRPC(int playerViewId)
    {
        base.OnPlayerSitMeRPC(playerViewId);
        liftForceLelp = deltaX = deltaY = 0f;
    }

    protected override void EngineRuns(bool on)
    {
        Loop(HelicopterSound, on);
        SpinRotors(on);
    }

    public override void OnPlayerLeaveMeRPC()
    {
        base.OnPlayerLeaveMeRPC();
        BeginLeave();
    }

    /// <summary>
    /// A pilot who left the room sent no leave: every client that stays runs it, and whoever controls the view
    /// now carries on the flight it saw, so the helicopter falls and parks rather than hanging in the air.
    /// </summary>
    protected override void OnDriverLeftRoom()
    {
        if (gunController != null) StopShootRPC();
        BeginLeave();
        StartRoutine(TakeOverFlight());
    }

    private IEnumerator TakeOverFlight()
    {
        // The view passes to the master as the player goes; give it a frame to be seen here.
        yield return null;
        if (!IsMine || crashed || !IsDriverPlaceFree() || rb == null) yield break;
        var v = seenVelocity;
        EnablePhysics(true);
        CancelInvoke(nameof(DisablePhysics));
        rb.UseGravity = true;
        rb.Velocity = Mathx.IsFinite(v) ? v : Vector3.Zero;
    }

    private void BeginLeave()
    {
        delta = Vector2.Zero;
        liftForce = 0f;
        // The empty helicopter falls until the leave's own check parks it: a recheck still pending from the
        // seat would park it in the air.
        if (rb != null) rb.UseGravity = true;
        CancelInvoke(nameof(DisablePhysics));
        RestartLeave();
    }

    protected override IEnumerator LeaveSequence()
    {
        isBusyByPlayer = false;
        EngineRuns(false);
        yield return new WaitSeconds(ParkAfterLeave);
        if (!isBusyByPlayer && IsMine) Park();
        else if (isBusyByPlayer && !IsMine) EnablePhysics(false);
    }

    /// <summary>Makes the empty helicopter kinematic where it is, level, with its heading kept.</summary>
    public void Park()
    {
        EnablePhysics(false);
        var yaw = Transform.EulerAngles.Y;
        Transform.Rotation = Quat.Euler(0f, yaw, 0f);
        if (heliBody != null) heliBody.Transform.Rotation = Quat.Euler(0f, heliBody.Transform.EulerAngles.Y, 0f);
    }

    private void SpinRotors(bool on)
    {
        foreach (var r in rotors)
        {
            if (r == null || !r) continue;
            if (on) r.StartRotating();
            else r.Stop();
        }
    }

    public override float VelMagnitude() => IsMine && rb != null ? rb.Velocity.Length() : seenVelocity.Length();
}
