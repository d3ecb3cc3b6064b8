using System.Collections;
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Animation;
using Brekko.Engine.Audio;
using Brekko.Engine.Maths;
using Brekko.Engine.Rendering;
using Brekko.Engine.Physics;
using Brekko.Game.frontend;

namespace Brekko.Game.vehicles;

/// <summary>
/// A plane. The pilot's client, once it owns the view, flies it: the throttle sets the speed along the nose,
/// the stick pitches and rolls it, a bank turns it, and letting the stick go levels it. Every other copy is
/// kinematic and follows the generic motion synchroniser. An empty plane glides down under gravity at the
/// speed it was left with and is parked by its owner five seconds later, also when its pilot left the room.
/// </summary>
public class PlaneController : Aircraft
{
    /// <summary>The owner's re-check after physics comes on, in seconds.</summary>
    public const float ParkRecheck = 3f;
    /// <summary>An empty plane is parked this long after its pilot left.</summary>
    public const float ParkAfterLeave = 5f;
    /// <summary>The throttle an empty plane keeps: it creeps, never flies.</summary>
    public const float LeftThrottle = -0.01f;
    public const float ThrottleRise = 5f, ThrottleFall = 0.5f;
    public const float FireShown = 2.8f;

    /// <summary>The last stick deflection, written by the panel; the plane itself does not read it.</summary>
    [NonSerialized] public Vector2 delta;
    /// <summary>The throttle, -0.001..1, set by <see cref="SetAccel"/>.</summary>
    [NonSerialized] public float liftForce;
    public AudioSource? engineSound;
    /// <summary>Exhaust effects played while a pilot sits; empty entries are skipped.</summary>
    public ParticleEmitter?[] particleVFXs = [];
    /// <summary>Optional: "Crash" is played in the crash; the bird drives its "Speed".</summary>
    public Animator? animator;
    /// <summary>The propeller turns while a pilot sits; may be absent.</summary>
    public RotateObjest? propeller;
    public float m_MovementSpeed = 10f;
    /// <summary>Where the plane rig stands, in the plane's own axes.</summary>
    public Vector3 cameraOffset = new(0f, 1f, -6f);
    public float m_RotationSpeed = 60f;
    [NonSerialized] public PhysicsBody? m_Rigidbody;
    /// <summary>Degrees of turn per physics step at a full bank.</summary>
    public float m_YawSensibilityOnRoll = 0.33f;
    [NonSerialized] public float bufLiftForce;

    [NonSerialized] private bool fireShown;
    private float leftThrottle;
    // The glide of a plane whose pilot left the room, as this client saw it fly; none after a normal leave.
    private Vector3? carriedGlide;

    public bool IsDodging => false;

    protected override void OnStart()
    {
        DisablePhysics();
        m_Rigidbody = rb;
        if (m_Rigidbody != null) m_Rigidbody.UseGravity = false;
        base.OnStart();
        propeller?.Stop();
    }

    protected override void OnFixedUpdate() => UpdateYawFromRoll();

    // ---- flight ----

    public virtual void SetAccel(float force)
    {
        if (float.IsFinite(force)) liftForce = Mathx.Clamp(force, -1f, 1f);
    }

    public void SetDelta(Vector2 d) => delta = d;

    /// <summary>One flight step along the direction (the panel passes the nose every physics step).</summary>
    public void Move(Vector3 direction, bool sprint, bool dodge)
    {
        var body = m_Rigidbody;
        if (body == null || body.IsKinematic || !Mathx.IsFinite(direction)) return;
        var dt = Time.Delta;
        bufLiftForce = Mathx.Lerp(bufLiftForce, liftForce, dt * (liftForce > 0f ? ThrottleRise : ThrottleFall));
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        var speed = bufLiftForce * m_MovementSpeed;
        body.MovePosition(body.Position + Mathx.NormalizedOrZero(direction) * speed * dt);
        if (engineSound != null && engineSound && m_MovementSpeed != 0f) engineSound.pitch = speed / m_MovementSpeed;
    }

    public void AddPitch(float amount) => Turn(Transform.Right, amount);

    public void AddRoll(float amount, bool dodge) => Turn(Transform.Forward, amount);

    private void Turn(Vector3 axis, float amount)
    {
        if (!float.IsFinite(amount)) return;
        var angle = Time.Delta * m_RotationSpeed * Mathx.Clamp(amount, -1f, 1f);
        Transform.Rotation = Quaternion.Normalize(Quat.AngleAxis(angle, axis) * Transform.Rotation);
    }

    public void ResetPitch()
    {
        var f = Transform.Forward;
        var flat = new Vector3(f.X, 0f, f.Z);
        if (flat.LengthSquared() < 1e-8f) return;
        var target = Quat.FromToRotation(f, Vector3.Normalize(flat)) * Transform.Rotation;
        Transform.Rotation = Quat.Slerp(Transform.Rotation, target, Time.Delta);
    }

    public void ResetRoll()
    {
        var f = Transform.Forward;
        var side = Vector3.Cross(Vector3.UnitY, f);
        if (side.LengthSquared() < 1e-8f) return;
        var target = Quat.FromToRotation(Transform.Right, Vector3.Normalize(side)) * Transform.Rotation;
        Transform.Rotation = Quat.Slerp(Transform.Rotation, target, Time.Delta);
    }

