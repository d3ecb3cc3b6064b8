/*
 * Checks the bone transforms that result when layers, fades, late updates and root motion combine.
 * Two constant clips give the same bones different values, so each expected number can be worked
 * out from the clip values and a weight. Tests parse a controller, step frames and read the bones
 * back. PitchAfterPose stands for game code that overrides a bone after the animator has posed it.
 */
using System.Numerics;
using Brekko.Engine.Maths;

namespace Brekko.Engine.Tests.Animation;

public class PoseTests : AnimTestBase
{
    /// <summary>
    /// Each read registers the clip again and yields its path, so using the property inside
    /// controller JSON both registers and names it. Single keys hold one pose at any time: arm 10,
    /// legs 20, chest height 1.
    /// </summary>
    private string BaseClip => Clip("Pose/Base", """
        { "length": 1, "loop": true, "tracks": [
          { "bone": "Body/Chest/Arm", "rotation": [[0, 10, 0, 0]] },
          { "bone": "Body/Legs", "rotation": [[0, 20, 0, 0]] },
          { "bone": "Body/Chest", "position": [[0, 0, 1, 0]] } ] }
        """);

    /// <summary>
    /// Keys the legs too, so that a mask which fails to keep them out shows up as -90 instead of
    /// 20.
    /// </summary>
    private string UpperClip => Clip("Pose/Upper", """
        { "length": 1, "loop": true, "tracks": [
          { "bone": "Body/Chest/Arm", "rotation": [[0, -90, 0, 0]] },
          { "bone": "Body/Legs", "rotation": [[0, -90, 0, 0]] },
          { "bone": "Body/Chest", "position": [[0, 0, 3, 0]] } ] }
        """);

    [Fact]
    public void AnUpperBodyLayerMovesOnlyTheBonesOfItsMaskByItsWeight()
    {
        var rig = Rig();
        var a = Animate(rig, Controller($$"""
            { "layers": [
              { "name": "Base", "states": [ { "name": "Run", "clip": "{{BaseClip}}" } ] },
              { "name": "TopMovement", "mask": ["Body/Chest"], "states": [ { "name": "Idle" }, { "name": "Attack", "clip": "{{UpperClip}}" } ] } ] }
            """));
        Frames(1);
        // TopMovement starts in Idle, which has no clip, so the base pose shows through at full
        // layer weight.
        AssertAngle(new(10, 0, 0), Bone(rig, "Body/Chest/Arm").LocalRotation);

        a.Play("TopMovement.Attack");
        Frames(1);
        // The mask lists only Body/Chest, yet the arm below it follows the layer as well; the legs
        // hang from Body and stay with the base clip.
        AssertAngle(new(-90, 0, 0), Bone(rig, "Body/Chest/Arm").LocalRotation);
        Assert.Equal(3f, Bone(rig, "Body/Chest").LocalPosition.Y, 4);
        AssertAngle(new(20, 0, 0), Bone(rig, "Body/Legs").LocalRotation);

        a.SetLayerWeight(1, 0.5f);
        Frames(1);
        // Half weight lies midway between the layers: the arm between 10 and -90 is -40, and the
        // chest between 1 and 3 is 2.
        AssertAngle(new(-40, 0, 0), Bone(rig, "Body/Chest/Arm").LocalRotation);
        Assert.Equal(2f, Bone(rig, "Body/Chest").LocalPosition.Y, 4);
    }

    [Fact]
    public void ACodeDrivenPitchBoneKeepsItsAngleAfterThePose()
    {
        var rig = Rig();
        Animate(rig, Controller(OneState(BaseClip)));
        var pitch = rig.AddComponent<PitchAfterPose>();
        pitch.bone = Bone(rig, "Body/Chest/Arm");
        // Repeated because the clip writes 10 to the arm each frame; the late setter has to win
        // every time, without drifting.
        for (var i = 0; i < 3; i++)
        {
            Frames(1);
            AssertAngle(new(-25, 0, 0), Bone(rig, "Body/Chest/Arm").LocalRotation);
            AssertAngle(new(20, 0, 0), Bone(rig, "Body/Legs").LocalRotation);
        }
        // Without the late-frame setter the clip owns the bone again on the next frame.
        pitch.Enabled = false;
        Frames(1);
        AssertAngle(new(10, 0, 0), Bone(rig, "Body/Chest/Arm").LocalRotation);
    }

