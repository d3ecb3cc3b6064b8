using System.Collections;
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Audio;
using Brekko.Engine.Maths;
using Brekko.Engine.Physics;
using Brekko.Engine.Physics.Vehicles;
using Brekko.Game.character;
using Brekko.Game.frontend;
using Brekko.Net.Client;
using Brekko.Net.Protocol;
using Brekko.Net.Views;

namespace Brekko.Game.vehicles;

/// <summary>
/// Every wheeled vehicle. The client that owns the car's view while a driver sits drives it through the
/// engine's wheeled-vehicle package; every other copy is kinematic and follows the owner's compact motion
/// stream through the smoother, its wheels turned by <see cref="CarCloneAssist"/>. Also the car's burning,
/// crash, horn, boost calls and run-over damage.
/// </summary>
public class CarController : MotorVehicle, IStreamObserver
{
    /// <summary>Least engine time between two stream samples.</summary>
    public const float StreamPeriod = 0.14f;
    /// <summary>Degrees to stream bytes, and back: a full turn is just under 255.</summary>
    public const float AngleToByte = 0.7083f, ByteToAngle = 1.4118f;
    /// <summary>Squared speed above which the stream says the car moves.</summary>
    public const float MovingSqrSpeed = 0.05f;
    /// <summary>Squared speed from which touching another player runs it over.</summary>
    public const float RunOverSqrSpeed = 4f;
    public const float RunOverDamage = 50f;
    /// <summary>Handbrake the panel gives while neither pedal is held.</summary>
    public const float IdleHandbrake = 0.63181f;
    /// <summary>A left car keeps physics this long, so a driver who comes back drives on.</summary>
    public const float LeaveDelay = 4f;
    /// <summary>After physics comes on it is checked again this much later.</summary>
    public const float RecheckDelay = 3f;
    /// <summary>The crashed car goes this long after its explosion.</summary>
    public const float CrashDestroyDelay = 3f;
    /// <summary>How long the pair of a run-over stays apart, so one contact is one hit.</summary>
    public const float RunOverGrace = 0.6f;

    public CarInfo carInfo = new();
    public CarCamParams camFollowSettings = new();
    public Transform[] FrontWheelPivots = [];
    public Transform[] BackWheelPivots = [];
    [NonSerialized] public VehicleRoot? vp;
    [NonSerialized] public CarCloneAssist? carCloneAssist;
    [NonSerialized] public float accel, steer, brake, pitch, roll, ebrake = 1f;
    [NonSerialized] public Vector3 resPos;
    [NonSerialized] public Vector3 resRot;
    [NonSerialized] public float lastSendTime = float.NegativeInfinity;
    /// <summary>Holds a parked car on its wheels' height while the package is off.</summary>
    public BoxCollider? underCollider;
    /// <summary>The car's body box: the run-over contact is between it and the player.</summary>
    public BoxCollider? bodyCollider;
    public AudioSource? carHornAudio;
    /// <summary>Plays while the package's tyres screech (on the driving client, where the package runs).</summary>
    public AudioSource? screechAudio;
    private TireScreech? screech;

    private readonly (Collider? Other, float Until)[] runOvers = new (Collider?, float)[4];

    protected override void OnCreate()
    {
        base.OnCreate();
        vp = GetComponent<VehicleRoot>();
        carCloneAssist = GetComponent<CarCloneAssist>();
        bodyCollider ??= GetComponent<BoxCollider>();
        screech = GetComponent<TireScreech>();
        if (screech != null) screech.Changed += OnScreech;
        engine = GetComponent<VehicleEngine>();
    }

    private void OnScreech(bool on) => Loop(screechAudio, on);

    protected override void OnDestroyed()
    {
        if (screech != null) screech.Changed -= OnScreech;
        base.OnDestroyed();
    }

    protected override void OnStart()
    {
        base.OnStart();
        ebrake = 1f;
        // Parked: off, resting on its under-box; owned here it lies under gravity, elsewhere the stream moves it.
        EnablePhysics(false);
    }

    protected override void OnUpdate()
    {
        FollowOwnership();
        UpdateEnginePitch(Time.Delta);
    }

    /// <summary>Pitch of the engine loop at idle and at the top of the rev range.</summary>
    public const float IdlePitch = 0.7f, TopPitch = 1.8f;
    /// <summary>Share of the rev range a copy that only knows "moving" plays.</summary>
    public const float MovingShare = 0.45f;

