using System.Collections;
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Animation;
using Brekko.Engine.Maths;
using Brekko.Game.vehicles;
using Brekko.Game.weapons;
using Brekko.Net.Views;

namespace Brekko.Game.character;

/// <summary>
/// Drives the character's animator on every copy alike: the motor's calls run on every client, so the run
/// speed, the attack, reload, throw and death states and the seated poses come out the same everywhere, and
/// the shots and footsteps the clips fire with them. It also owns the upper-body bone turned for the look pitch.
/// </summary>
public sealed class CharacterAnimation : Behaviour
{
    private static readonly int SpeedId = Animator.ParameterId("Speed_f");
    private static readonly int IsAttackId = Animator.ParameterId("IsAttack");
    private static readonly int WeaponIndexId = Animator.ParameterId("WeaponIndex");
    private static readonly int DeathId = Animator.ParameterId("Death_b");
    private static readonly int SittingId = Animator.ParameterId("Sitting");
    private static readonly int LyingId = Animator.ParameterId("Lying");
    private static readonly int SitingInCarId = Animator.ParameterId("SitingInCar");
    private static readonly int InAirId = Animator.ParameterId("InAir");
    private static readonly int FlyingId = Animator.ParameterId("Flying");
    private static readonly int ShootSpeedId = Animator.ParameterId("ShootSpeed");

    /// <summary>Seconds off the ground before the owner copy shows the jump pose (steps and kerbs stay on foot).</summary>
    private const float AirDelay = 0.12f;
    /// <summary>Units per second of height change that read as a jump or fall on a remote copy.</summary>
    private const float RemoteAirSpeed = 1.2f;
    /// <summary>A remote copy keeps the air pose this long after its height last changed fast (the top of an arc).</summary>
    private const float RemoteAirHold = 0.25f;

    public CharacterMotor? characterMotor;
    /// <summary>Replaced by a new one after each weapon switch.</summary>
    public Animator? animator;
    /// <summary>Resource path of the controller a rebuilt animator plays.</summary>
    public string animatorPrefab = "";
    /// <summary>Carries the animator; a rebuilt one is added here.</summary>
    public SceneObject? animatorCont;
    /// <summary>The upper-body bone; its local x angle is the look pitch.</summary>
    public Transform? topBody;
    [NonSerialized] public Transform? topBodyparent;
    /// <summary>The run-speed value: 1 forward, 0 backward, 0.5 standing.</summary>
    [NonSerialized] public float bufSpeedK1 = 0.5f;
    [NonSerialized] public float bufSpeedK2 = 0.5f;
    [NonSerialized] public bool sittingBoolVal;
    [NonSerialized] public bool lyingBoolVal;
    [NonSerialized] public bool sitingInCarAsDriver;

    private NetworkView? view;
    /// <summary>The rebuild under way; a switch during it replaces it, so one animator is ever made per switch.</summary>
    private Routine? rebuild;
    private float lastHeight = float.NaN;
    private float remoteAirLeft;

    public float SpeedAnimK => bufSpeedK1;

    private bool IsMine => view != null && view.IsMine;

    protected override void OnCreate()
    {
        characterMotor ??= GetComponent<CharacterMotor>();
        view = GetComponent<NetworkView>();
        topBodyparent = topBody?.Parent;
        animatorCont ??= animator != null ? animator.SceneObject : SceneObject;
    }

    private bool AnimatorLive => animator != null && animator && animator.IsActiveAndEnabled;

    protected override void OnUpdate()
    {
        if (characterMotor == null) return;
        UpdateAirPose();
        bufSpeedK2 = bufSpeedK1;
        var d = characterMotor.moveNormalDir;
        var v = d.Y > 0f ? 1f : d.Y < 0f ? 0f : d.X > 0f ? 1f : d.X < 0f ? 0f : 0.5f;
        bufSpeedK1 = v;
        if (v == bufSpeedK2) return;
        if (characterMotor.footstepsAudio is { } steps && steps)
        {
            if (v == 0.5f)
            {
                steps.loop = false;
            }
            else
            {
                steps.loop = true;
                steps.Play();
            }
        }
        if (AnimatorLive) animator!.SetFloat(SpeedId, v);
    }

    /// <summary>
    /// The jump and the jetpack's flight have no call of their own: the owner copy reads its time off the ground,
    /// a remote copy the speed at which its drawn height changes, and every copy the replicated jetpack flag.
    /// </summary>
    private void UpdateAirPose()
    {
        var motor = characterMotor!;
        var height = Transform.Position.Y;
        var dt = Time.Delta;
        bool inAir;
        // A copy outside any room (a mannequin, a preview) has no stream to read: it knows its own state.
        if (IsMine || view == null || view.ViewId == 0)
        {
            inAir = motor.timeInAir > AirDelay;
        }
        else
        {
            if (!float.IsNaN(lastHeight) && dt > 0f && MathF.Abs(height - lastHeight) / dt > RemoteAirSpeed) remoteAirLeft = RemoteAirHold;
            else remoteAirLeft = MathF.Max(0f, remoteAirLeft - dt);
            inAir = remoteAirLeft > 0f;
        }
        lastHeight = height;
        if (!AnimatorLive) return;
        animator!.SetBool(InAirId, inAir && !motor.isInCar);
        animator.SetBool(FlyingId, motor.isJetFlying && !motor.isInCar);
    }

