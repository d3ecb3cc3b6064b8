/*
 * Checks the rotation, transform and curve maths that game code builds on. The rotation tests fix
 * the angle range and the handedness, and the transform tests fix how poses, change flags, sibling
 * order and paths behave under a parent. The last two cover smoothing and curves, which need no
 * scene object. Results are compared within small tolerances because they go through
 * floating-point rotations.
 */
using System.Numerics;
using Brekko.Engine.Maths;

namespace Brekko.Engine.Tests.Core;

public class TransformTests : EngineTestBase
{
    /// <summary>
    /// A rotation can also be written as a second set of angles with the pitch past vertical. These
    /// pitches stay within 90 degrees of level (271 is -89), so comparing the angles one by one is
    /// valid.
    /// </summary>
    public static TheoryData<float, float, float> EulerCases => new()
    {
        { 0, 0, 0 }, { 30, 45, 60 }, { 350, 10, 0 }, { 0, 270, 0 }, { 80, 200, 300 }, { 271, 5, 0 }, { 10, 359.5f, 179 },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void EulerAnglesRoundTripInZeroTo360(float x, float y, float z)
    {
        var back = Quat.ToEuler(Quat.Euler(x, y, z));
        foreach (var v in new[] { back.X, back.Y, back.Z }) Assert.InRange(v, 0f, 360f);
        // Compares the rotations themselves, while the three checks after it compare the angles,
        // wrapped into one turn.
        Assert.True(Quat.Angle(Quat.Euler(x, y, z), Quat.Euler(back)) < 0.05f, $"{back}");
        Assert.Equal(Mathx.Repeat360(x), back.X, 0.05f);
        Assert.Equal(Mathx.Repeat360(y), back.Y, 0.05f);
        Assert.Equal(Mathx.Repeat360(z), back.Z, 0.05f);
    }

    /// <summary>
    /// Whole turns are added or removed: -30 + 360 = 330 and 405 - 360 = 45.
    /// </summary>
    [Theory]
    [InlineData(-30f, 330f)]
    [InlineData(-90f, 270f)]
    [InlineData(405f, 45f)]
    public void NegativeAndLargeAnglesReadBackWrapped(float given, float expected)
    {
        var t = new SceneObject("t").Transform;
        t.LocalEulerAngles = new Vector3(0, given, 0);
        Assert.Equal(expected, t.LocalEulerAngles.Y, 0.05f);
    }

    [Fact]
    public void HandednessFollowsTheGamesConventions()
    {
        var yaw = Vector3.Transform(Vector3.UnitZ, Quat.Euler(0, 90, 0));
        Assert.True(Vector3.Distance(Vector3.UnitX, yaw) < 1e-5f, "positive yaw turns right");
        var lookUp = Vector3.Transform(Vector3.UnitZ, Quat.Euler(-30, 0, 0));
        // Pitching up by 30 degrees gives a height of sin 30 = 0.5.
        Assert.True(lookUp.Y > 0.4f, "negative pitch looks up");
        var look = Quat.LookRotation(new Vector3(1, 0, 1));
        Assert.Equal(45f, Quat.ToEuler(look).Y, 0.05f);
    }

    [Fact]
    public void ParentingKeepsWorldPoseOrLocalPoseOnRequest()
    {
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(5, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c").Transform;
        child.Position = new Vector3(5, 0, 2);

        child.SetParent(parent, keepWorldPose: true);
        Assert.True(Vector3.Distance(new Vector3(5, 0, 2), child.Position) < 1e-4f);
        // The parent's yaw of 90 maps its local +X to world -Z. The world offset (0, 0, 2) is
        // therefore -2 along local X, and scale 2 halves it to -1.
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 0), child.LocalPosition) < 1e-4f);
        // The world size stays 1 although the parent is scaled by 2.
        Assert.Equal(1f, child.LossyScale.X, 1e-4f);

