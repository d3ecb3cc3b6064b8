/*
 * Turns kill and disconnect events into a camera target and drives the camera from it. SetTarget
 * detaches the camera and starts PullBack, which moves it while lookingFX holds back the follow
 * step; once that flag clears, OnLateUpdate places the camera from target. Later events and
 * MoveToNextTarget only swap target, so the view jumps without another pull-back. The handlers
 * stay subscribed while the rig is disabled, because the own death has to reach it then.
 */
using System.Collections;
using System.Numerics;
using Brekko.Engine;
using Brekko.Game.match;
using Brekko.Game.vehicles;

namespace Brekko.Game.character;

/// <summary>
/// The spectator rig after the own death: it pulls back from where the last rig left the camera, then views
/// the killer from its world −X side, and moves on along the chain of kills.
/// </summary>
public sealed class KillerCamera : BaseCamera
{
    public const float PullBackSeconds = 0.4f;

    [NonSerialized] public Transform? target;
    /// <summary>While true the follow step does nothing (pulling back, or frozen after a self-inflicted death).</summary>
    [NonSerialized] public bool lookingFX;

    private Routine? pullBack;

    protected override void OnCreate()
    {
        Enabled = false;
        GameController.PlayerKilled += OnPlayerKilled;
        GameController.PlayerDisconnected += OnPlayerDisconnected;
    }

    protected override void OnDestroyed()
    {
        GameController.PlayerKilled -= OnPlayerKilled;
        GameController.PlayerDisconnected -= OnPlayerDisconnected;
    }

    /// <summary>The character whose hit was the last to land on this one, or null.</summary>
    public static CharacterMotor? KillerOf(CharacterMotor victim)
    {
        // An id of 0 yields no killer. After a self-inflicted death the result can be the victim
        // itself, which PullBack checks for.
        var id = victim.lastDamagedMeViewID;
        var hub = GameController.instance;
        if (id == 0 || !hub) return null;
        foreach (var p in hub!.Players)
            if (p && p.ViewID == id) return p;
        return null;
    }

    private void OnPlayerKilled(CharacterMotor? dead)
    {
        if (dead == null)
        {
            Log.Error("OnPlayerKilled NULL");
            return;
        }
        if (dead.IsMine)
        {
            var killer = KillerOf(dead);
            // Without a killer the earlier target stays, which is null once Disable has run.
            if (killer != null) target = killer.Transform;
            CarOrPlayerSwitcher.instance?.ActivateKillercamera(target);
            return;
        }
        // If B killed us and C then kills B, the view passes from B to C; when no killer is found
        // it stays on B.
        if (!Enabled || target == null || !ReferenceEquals(dead.Transform, target)) return;
        var next = KillerOf(dead);
        if (next != null) target = next.Transform;
    }

    private void OnPlayerDisconnected(CharacterMotor player)
    {
        if (player && target != null && ReferenceEquals(player.Transform, target)) SetRandomTarget();
    }

    public override void SetTarget(Transform? newTarget)
    {
        Transform.SetParent(null, true);
        target = newTarget;
        // Two pull-backs at once would both write the pose, and the older one could clear
        // lookingFX too early.
        if (pullBack != null) StopRoutine(pullBack);
        pullBack = StartRoutine(PullBack());
    }

    public override void Enable()
    {
        base.Enable();
        Transform.SetParent(null, true);
    }

    public override void Disable()
    {
        Enabled = false;
        target = null;
    }

    private IEnumerator PullBack()
    {
        lookingFX = true;
        var s = Transform.Position;
        var e = s - Transform.Forward * 2.9f + Vector3.UnitY * 0.65f;
        var r0 = Transform.Rotation;
        var r1 = Brekko.Engine.Maths.Quat.LookRotation(s - e);
        var t = 0f;
        while (t < PullBackSeconds)
        {
            var k = Math.Clamp(t / PullBackSeconds, 0f, 1f);
            Transform.SetPositionAndRotation(s + (e - s) * k, Quaternion.Normalize(Quaternion.Lerp(r0, r1, t / PullBackSeconds)));
            yield return null;
            t += Time.Delta;
        }
        // Holds the end pose for another 0.4 s, so following starts about 0.8 s after the
        // pull-back began.
        yield return new WaitSeconds(PullBackSeconds);
        var own = GameController.instance ? GameController.instance!.OurPlayer : null;
        // When the target is our own player the flag stays true, so the camera remains frozen at
        // the pulled-back pose.
        if (!(own && target != null && ReferenceEquals(target, own!.Transform))) lookingFX = false;
        pullBack = null;
    }

    protected override void OnLateUpdate()
    {
        if (lookingFX) return;
        if (target == null || !target.SceneObject)
        {
            SetRandomTarget();
            return;
        }
        var p = target.Position;
        // The camera is 3 away and 0.45 above the point it looks at, a downward tilt of about 8.5
        // degrees.
        Transform.Position = p - Vector3.UnitX * 3f + Vector3.UnitY * 1.92f;
        Transform.LookAt(p + Vector3.UnitY * 1.47f);
    }

    public void MoveToNextTarget()
    {
        var hub = GameController.instance;
        if (target == null || !hub) return;
        var living = new List<CharacterMotor>();
        foreach (var p in hub!.Players)
            if (p && p.IsAlive) living.Add(p);
        if (living.Count == 0) return;
        // Sorting by id gives a steady order: with 3, 5 and 9 alive, 9 is followed by 3. A target
        // not among the living starts again at the lowest id.
        living.Sort((a, b) => a.ViewID.CompareTo(b.ViewID));
        var at = living.FindIndex(p => ReferenceEquals(p.Transform, target));
        target = living[at < 0 ? 0 : (at + 1) % living.Count].Transform;
    }

    public void SetRandomTarget()
    {
        // Takes the first living player in list order; with none alive the target is unchanged.
        var hub = GameController.instance;
        if (!hub) return;
        foreach (var p in hub!.Players)
            if (p && p.IsAlive) { target = p.Transform; return; }
    }
}
