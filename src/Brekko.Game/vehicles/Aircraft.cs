using System.Collections;
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Game.character;
using Brekko.Net.Client;

namespace Brekko.Game.vehicles;

/// <summary>
/// A vehicle its pilot flies: helicopters and planes. The pilot's client flies it once it owns the view; every
/// other copy is kinematic and follows. Each copy keeps the velocity it sees the aircraft move at, so that a copy
/// whose view passes to it after the pilot left the room can carry on the flight. An empty aircraft goes down and
/// is parked by its owner; its wreck falls and spins.
/// </summary>
public abstract class Aircraft : MotorVehicle
{
    /// <summary>The wreck goes this long after its explosion.</summary>
    public const float CrashDestroyDelay = 2.7f;
    /// <summary>Torque of the crash spin, per unit of mass.</summary>
    public const float CrashSpin = 160f;

    /// <summary>Velocity of the aircraft as this client sees it move, for a copy that has to carry on a flight it did not fly.</summary>
    [NonSerialized] public Vector3 seenVelocity;
    private Vector3 lastSeenAt;

    protected override float WreckSeconds => CrashDestroyDelay;

    protected override void OnCreate()
    {
        base.OnCreate();
        lastSeenAt = Transform.Position;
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
        FollowOwnership();
    }

    /// <summary>The body follows the physics switch; kinds add their own re-checks.</summary>
    public override void EnablePhysics(bool enable)
    {
        base.EnablePhysics(enable);
        physicsOn = enable;
        if (rb == null) return;
        rb.IsKinematic = !enable;
        if (enable) rb.WakeUp();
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

    /// <summary>A pilot sat, on every client: a pending leave and park stop, and the engine runs.</summary>
    public override void OnPlayerSitMeRPC(int playerViewId)
    {
        base.OnPlayerSitMeRPC(playerViewId);
        StopRoutine(nameof(LeaveSequence));
        if (IsMine) CancelInvoke(nameof(DisablePhysics));
        if (Online.FindView(playerViewId) is { } pv && pv)
        {
            myDriver ??= pv.GetComponent<CharacterMotor>();
            // Only the pilot's client flies, and only once the view is its own; elsewhere the copy follows.
            EnablePhysics(pv.IsMine && IsMine);
        }
        isBusyByPlayer = true;
        EngineRuns(true);
    }

    /// <summary>Starts the leave on this client afresh; a new pilot stops it.</summary>
    protected void RestartLeave()
    {
        StopRoutine(nameof(LeaveSequence));
        StartRoutine(nameof(LeaveSequence));
    }

    /// <summary>What happens on every client after the pilot left, up to the park.</summary>
    protected abstract IEnumerator LeaveSequence();

    /// <summary>The engine's sound and moving parts, on every client.</summary>
    protected abstract void EngineRuns(bool on);

    protected override void OnCrashStarted() => EngineRuns(false);

    // ---- the wreck ----

    /// <summary>The wreck falls and spins on the owner.</summary>
    public override void AddCrashPhysics()
    {
        if (rb == null) return;
        CancelInvoke(nameof(DisablePhysics));
        rb.IsKinematic = false;
        rb.UseGravity = true;
        rb.WakeUp();
        rb.AddTorqueImpulse(Vector3.UnitY * CrashSpin * rb.Mass / 100f);
    }
}