    /// <summary>The engine loop rises with the revs where the package runs, and with the stream's moving byte elsewhere.</summary>
    private void UpdateEnginePitch(float dt)
    {
        if (carCloneAssist?.engineAudioSource is not { } audio || !audio) return;
        float share;
        if (physicsOn && engine != null) share = (engine.Rpm - engine.idleRpm) / MathF.Max(engine.maxRpm - engine.idleRpm, 1f);
        else share = carCloneAssist.speed > 0.5f ? MovingShare : 0f;
        var target = IdlePitch + (TopPitch - IdlePitch) * Math.Clamp(float.IsFinite(share) ? share : 0f, 0f, 1f);
        audio.pitch += (target - audio.pitch) * MathF.Min(1f, dt * 6f);
    }

    [NonSerialized] private VehicleEngine? engine;

    /// <summary>The engine loop's pitch on this client.</summary>
    public float EnginePitch => carCloneAssist?.engineAudioSource is { } a && a ? a.pitch : 0f;

    protected override void OnFixedUpdate()
    {
        if (Alive && isBusyByPlayer && IsMine) MoveCar();
        ReleaseRunOvers();
    }

    /// <summary>The panel's inputs into the package.</summary>
    public void MoveCar()
    {
        if (vp == null) return;
        vp.Throttle = accel;
        vp.Brake = brake;
        vp.Steer = steer;
        vp.Handbrake = ebrake;
    }

    public override void EnablePhysics(bool enable)
    {
        physicsOn = enable;
        vp?.SetAllEnabled(enable);
        if (rb != null)
        {
            var still = IsCarried || (!enable && !IsMine);
            rb.IsKinematic = still;
            rb.UseGravity = !still;
            if (!still) rb.WakeUp();
        }
        if (underCollider != null) underCollider.Enabled = !enable;
        carCloneAssist?.OnPhysicsToggle(enable);
        carCloneAssist?.StopEngineSound(!enable);
        if (enable)
        {
            CancelInvoke(nameof(DisablePhysics));
            Invoke(nameof(DisablePhysics), RecheckDelay);
        }
    }

    // ---- the driver seat ----

    public override void OnPlayerSitMeRPC(int playerViewId)
    {
        base.OnPlayerSitMeRPC(playerViewId);
        if (IsMine) carCloneAssist?.StopEngineSound(false);
        if (Online.FindView(playerViewId) is not { } pv || !pv) return;
        myDriver = pv.GetComponent<CharacterMotor>();
        // The driver's own client drives once the view is its own; until then ownership's arrival starts it.
        if (pv.IsMine && IsMine) EnablePhysics(true);
    }

    public override void OnPlayerLeaveMeRPC()
    {
        base.OnPlayerLeaveMeRPC();
        StopRoutine(nameof(OnPlayerLeaveMeRPCrt));
        StartRoutine(nameof(OnPlayerLeaveMeRPCrt));
    }

    private IEnumerator OnPlayerLeaveMeRPCrt()
    {
        ebrake = 1f;
        accel = brake = steer = 0f;
        MoveCar();
        isBusyByPlayer = false;
        booster?.StopBoosting();
        yield return new WaitSeconds(LeaveDelay);
        var driven = !IsDriverPlaceFree();
        if ((driven && !IsMine) || (!driven && IsMine)) EnablePhysics(false);
    }

    // ---- the motion stream ----

    public void OnStream(NetStream stream, StreamInfo info) => SyncMovementStream(stream);

