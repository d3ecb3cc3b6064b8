using System.Collections;
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Audio;
using Brekko.Engine.Maths;
using Brekko.Engine.Physics;
using Brekko.Game.frontend;
using Brekko.Net.Client;
using Brekko.Net.Views;

namespace Brekko.Game.vehicles;

/// <summary>
/// A helicopter. The pilot's client, once it owns the view, flies it by setting the body's velocity every
/// physics step from the stick and the lift buttons, so it hovers where the controls are let go; the body
/// leans with the stick. Every other copy is kinematic and follows the generic motion synchroniser. An empty
/// helicopter is parked (kinematic) by its owner: after a leave it falls freely for a while, then levels.
/// The rescue helicopter of the co-operative mission derives from it.
/// </summary>
public class HelicopterController : Vehicle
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
    /// <summary>The wreck goes this long after its explosion.</summary>
    public const float CrashDestroyDelay = 2.7f;
    /// <summary>Torque of the crash spin, per unit of mass.</summary>
    public const float CrashSpin = 160f;

    /// <summary>The rotor sound; plays on every client while a pilot sits.</summary>
    public AudioSource? HelicopterSound;
    /// <summary>The visible body, levelled with the helicopter when it is parked.</summary>
    public SceneObject? heliBody;
    public HeliCamSetings cameraSettings = new();
    [NonSerialized] public PhysicsBody? rb;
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
    /// <summary>Where the fire and the explosion show.</summary>
    public Transform? FumePivot;
    [NonSerialized] public float deltaY, deltaX, liftForceLelp;
    /// <summary>The heavy-damage fire (a child effect of the template), shown until the crash.</summary>
    public SceneObject? Fire;
    /// <summary>The explosion effect, shown at the crash.</summary>
    public SceneObject? Explosion;
    public AudioSource? crashAudio;
    /// <summary>The rotors turn while a pilot sits; may be empty.</summary>
    public RotateObjest[] rotors = [];

    [NonSerialized] public bool physicsOn;
    /// <summary>Velocity of the helicopter as this client sees it move, for a copy that has to carry on a flight it did not fly.</summary>
    [NonSerialized] public Vector3 seenVelocity;
    private Vector3 lastSeenAt;

    protected override void OnCreate()
    {
        base.OnCreate();
        rb = GetComponent<PhysicsBody>();
        lastSeenAt = Transform.Position;
    }

    protected override void OnStart()
    {
        if (IsMine) Invoke(nameof(DisablePhysics), FirstParkCheck);
        base.OnStart();
        SpinRotors(false);
    }

    protected override void OnUpdate()
    {
        var dt = Time.Delta;
        if (dt > 0f)
        {
            var v = (Transform.Position - lastSeenAt) / dt;
            if (Mathx.IsFinite(v)) seenVelocity = Vector3.Lerp(seenVelocity, v, Mathx.Clamp01(dt * 5f));
        }
        lastSeenAt = Transform.Position;
        var mine = IsMine;
        if (isClone == mine)
        {
            isClone = !mine;
            OnOwnerTransfer(!mine);
        }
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
        physicsOn = enable;
        if (rb != null)
        {
            rb.IsKinematic = !enable;
            if (enable) rb.WakeUp();
        }
        if (!IsMine) return;
        CancelInvoke(nameof(DisablePhysics));
        Invoke(nameof(DisablePhysics), ParkRecheck);
    }

    /// <summary>Ownership arrived or left. A pilot who sat before the view came flies from its arrival on.</summary>
    public override void OnOwnerTransfer(bool hasBecomeClone)
    {
        if (hasBecomeClone)
        {
            if (physicsOn || rb is { IsKinematic: false }) EnablePhysics(false);
        }
        else if (myDriver != null && myDriver && myDriver.IsMine) EnablePhysics(true);
    }

    // ---- the pilot seat ----

    public override void OnPlayerSitMeRPC(int playerViewId)
    {
        base.OnPlayerSitMeRPC(playerViewId);
        StopRoutine(nameof(LeaveSequence));
        if (IsMine) CancelInvoke(nameof(DisablePhysics));
        if (Online.FindView(playerViewId) is { } pv && pv)
        {
            myDriver ??= pv.GetComponent<character.CharacterMotor>();
            // Only the pilot's client flies, and only once the view is its own; elsewhere the copy follows.
            EnablePhysics(pv.IsMine && IsMine);
        }
        isBusyByPlayer = true;
        liftForceLelp = deltaX = deltaY = 0f;
        if (HelicopterSound != null && HelicopterSound)
        {
            HelicopterSound.loop = true;
            if (!HelicopterSound.IsPlaying) HelicopterSound.Play();
        }
        SpinRotors(true);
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
        StopRoutine(nameof(LeaveSequence));
        StartRoutine(nameof(LeaveSequence));
    }

    private IEnumerator LeaveSequence()
    {
        isBusyByPlayer = false;
        if (HelicopterSound != null && HelicopterSound) HelicopterSound.Stop();
        SpinRotors(false);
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

    // ---- hit points and the crash ----

    public override void CreateHighlyDamagedFX()
    {
        if (Fire != null && !Fire.ActiveSelf) Fire.SetActive(true);
    }

    protected override void OnHitPointsGone()
    {
        if (crashed) return;
        StartRoutine(nameof(OnCrash));
    }

    private IEnumerator OnCrash()
    {
        VehicleCrashed();
        if (HelicopterSound != null && HelicopterSound) HelicopterSound.Stop();
        SpinRotors(false);
        yield return null;
        CreateCrashFX();
        if (IsMine) AddCrashPhysics();
        yield return new WaitSeconds(CrashDestroyDelay);
        if (IsMine && view != null) Online.Destroy(view);
    }

    public override void CreateCrashFX()
    {
        if (Fire != null) Fire.SetActive(false);
        if (Explosion != null) Explosion.SetActive(true);
        if (crashAudio != null && crashAudio) crashAudio.Play();
    }

    /// <summary>The wreck falls and spins on the owner.</summary>
    public void AddCrashPhysics()
    {
        if (rb == null) return;
        CancelInvoke(nameof(DisablePhysics));
        rb.IsKinematic = false;
        rb.UseGravity = true;
        rb.WakeUp();
        rb.AddTorqueImpulse(Vector3.UnitY * CrashSpin * rb.Mass / 100f);
    }

    public override float VelMagnitude() => IsMine && rb != null ? rb.Velocity.Length() : seenVelocity.Length();
}