    public void ResetOrientation()
    {
        var f = Transform.Forward;
        var flat = new Vector3(f.X, 0f, f.Z);
        if (flat.LengthSquared() < 1e-8f) return;
        var target = Quat.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
        Transform.Rotation = Quat.Lerp(Transform.Rotation, target, Time.Delta);
    }

    /// <summary>A banked plane turns: a fixed share per physics step of how far its up leans along its flattened right.</summary>
    public void UpdateYawFromRoll()
    {
        if (m_Rigidbody == null || m_Rigidbody.IsKinematic) return;
        var right = Transform.Right;
        var r = new Vector3(right.X, 0f, right.Z);
        if (r.LengthSquared() < 1e-8f) return;
        r = Vector3.Normalize(r);
        var u = Transform.Up;
        var s = u.Y < 0f ? -1f : 1f;
        var angle = m_YawSensibilityOnRoll * s * Vector3.Dot(u, r);
        if (angle == 0f || !float.IsFinite(angle)) return;
        Transform.Rotation = Quaternion.Normalize(Quat.AngleAxis(angle, Vector3.UnitY) * Transform.Rotation);
    }

    // ---- physics ----

    /// <summary>Flies by moving the body, not by gravity: only the leave's glide and the wreck fall.</summary>
    public override void EnablePhysics(bool enable)
    {
        base.EnablePhysics(enable);
        if (rb != null) rb.UseGravity = false;
        if (enable && IsMine)
        {
            CancelInvoke(nameof(DisablePhysics));
            Invoke(nameof(DisablePhysics), ParkRecheck);
        }
    }

    // ---- the pilot seat ----

    protected override void EngineRuns(bool on)
    {
        SoundAndExhaust(on);
        if (on) propeller?.StartRotating();
        else propeller?.Stop();
    }

    // The propeller of the wreck turns on as it falls.
    protected override void OnCrashStarted() => SoundAndExhaust(false);

    private void SoundAndExhaust(bool on)
    {
        Loop(engineSound, on);
        ShowParticles(on);
    }

    public override void OnPlayerLeaveMe(character.CharacterMotor player)
    {
        // The glide keeps the throttle in force at the moment of leaving, whenever the call comes back here.
        leftThrottle = liftForce;
        base.OnPlayerLeaveMe(player);
        bufLiftForce = 0f;
        liftForce = 0f;
        delta = Vector2.Zero;
    }

    public override void OnPlayerLeaveMeRPC()
    {
        base.OnPlayerLeaveMeRPC();
        RestartLeave();
    }

    protected override IEnumerator LeaveSequence() => OnPlayerLeaveMeRPCrt();

    /// <summary>The leave on every client: engine off; the owner lets the plane glide and parks it five seconds later.</summary>
    public virtual IEnumerator OnPlayerLeaveMeRPCrt()
    {
        isBusyByPlayer = false;
        EngineRuns(false);
        if (IsMine && rb != null)
        {
            // A recheck still pending from the seat would park the plane in the air before the glide ends.
            CancelInvoke(nameof(DisablePhysics));
            rb.UseGravity = true;
            rb.Velocity = carriedGlide ?? Transform.Forward * leftThrottle * m_MovementSpeed;
        }
        leftThrottle = 0f;
        carriedGlide = null;
        liftForce = LeftThrottle;
        yield return new WaitSeconds(ParkAfterLeave);
        if (isBusyByPlayer != IsMine) EnablePhysics(false);
    }

    /// <summary>
    /// A pilot who left the room sent no leave: every client that stays runs it, and whoever controls the view
    /// now carries on the glide from the speed it saw, so the plane comes down and parks instead of hanging.
    /// </summary>
    protected override void OnDriverLeftRoom()
    {
        if (gunController != null) StopShootRPC();
        StartRoutine(TakeOverGlide());
    }

    private IEnumerator TakeOverGlide()
    {
        var seen = seenVelocity;
        // The view passes to the master as the player goes; give it a frame to be seen here.
        yield return null;
        if (IsMine && rb != null && !crashed)
        {
            EnablePhysics(true);
            carriedGlide = Mathx.IsFinite(seen) ? seen : Vector3.Zero;
        }
        RestartLeave();
    }

    public void ShowParticles(bool show)
    {
        foreach (var p in particleVFXs)
        {
            if (p == null || !p) continue;
            if (show) p.Play();
            else p.Stop();
        }
    }

    // ---- hit points and the crash ----

    public override void CreateHighlyDamagedFX()
    {
        if (fireShown || Fire == null || FumePivot == null) return;
        fireShown = true;
        Fire.SetActive(true);
        StartRoutine(HideFireLater());
    }

    private IEnumerator HideFireLater()
    {
        yield return new WaitSeconds(FireShown);
        if (Fire != null && Fire) Fire.SetActive(false);
    }

    protected override void OnWreckShown()
    {
        if (animator != null && animator) animator.Play("Crash");
    }

    public override void CreateCrashFX()
    {
        if (FumePivot == null) return;
        if (Explosion != null) Explosion.SetActive(true);
        if (crashAudio != null && crashAudio) crashAudio.Play();
    }

    public override float VelMagnitude() => seenVelocity.Length();
}