    // ---- shooting, throwing, reloading ----

    public void Shoot()
    {
        if (animator == null || !animator) return;
        // Each weapon names the attack it plays, so a blade's hit frame and a bow's release come from their own clips.
        var weapon = characterMotor?.playerWeaponManager?.CurrentWeapon;
        var state = weapon != null && weapon && weapon.attackState.Length > 0 ? weapon.attackState : "TopMovement.Attack";
        ApplyShootSpeed(weapon, state);
        // From its start: a new cycle is a new shot, also when the last one's pose has not faded out yet.
        animator.Play(state, -1, 0f);
        animator.SetBool(IsAttackId, true);
    }

    /// <summary>One attack cycle lasts the gun's <c>shootDuration</c>: the shot clip plays faster or slower to fit.</summary>
    private void ApplyShootSpeed(BaseWeaponScript? weapon, string state)
    {
        if (animator == null || !animator.HasParameter("ShootSpeed")) return;
        var speed = 1f;
        var length = ClipLength(animator, state);
        if (weapon != null && weapon && weapon.shootDuration > 0.01f && length > 0f) speed = length / weapon.shootDuration;
        animator.SetFloat(ShootSpeedId, speed);
    }

    private static float ClipLength(Animator animator, string state)
    {
        var controller = animator.Controller;
        if (controller == null) return 0f;
        var dot = state.IndexOf('.');
        var layerName = dot > 0 ? state[..dot] : null;
        var stateName = dot > 0 ? state[(dot + 1)..] : state;
        foreach (var layer in controller.Layers)
        {
            if (layerName != null && layer.Name != layerName) continue;
            var i = layer.IndexOf(stateName);
            if (i >= 0) return layer.States[i].Clip?.Length ?? 0f;
        }
        return 0f;
    }

    public void UnShoot()
    {
        var weapon = characterMotor?.playerWeaponManager?.CurrentWeapon;
        if (weapon == null || !weapon || animator == null || !animator) return;
        if (weapon.isReloading)
        {
            animator.SetBool(IsAttackId, false);
            return;
        }
        if (!weapon.isLoopShooting) return;
        if (!weapon.hasShootCycle) animator.Play("TopMovement.Idle");
        animator.SetBool(IsAttackId, false);
    }

    /// <summary>The shoot clip's end of one cycle.</summary>
    public void ShootCycleEnded()
    {
        if (animator == null || !animator) return;
        if (characterMotor != null && characterMotor.OnAttackCycleEnded()) return;
        var weapon = characterMotor?.playerWeaponManager?.CurrentWeapon;
        var controls = GameInputController.instance;
        if ((controls && controls!.autoshootEnabled) || (weapon && weapon!.hasShootCycle && !weapon.isLoopShooting)) animator.Play("TopMovement.Idle");
        else if (animator.IsInState("TopMovement.Attack"))
        {
            // The shot clip is cut at its cycle's end: played faster than itself, a fade of its exit ran it past its
            // start into the next cycle's shot, and a long frame ran that shot in the same step as this event.
            animator.Play("TopMovement.Idle");
        }
        animator.SetBool(IsAttackId, false);
    }

    public void ThrowGrenade()
    {
        if (animator != null && animator) animator.Play("GrenadeThrow");
    }

    /// <summary>Sent to every copy by the weapon's reload.</summary>
    [NetCall(From.Owner)]
    public void ReloadR()
    {
        var weapon = characterMotor?.playerWeaponManager?.CurrentWeapon;
        var hasWeapon = weapon != null && weapon;
        if (IsInAttackMode() && hasWeapon) animator!.SetBool(IsAttackId, weapon!.continueSootAfterReload);
        if (hasWeapon) weapon!.OnReload();
        if (animator != null && animator) animator.Play("TopMovement.Reload");
    }

    public bool IsInAttackMode() => animator != null && animator && animator.GetBool(IsAttackId);

    // ---- weapons ----

    /// <summary>The weapon manager's call after each switch (its only caller: the switch event is for others).</summary>
    public void OnWeaponSwitched()
    {
        if (animator != null && animator) animator.SetFloat(WeaponIndexId, WeaponIndex());
        if (rebuild != null) StopRoutine(rebuild);
        rebuild = StartRoutine(RebuildAnimator());
    }

    private float WeaponIndex() => characterMotor?.playerWeaponManager?.WeaponIndexForAnimator() ?? 0f;