    [Fact]
    public void ACrossFadeBlendsThePosesAndBonesNoStateKeysReturnToRest()
    {
        var rig = Rig();
        // Set before the animator is attached, so that 7 becomes the rest height the bone returns
        // to later.
        Bone(rig, "Body/Chest").LocalPosition = new Vector3(0, 7, 0);
        var a = Animate(rig, Controller($$"""
            { "layers": [ { "name": "Base", "states": [
              { "name": "Run", "clip": "{{BaseClip}}" },
              { "name": "Aim", "clip": "{{Clip("Pose/ArmOnly", """{ "length": 1, "tracks": [ { "bone": "Body/Chest/Arm", "rotation": [[0, 50, 0, 0]] } ] }""")}}" } ] } ] }
            """));
        Frames(1);
        Assert.Equal(1f, Bone(rig, "Body/Chest").LocalPosition.Y, 4);

        a.CrossFade("Aim", 0.4f);
        Frames(1, 0.2f);
        // Halfway through the 0.4 s fade the arm is between 10 and 50. Aim has no chest track, so
        // the chest blends from 1 towards its rest height of 7, giving 4.
        AssertAngle(new(30, 0, 0), Bone(rig, "Body/Chest/Arm").LocalRotation);
        Assert.Equal(4f, Bone(rig, "Body/Chest").LocalPosition.Y, 4);
        Frames(1, 0.2f);
        AssertAngle(new(50, 0, 0), Bone(rig, "Body/Chest/Arm").LocalRotation);
        Assert.Equal(7f, Bone(rig, "Body/Chest").LocalPosition.Y, 4);
    }

    [Fact]
    public void AnAdditiveLayerAddsItsChangeFromTheFirstFrame()
    {
        var rig = Rig();
        Animate(rig, Controller($$"""
            { "layers": [
              { "name": "Base", "states": [ { "name": "Run", "clip": "{{BaseClip}}" } ] },
              { "name": "Recoil", "blend": "additive", "weight": 0.5, "states": [ { "name": "Kick",
                "clip": "{{Clip("Pose/Kick", """{ "length": 1, "tracks": [ { "bone": "Body/Chest/Arm", "rotation": [[0, 0, 0, 0], [1, -40, 0, 0]] } ] }""")}}" } ] } ] }
            """));
        Frames(1, 0.5f);
        // At 0.5 s the kick has moved -20 from its first frame; weight 0.5 makes that -10, which
        // added to the base 10 gives 0.
        AssertAngle(new(0, 0, 0), Bone(rig, "Body/Chest/Arm").LocalRotation);
        AssertAngle(new(20, 0, 0), Bone(rig, "Body/Legs").LocalRotation);
    }

    [Fact]
    public void RootCurvesMoveTheObjectOnlyWithRootMotion()
    {
        var rig = Rig();
        // The empty bone name addresses the rig's own root object.
        var a = Animate(rig, Controller(OneState(Clip("Pose/Root", """
            { "length": 1, "tracks": [ { "bone": "", "position": [[0, 0, 0, 0], [1, 0, 0, 4]] } ] }
            """))));
        rig.Transform.LocalPosition = new Vector3(5, 0, 0);
        Frames(1, 0.5f);
        Assert.Equal(new Vector3(5, 0, 0), rig.Transform.LocalPosition);
        a.ApplyRootMotion = true;
        Frames(1, 0.25f);
        // The clip time is now 0.75, so Z is 4 × 0.75 = 3: the curve's value itself, not just the
        // 1 unit covered in this frame.
        Assert.Equal(3f, rig.Transform.LocalPosition.Z, 4);
    }
}

/// <summary>Sets a bone's pitch in the late-frame slot, as a look camera does.</summary>
public class PitchAfterPose : Behaviour
{
    public Transform? bone;

    protected override void OnLateUpdate()
    {
        // Runs after the animator's pose for the frame, so this value replaces the clip's; in an
        // earlier slot the pose would overwrite it.
        if (bone != null) bone.LocalRotation = Quat.Euler(-25, 0, 0);
    }
}