    /// <summary>Position, three angle bytes, the steering byte and the moving byte, at most one sample per period.</summary>
    public virtual void SyncMovementStream(NetStream stream)
    {
        if (stream.IsWriting)
        {
            var now = Time.Now;
            if (now - lastSendTime < StreamPeriod) return;
            lastSendTime = now;
            var e = Transform.EulerAngles;
            stream.Send(Transform.Position);
            stream.Send(AngleByteOf(e.X));
            stream.Send(AngleByteOf(e.Y));
            stream.Send(AngleByteOf(e.Z));
            stream.Send(SteerByteOf(vp?.Steering ?? 0f));
            stream.Send((byte)((vp?.SqrSpeed ?? 0f) > MovingSqrSpeed ? 1 : 0));
            return;
        }
        if (!stream.TryReceive<Vector3>(out var pos) || !stream.TryReceive<byte>(out var ax) || !stream.TryReceive<byte>(out var ay)
            || !stream.TryReceive<byte>(out var az)) return;
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(pos.Z)) return;
        resPos = pos;
        resRot = new Vector3(ax * ByteToAngle, ay * ByteToAngle, az * ByteToAngle);
        smoothMove?.AddStreamPack(resPos, Quat.Euler(resRot));
        if (carCloneAssist == null || !stream.TryReceive<byte>(out var s) || !stream.TryReceive<byte>(out var moving)) return;
        carCloneAssist.steer = SteerOfByte(s);
        carCloneAssist.speed = moving;
    }

    /// <summary>An Euler angle as its stream byte; angles are taken in 0..360.</summary>
    public static byte AngleByteOf(float degrees) => GeneralUtils.ByteIt(Mathx.Repeat360(degrees) * AngleToByte);

    /// <summary>Steering -1..1 as 0..200.</summary>
    public static byte SteerByteOf(float steering) => GeneralUtils.ByteIt(100f + (float.IsFinite(steering) ? steering : 0f) * 100f);

    public static float SteerOfByte(byte b) => (b - 100) * 0.01f;

    // ---- hit points and the crash ----

    protected override float WreckSeconds => CrashDestroyDelay;

    public override void CreateCrashFX()
    {
        base.CreateCrashFX();
        carCloneAssist?.StopEngineSound(true);
    }

    /// <summary>The wreck jumps and spins on the owner.</summary>
    public override void AddCrashPhysics()
    {
        if (rb == null) return;
        EnablePhysics(false);
        rb.IsKinematic = false;
        rb.UseGravity = true;
        rb.AddImpulse(Vector3.UnitY * 8f * rb.Mass / 10f);
        rb.AddTorqueImpulse(Vector3.UnitY * 160f * rb.Mass / 100f);
    }

    // ---- running over ----

    protected override void OnContactEnter(Contact contact)
    {
        // The speed of the meeting, taken before the contact slowed the car: read after it, a car that hit
        // a player at speed had already stopped against it.
        if (!IsMine || vp == null || MathF.Max(vp.SqrSpeed, contact.RelativeVelocity.LengthSquared()) < RunOverSqrSpeed) return;
        var other = contact.Other;
        if (other == null || other.SceneObject.Tag != "Player" || bodyCollider == null) return;
        var victim = other.SceneObject.GetComponentInParent<CharacterMotor>();
        if (victim == null || victim.IsMine || victim.isInCar) return;
        if (!HoldApart(other)) return;
        if (myDriver != null && myDriver && victim.damageReciver is { } hitBox)
            hitBox.Damage(RunOverDamage, myDriver.ViewID);
    }

    // The pair stays apart only for the hit: kept for good, a player once run over walked through the car.
    private bool HoldApart(Collider other)
    {
        var free = -1;
        for (var i = 0; i < runOvers.Length; i++)
        {
            if (ReferenceEquals(runOvers[i].Other, other)) return false;
            if (runOvers[i].Other == null && free < 0) free = i;
        }
        if (free < 0) return false;
        runOvers[free] = (other, Time.Now + RunOverGrace);
        Physics.IgnoreCollision(bodyCollider!, other);
        return true;
    }

    private void ReleaseRunOvers()
    {
        var now = Time.Now;
        for (var i = 0; i < runOvers.Length; i++)
        {
            var (other, until) = runOvers[i];
            if (other == null || now < until) continue;
            if (other && bodyCollider != null && bodyCollider) Physics.IgnoreCollision(bodyCollider, other, false);
            runOvers[i] = (null, 0f);
        }
    }

    // ---- horn and boost ----

    public void StartBibik() => view?.Rpc(nameof(StartBibikR), CallTarget.All);

    public void StopBibik() => view?.Rpc(nameof(StopBibikR), CallTarget.All);

    [NetCall(From.Anyone)]
    public void StartBibikR(CallInfo info)
    {
        if (FromDriver(info)) Loop(carHornAudio, true);
    }

    [NetCall(From.Anyone)]
    public void StopBibikR(CallInfo info)
    {
        if (FromDriver(info)) Loop(carHornAudio, false);
    }

    /// <summary>True while the horn sounds on this client.</summary>
    public bool HornOn => carHornAudio != null && carHornAudio && carHornAudio.IsPlaying;

    public override void StartBoosting()
    {
        if (booster != null) view?.Rpc(nameof(StartBoostR), CallTarget.All);
    }

    public override void StopBoosting()
    {
        if (booster != null) view?.Rpc(nameof(StopBoostR), CallTarget.All);
    }

    [NetCall(From.Anyone)]
    public void StartBoostR(CallInfo info)
    {
        if (FromDriver(info) && Alive) booster?.StartBoosting();
    }

    [NetCall(From.Anyone)]
    public void StopBoostR(CallInfo info)
    {
        if (FromDriver(info)) booster?.StopBoosting();
    }

    public override void JumpOnPlatform(float speed, Vector3 dir)
    {
        if (rb != null) rb.Velocity += dir * speed;
    }

    public override float VelMagnitude() => IsMine && vp != null ? vp.Speed : 0f;

    public override float VelLocalSign()
    {
        if (!IsMine || rb == null) return 1f;
        return Vector3.Dot(rb.Velocity, Transform.Forward) >= 0f ? 1f : -1f;
    }
}
