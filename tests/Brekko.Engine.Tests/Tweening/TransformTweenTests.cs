/*
 * Checks the tweens that move, turn and scale a scene object's transform. Each test creates
 * objects, starts tweens, steps the engine by a fixed time and compares the transform with a value
 * worked out by hand. Positions and directions are compared with a small tolerance, while a punch
 * must give back the exact starting scale.
 */
using System.Numerics;
using Brekko.Engine.Maths;
using Brekko.Engine.Tests.Core;
using Brekko.Engine.Tweening;

namespace Brekko.Engine.Tests.Tweening;

public class TransformTweenTests : EngineTestBase
{
    private const float Dt = 0.25f;

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The parent is shifted, turned and scaled, so world and local values of the child differ and
    /// a tween that confuses the two spaces misses its target.
    /// </summary>
    private static (SceneObject Parent, SceneObject Child) ParentAndChild()
    {
        var parent = SceneObject.Create("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Quat.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2f);
        var child = SceneObject.Create("child");
        child.Transform.SetParent(parent.Transform, false);
        return (parent, child);
    }

    [Fact]
    public void MovesReachWorldAndLocalTargetsUnderATransformedParent()
    {
        var (_, child) = ParentAndChild();
        child.Transform.MoveTo(new Vector3(1, 2, 3), 1f);
        Frames(4, Dt);
        Near(new Vector3(1, 2, 3), child.Transform.Position);

        child.Transform.LocalMoveTo(new Vector3(0, 0, 1), 1f);
        Frames(4, Dt);
        Near(new Vector3(0, 0, 1), child.Transform.LocalPosition);
    }

    [Fact]
    public void OneAxisMovesLeaveTheOtherAxesToOtherTweens()
    {
        var o = SceneObject.Create("o");
        o.Transform.Position = new Vector3(1, 1, 1);
        // Both tweens drive the same position at once. After half a second x is halfway from 1 to
        // 5, so 3, y has arrived at -3 and z is untouched; a tween writing the whole vector would
        // undo the other's work.
        o.Transform.MoveXTo(5f, 1f).SetEase(Ease.Linear);
        o.Transform.MoveYTo(-3f, 0.5f, local: true).SetEase(Ease.Linear);
        Frames(2, Dt);
        Near(new Vector3(3, -3, 1), o.Transform.Position);
        Frames(2, Dt);
        Near(new Vector3(5, -3, 1), o.Transform.Position);
    }

    [Fact]
    public void EulerRotationTurnsByTheNumbersAndQuaternionRotationTheShortWay()
    {
        var spinner = SceneObject.Create("spinner");
        // Going by the numbers, half of 360 degrees faces backward. As quaternions the start and
        // the end are the same orientation, and nothing would turn.
        spinner.Transform.RotateTo(new Vector3(0, 360, 0), 1f).SetEase(Ease.Linear);
        Frames(2, Dt);
        Near(-Vector3.UnitZ, spinner.Transform.Forward);
        Frames(2, Dt);
        Near(Vector3.UnitZ, spinner.Transform.Forward);

        var turner = SceneObject.Create("turner");
        turner.Transform.RotateTo(Quat.Euler(0, 270, 0), 1f).SetEase(Ease.Linear);
        Frames(2, Dt);
        // From 0 to 270 the short way is 90 degrees backward; half of that is -45, which reads as
        // 315.
        Assert.Equal(315f, turner.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void LocalRotationIsRelativeToTheParent()
    {
        var (_, child) = ParentAndChild();
        child.Transform.LocalRotateTo(Quat.Euler(0, 45, 0), 1f);
        Frames(4, Dt);
        // The parent's 90 degrees plus the local 45 give 135 in the world.
        Assert.Equal(135f, child.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void PunchSwingsOutAndBackToTheStartingScale()
    {
        var o = SceneObject.Create("o");
        o.Transform.LocalScale = new Vector3(2f);
        var completes = 0;
        o.Transform.PunchScale(new Vector3(1f), 0.5f, vibrato: 6, elasticity: 0f).OnComplete(() => completes++);
        var xs = new List<float>();
        // Sixty steps of 0.01 last 0.6 seconds, beyond the punch's 0.5, so the samples include its
        // end and the completion.
        for (var i = 0; i < 60; i++)
        {
            EngineLoop.Step(0.01f);
            xs.Add(o.Transform.LocalScale.X);
        }
        Assert.True(xs.Max() > 2.5f);
        Assert.True(xs.Min() >= 2f - 1e-5f, "an inelastic punch never shrinks below its start");
        // Equality without tolerance: the end puts back the starting scale itself, not a value
        // near it.
        Assert.Equal(new Vector3(2f), o.Transform.LocalScale);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void ElasticPunchSwingsBelowTheStartAndRepeatedPunchesDoNotDrift()
    {
        var o = SceneObject.Create("o");
        var xs = new List<float>();
        // Each punch is cut into after 7 steps, 0.14 of its one second, while the scale is still
        // displaced. A new punch that took the displaced scale for its start would leave the
        // object a little off each time.
        for (var punch = 0; punch < 3; punch++)
        {
            o.Transform.PunchScale(new Vector3(0.5f), 1f, vibrato: 4, elasticity: 1f);
            for (var i = 0; i < 7; i++)
            {
                EngineLoop.Step(0.02f);
                xs.Add(o.Transform.LocalScale.X);
            }
        }
        Assert.True(xs.Max() > 1.2f);
        // Sixty steps last 1.2 seconds, enough for the last punch to finish and show the true
        // resting scale.
        Frames(60, 0.02f);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);

        o.Transform.PunchScale(new Vector3(0.5f), 1f, vibrato: 4, elasticity: 1f);
        // An undisturbed punch is followed over its full second, since the three above were
        // interrupted early in their swing; full elasticity must carry it below the starting scale
        // of 1.
        var low = float.MaxValue;
        for (var i = 0; i < 50; i++)
        {
            EngineLoop.Step(0.02f);
            low = MathF.Min(low, o.Transform.LocalScale.X);
        }
        Assert.True(low < 0.9f);
    }

    [Fact]
    public void ScaleTweenOnAMissingTransformIsLoggedAndInert()
    {
        var o = SceneObject.Create("o");
        var t = o.Transform;
        // The object is gone at once, so the kept transform reference is already dead when the
        // tween is asked for. The call still returns a tween, but an inactive one.
        EngineObject.DestroyImmediate(o);
        using var log = new LogCapture();
        Assert.False(t.ScaleTo(3f, 1f).IsActive);
        Assert.True(log.Has(LogLevel.Warning, "missing transform"));
    }
}
