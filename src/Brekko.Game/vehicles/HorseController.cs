using System.Collections;
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Animation;
using Brekko.Engine.Maths;
using Brekko.Engine.Physics;
using Brekko.Net.Client;

namespace Brekko.Game.vehicles;

/// <summary>
/// A horse: a mount that walks like a character rather than rolling like a body. The owner of its view (its
/// rider, who takes the view with the seat) moves it every frame on its character mover, which slides it along
/// the ground and lets it fall; every other copy follows the generic motion synchroniser. Every client plays
/// the walk from how far its copy moved in the frame. At zero hit points it dies with its clip and is removed.
/// </summary>
public class HorseController : Vehicle
{
    public const string WalkParameter = "moveK", DieState = "Die";
    /// <summary>Movement measure (70 times the frame's squared distance) under which the horse stands.</summary>
    public const float WalkThreshold = 0.03f;
    public const float DieFade = 0.1f, RemoveAfter = 2.5f;

    public CharacterMover? characterController;
    public Animator? animator;
    /// <summary>Forward input, -1..1; the panel writes it every frame.</summary>
    [NonSerialized] public float accel;
    /// <summary>Turn input, -1..1 (right positive); the panel writes it every frame.</summary>
    [NonSerialized] public float steer;
    public CarCamParams camFollowSettings = new();
    /// <summary>Speed at full forward, units per second.</summary>
    public float maxSpeed = 11f;
    /// <summary>Degrees of turn per frame at full steer.</summary>
    public float maxRotationSpeed = 2.1f;
    [NonSerialized] public float currentSpeed;
    [NonSerialized] public Vector3 prevPos;
    [NonSerialized] public Vector3 v;
    private static int moveK = -1;

    protected override void OnCreate()
    {
        // A horse has no booster and no motion smoother of its own; it takes damage through its template's hit boxes.
        base.OnCreate();
        booster = null;
        smoothMove = null;
        characterController ??= GetComponent<CharacterMover>();
        if (moveK < 0) moveK = Animator.ParameterId(WalkParameter);
    }

    protected override void OnStart()
    {
        SetWalk(0f);
        base.OnStart();
        prevPos = Transform.Position;
    }

    protected override void OnUpdate()
    {
        UpdateSpeed();
        // A carried horse goes where its holder takes it.
        if (IsMine && !crashed && !IsCarried) Move();
        SetWalk(currentSpeed < WalkThreshold ? 0f : 1f);
    }

    /// <summary>Measures how far the horse moved since the last frame.</summary>
    public void UpdateSpeed()
    {
        var p = Transform.Position;
        v = p - prevPos;
        currentSpeed = 70f * v.LengthSquared();
        prevPos = p;
    }

    /// <summary>One frame of movement on the owner; without a rider the inputs are 0 and it only settles.</summary>
    public virtual void Move()
    {
        var a = float.IsFinite(accel) ? Mathx.Clamp(accel, -1f, 1f) : 0f;
        var s = float.IsFinite(steer) ? Mathx.Clamp(steer, -1f, 1f) : 0f;
        // Steering is mirrored going backwards, as a rider reining back expects.
        var turn = (a >= 0f ? s : -s) * maxRotationSpeed;
        if (turn != 0f) Transform.Rotation = Quaternion.Normalize(Quat.AngleAxis(turn, Transform.Up) * Transform.Rotation);
        if (characterController != null && characterController.Enabled) characterController.SimpleMove(Transform.Forward * a * maxSpeed);
    }

    public void SetAccel(float value) => accel = value;
    public void SetSteer(float value) => steer = value;

    private void SetWalk(float value)
    {
        if (animator != null && animator && animator.HasParameter(WalkParameter)) animator.SetFloat(moveK, value);
    }

    /// <summary>True while this copy plays the walk.</summary>
    public bool Walking => animator != null && animator && animator.HasParameter(WalkParameter) && animator.GetFloat(moveK) > 0.5f;

    // ---- the rider ----

    public override void OnPlayerSitMeRPC(int playerViewId)
    {
        base.OnPlayerSitMeRPC(playerViewId);
        StopRoutine(nameof(OnPlayerLeaveMeRPCrt));
        isBusyByPlayer = true;
    }

    public override void OnPlayerLeaveMeRPC()
    {
        base.OnPlayerLeaveMeRPC();
        StopRoutine(nameof(OnPlayerLeaveMeRPCrt));
        StartRoutine(nameof(OnPlayerLeaveMeRPCrt));
    }

    private IEnumerator OnPlayerLeaveMeRPCrt()
    {
        accel = 0f;
        steer = 0f;
        isBusyByPlayer = false;
        StopShootRPC();
        yield return null;
        SetWalk(0f);
    }

    /// <summary>A rider who left the room leaves the horse standing, as a rider who got off.</summary>
    protected override void OnDriverLeftRoom()
    {
        StopRoutine(nameof(OnPlayerLeaveMeRPCrt));
        StartRoutine(nameof(OnPlayerLeaveMeRPCrt));
    }

    // ---- death ----

    protected override void OnHitPointsGone()
    {
        if (crashed) return;
        StartRoutine(nameof(OnCrash));
    }

    private IEnumerator OnCrash()
    {
        VehicleCrashed();
        accel = steer = 0f;
        if (animator != null && animator) animator.CrossFade(DieState, DieFade);
        yield return new WaitSeconds(RemoveAfter);
        if (IsMine && view != null) Online.Destroy(view);
    }

    /// <summary>True while this copy plays the death clip.</summary>
    public bool Dying => animator != null && animator && animator.IsInState(DieState);

    public override float VelMagnitude() => Time.Delta > 0f ? v.Length() / Time.Delta : 0f;
}