        var other = new SceneObject("o").Transform;
        other.LocalPosition = new Vector3(0, 0, 1);
        other.SetParent(parent, keepWorldPose: false);
        // Local (0, 0, 1) doubles to 2, turns to world +X and is added to the parent's x of 5,
        // giving 7.
        Assert.True(Vector3.Distance(new Vector3(7, 0, 0), other.Position) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(7, 0, 0), parent.TransformPoint(new Vector3(0, 0, 1))) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 1), parent.InverseTransformPoint(new Vector3(7, 0, 0))) < 1e-4f);
    }

    [Fact]
    public void HasChangedIsSetAgainOnEveryMoveOfAParentAfterItWasCleared()
    {
        var root = new SceneObject("root").Transform;
        var mid = new SceneObject("mid").Transform;
        var leaf = new SceneObject("leaf").Transform;
        mid.SetParent(root);
        leaf.SetParent(mid);
        foreach (var cleared in new[] { leaf, mid })
        {
            root.Position += Vector3.UnitX; // leaves every world pose stale
            // Cleared while the poses are stale and nothing has read them since. The next move
            // must raise the flag again even though there is no fresh pose to invalidate.
            cleared.HasChanged = false;
            root.Position += Vector3.UnitX;
            Assert.True(cleared.HasChanged, cleared.Name);
            Assert.True(leaf.HasChanged, cleared.Name);
        }
        // Two moves in each of two rounds add up to 4.
        Assert.Equal(4f, leaf.Position.X, 1e-5f);
    }

    [Fact]
    public void SiblingIndexClampsAndChildPathsResolve()
    {
        var root = new SceneObject("root").Transform;
        var names = new[] { "a", "b", "c" };
        foreach (var n in names) new SceneObject(n).Transform.SetParent(root);
        var c = root.Find("c")!;
        // Indices below zero go to the front, and those past the end go to the last place, which
        // is 2 for three children.
        c.SiblingIndex = -5;
        Assert.Equal("c", root.GetChild(0).SceneObject.Name);
        c.SiblingIndex = 99;
        Assert.Equal(2, c.SiblingIndex);
        new SceneObject("deep").Transform.SetParent(root.Find("a"));
        Assert.NotNull(root.Find("a/deep"));
        Assert.Null(root.Find("a/missing"));
        // Transform.Find takes a path below its own transform, whereas this path starts with the
        // root's name.
        Assert.NotNull(SceneObject.FindByName("root/a/deep"));
    }

    [Fact]
    public void SmoothDampClampsTinySmoothingTimeAndNeverOvershoots()
    {
        float v = 0;
        // A smoothing time of zero must not lead to a division by zero or a jump past the target.
        var x = Mathx.SmoothDamp(0f, 10f, ref v, 0f, 0.02f);
        Assert.True(float.IsFinite(x) && x <= 10f);
        float vel = 0, pos = 0;
        for (var i = 0; i < 200; i++)
        {
            // The velocity is carried from call to call through vel. Two hundred steps make 4 s,
            // over 13 smoothing times, so the value has settled by the end.
            pos = Mathx.SmoothDamp(pos, 1f, ref vel, 0.3f, 0.02f);
            Assert.True(pos <= 1f + 1e-5f);
        }
        Assert.Equal(1f, pos, 0.01f);
    }

    [Fact]
    public void AnimationCurveInterpolatesAndClampsAtTheEnds()
    {
        // The line runs from (0, 0) to (2, 4), so time 1 gives 2, and times outside 0 to 2 give
        // the end values.
        var linear = AnimationCurve.Linear(0, 0, 2, 4);
        Assert.Equal(2f, linear.Evaluate(1f), 1e-4f);
        Assert.Equal(4f, linear.Evaluate(5f), 1e-4f);
        Assert.Equal(0f, linear.Evaluate(-1f), 1e-4f);
        var ease = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 1e-4f);
        // A slow start keeps the curve below the straight line early on.
        Assert.True(ease.Evaluate(0.1f) < 0.1f);
    }
}