    /// <summary>
    /// A fresh animator for the new gun: the switch pose shows for a frame, then the old animator goes and a new
    /// one takes the remembered speed, attack and seat.
    /// </summary>
    private IEnumerator RebuildAnimator()
    {
        if (animator != null && animator) animator.Play("Reload", 0, 0f);
        yield return null;
        var speed = bufSpeedK1;
        var attack = false;
        if (animator != null && animator)
        {
            speed = animator.GetFloat(SpeedId);
            attack = animator.GetBool(IsAttackId);
            Destroy(animator);
        }
        animator = null;
        yield return null;
        var host = animatorCont != null && animatorCont ? animatorCont : SceneObject;
        rebuild = null;
        // A rebuild cut short after its destroy step left nothing behind; one cut short later left its animator here.
        if (animator != null && animator) Destroy(animator);
        var fresh = host.AddComponent<Animator>();
        if (animatorPrefab.Length > 0) fresh.SetController(animatorPrefab, keepParameters: false);
        fresh.Enabled = true;
        animator = fresh;
        fresh.SetFloat(WeaponIndexId, WeaponIndex());
        fresh.SetFloat(SpeedId, speed);
        fresh.SetBool(IsAttackId, attack);
        ApplySeatParameters();
    }

    public void SetGunIndex(float index)
    {
        if (animator != null && animator) animator.SetFloat(WeaponIndexId, index);
    }

    /// <summary>The shop's menu character holds its pose with this.</summary>
    public void SetSpeedK(float val)
    {
        if (animator != null && animator) animator.SetFloat(SpeedId, val);
    }

    // ---- look pitch ----

    /// <summary>Turns the upper body to a pitch in degrees (remote copies, from the movement stream).</summary>
    public void SetSpineEulers(float eulers)
    {
        if (topBody == null) return;
        var parent = topBodyparent ?? topBody.Parent;
        topBody.Rotation = (parent != null ? parent.Rotation : Quaternion.Identity) * Quat.AngleAxis(eulers, Vector3.UnitX);
    }

    // ---- life ----

    public void OnDie()
    {
        if (animator == null || !animator) return;
        animator.SetBool(IsAttackId, false);
        animator.Play("Death.Death");
        // The death pose drops to the ground from the model's own height; on the character itself that would move it.
        if (animator.SceneObject != SceneObject)
        {
            var t = animator.Transform;
            t.LocalPosition = t.LocalPosition with { Y = 0f };
        }
        animator.SetBool(DeathId, true);
    }

    public void OnRespawn()
    {
        foreach (var b in SceneObject.GetComponentsInChildren<BoneRotation>(includeInactive: true)) b.Enabled = true;
        if (!IsMine)
            foreach (var s in SceneObject.GetComponentsInChildren<SpineRotation>(includeInactive: true)) s.Enabled = true;
        if (animator == null || !animator) return;
        animator.SetBool(DeathId, false);
        animator.SetBool(IsAttackId, false);
        animator.Play("Death.Alive");
    }

    public void EnterPauseMode()
    {
        if (animator == null || !animator) return;
        animator.Play("TopMovement.Idle");
        animator.SetBool(IsAttackId, false);
    }

    // ---- seats ----

    public void OnEnterCar(ISitable sitableObject) => OnEnterCar(sitableObject.PlayerSitAnimType());

    /// <summary>Takes the pose a seat asks for; standing seats leave the standing pose.</summary>
    public void OnEnterCar(PlayerSitAnimType pose)
    {
        SetSpineEulers(0f);
        switch (pose)
        {
            case PlayerSitAnimType.Sitting:
                (sittingBoolVal, lyingBoolVal, sitingInCarAsDriver) = (true, false, false);
                break;
            case PlayerSitAnimType.Lying:
                (sittingBoolVal, lyingBoolVal, sitingInCarAsDriver) = (false, true, false);
                break;
            case PlayerSitAnimType.SitingInCar:
                (sittingBoolVal, lyingBoolVal, sitingInCarAsDriver) = (false, false, true);
                break;
        }
        ApplySeatParameters();
        characterMotor?.playerWeaponManager?.ShowGunsContainer(false);
    }

    public void OnLeaveCar()
    {
        (sittingBoolVal, lyingBoolVal, sitingInCarAsDriver) = (false, false, false);
        ApplySeatParameters();
        characterMotor?.playerWeaponManager?.ShowGunsContainer(true);
    }

    private void ApplySeatParameters()
    {
        if (animator == null || !animator) return;
        animator.SetBool(SittingId, sittingBoolVal);
        animator.SetBool(LyingId, lyingBoolVal);
        animator.SetBool(SitingInCarId, sitingInCarAsDriver);
    }

    public void Jump() { }

    public void OnStartFlyingOnJetpack() { }

    public void OnGround() { }
}
