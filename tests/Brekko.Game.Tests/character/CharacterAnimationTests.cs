/*
 * Checks how stick, weapon, seat and death calls reach the animator and the bones of a player
 * prefab. Each test gets its character from Chicken, calls the animation methods or sets the
 * motor's direction directly, and then reads animator parameters, states or bone angles. Stick
 * changes are read after an engine step, while several of the direct calls are checked at once,
 * without one. The steps have a fixed length, so the animation's progress doesn't depend on the
 * machine's speed.
 */
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Audio;
using Brekko.Engine.Maths;
using Brekko.Game.character;
using Brekko.Game.vehicles;
using Brekko.Game.weapons;

namespace Brekko.Game.Tests.character;

/// <summary>The animation driver on a chicken made outside any room, its motor switched off so the test sets the stick.</summary>
public sealed class CharacterAnimationTests : GameContentTestBase
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The motor is switched off before the first step, so its own update can't overwrite the
    /// direction a test sets. That step lets the components start before the animation is handed
    /// out.
    /// </summary>
    private static CharacterAnimation Chicken()
    {
        var motor = SceneObject.Instantiate(Resources.Load("P_Player")!).GetComponent<CharacterMotor>()!;
        motor.Enabled = false;
        EngineLoop.Step(Dt);
        return motor.characterAnimation!;
    }

    /// <summary>
    /// In these rows forward or back decides whenever y isn't zero, and sideways counts only when
    /// it is: (-1, 1) gives 1, but (-1, 0) gives 0. A stick at rest gives 0.5, midway between the
    /// two. The comparison is exact after one step, so the speed must not be eased in.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 1f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0.3f, -1f, 0f)]
    [InlineData(0f, 0f, 0.5f)]
    public void TheStickGivesTheRunSpeed(float x, float y, float speed)
    {
        var anim = Chicken();
        anim.characterMotor!.moveNormalDir = new Vector2(x, y);
        EngineLoop.Step(Dt);
        Assert.Equal(speed, anim.SpeedAnimK);
        Assert.Equal(speed, anim.animator!.GetFloat("Speed_f"));
    }

    [Fact]
    public void FootstepsStartOnceWhenWalkingBeginsAndStopLoopingWhenItEnds()
    {
        var anim = Chicken();
        var steps = anim.characterMotor!.footstepsAudio!;
        anim.characterMotor.moveNormalDir = new Vector2(0, 1);
        EngineLoop.Step(Dt);
        Assert.True(steps.loop);
        Assert.Equal(1, AudioMixer.VoiceCount);
        EngineLoop.Step(Dt);
        // Still one voice after a second walking step: the sound must start on the change to
        // walking, not on every frame of it.
        Assert.Equal(1, AudioMixer.VoiceCount);
        anim.characterMotor.moveNormalDir = Vector2.Zero;
        EngineLoop.Step(Dt);
        // Only the loop flag is checked, so the clip already sounding may play to its end.
        Assert.False(steps.loop);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AReloadDuringAnAttackKeepsItOnlyForAWeaponThatResumes(bool resumes)
    {
        var anim = Chicken();
        var gun = anim.SceneObject.AddComponent<BaseWeaponScript>();
        gun.continueSootAfterReload = resumes;
        anim.characterMotor!.playerWeaponManager!.CurrentWeapon = gun;
        anim.Shoot();
        anim.ReloadR();
        // No step runs after the reload, so both the attack flag and the reload state must already
        // be set when ReloadR returns.
        Assert.Equal(resumes, anim.animator!.GetBool("IsAttack"));
        Assert.True(anim.animator.IsInState("TopMovement.Reload"));
    }

    [Fact]
    public void ARebuiltAnimatorKeepsTheSeatAndTheSpeed()
    {
        var anim = Chicken();
        anim.characterMotor!.moveNormalDir = new Vector2(0, 1);
        EngineLoop.Step(Dt);
        anim.OnEnterCar(PlayerSitAnimType.SitingInCar);
        var old = anim.animator;
        anim.OnWeaponSwitched();
        // The switch replaces the animator, so these frames give the new one time to settle into
        // the seat's state. The stick is still forward, which is why the speed is expected to stay
        // 1.
        for (var i = 0; i < 4; i++) EngineLoop.Step(Dt);
        Assert.NotSame(old, anim.animator);
        Assert.True(anim.animator!.GetBool("SitingInCar"));
        Assert.Equal(1f, anim.animator.GetFloat("Speed_f"));
        Assert.True(anim.animator.IsInState("Base.Drive"));
    }

    /// <summary>
    /// Lying goes first so that a flag left over from the earlier seat would show; Standing has to
    /// leave all three pose flags off.
    /// </summary>
    [Fact]
    public void AStandingSeatAfterLeavingAnotherSetsNoPose()
    {
        var anim = Chicken();
        anim.OnEnterCar(PlayerSitAnimType.Lying);
        Assert.True(anim.animator!.GetBool("Lying"));
        anim.OnLeaveCar();
        anim.OnEnterCar(PlayerSitAnimType.Standing);
        Assert.False(anim.animator.GetBool("Lying") || anim.animator.GetBool("Sitting") || anim.animator.GetBool("SitingInCar"));
    }

    [Fact]
    public void DeathFallsOverAndARespawnStandsUp()
    {
        var anim = Chicken();
        var hips = anim.Transform.Find("hips")!;
        anim.OnDie();
        // 60 steps of 1/60 make one second, enough for the fall to end with the hips rolled to
        // within 2 degrees of 88.
        for (var i = 0; i < 60; i++) EngineLoop.Step(Dt);
        Assert.True(anim.animator!.IsInState("Death.Death"));
        Assert.True(MathF.Abs(Quat.ToEuler(hips.LocalRotation).Z - 88f) < 2f, "lying on its side");
        // The fall turns the hips bone only; the character's root must stay where it was.
        Assert.Equal(Vector3.Zero, anim.Transform.Position);
        anim.OnRespawn();
        EngineLoop.Step(Dt);
        Assert.True(anim.animator.IsInState("Death.Alive"));
    }

    [Fact]
    public void ARemoteUpperBodyFollowsThePitchAndAWorldBoneHoldsItsAngleAsTheCharacterTurns()
    {
        var anim = Chicken();
        anim.Transform.EulerAngles = new Vector3(0, 70, 0);
        anim.SetSpineEulers(20f);
        // Checked before a step and again after one: first that the pitch is written at once, then
        // that the animator's pose doesn't overwrite it.
        Assert.True(MathF.Abs(anim.topBody!.LocalEulerAngles.X - 20f) < 0.01f);
        EngineLoop.Step(Dt);
        Assert.True(MathF.Abs(anim.topBody.LocalEulerAngles.X - 20f) < 0.01f, "no clip keys the spine: the pitch survives the pose");

        var hold = anim.SceneObject.AddComponent<BoneRotation>();
        hold.bone = anim.Transform.Find("hips/tail");
        hold.wantedRotation = new Vector3(0, 45, 0);
        EngineLoop.Step(Dt);
        anim.Transform.EulerAngles = new Vector3(0, 160, 0);
        EngineLoop.Step(Dt);
        // The character turned from 70 to 160 degrees, and a bone that simply followed its parent
        // would have turned 90 with it; the world yaw must still be 45.
        Assert.True(MathF.Abs(hold.bone!.EulerAngles.Y - 45f) < 0.01f);
    }
}
