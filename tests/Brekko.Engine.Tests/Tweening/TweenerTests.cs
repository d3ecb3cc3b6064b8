/*
 * Plays tweens in fixed quarter-second frames and compares the values they write with numbers
 * worked out by hand. Linear builds a tween on the shared field value, and Sample steps the engine
 * and reads that field after each frame. Because xUnit creates a new instance for each test, the
 * field starts at zero in each of them. Expected arrays depend on both the frame length and linear
 * easing, so changing Dt or the ease in Linear shifts nearly all of the numbers.
 */
using System.Numerics;
using Brekko.Engine.Tests.Core;
using Brekko.Engine.Tweening;

namespace Brekko.Engine.Tests.Tweening;

public class TweenerTests : EngineTestBase
{
    // A quarter second is exact in binary, so sampled values compare exactly.
    private const float Dt = 0.25f;
    private float value;

    /// <summary>
    /// Reads and writes the shared field, so two tweens built here compete for the same value. With
    /// linear easing a frame adds (end - start) * Dt / duration, which keeps expected numbers easy
    /// to derive.
    /// </summary>
    private Tweener<float> Linear(float end, float duration) =>
        Tween.To(() => value, v => value = v, end, duration).SetEase(Ease.Linear);

    /// <summary>
    /// Reads after stepping, so the starting value is not in the list: the first entry is already
    /// one Dt into the tween.
    /// </summary>
    private List<float> Sample(int frames)
    {
        var seen = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            EngineLoop.Step(Dt);
            seen.Add(value);
        }
        return seen;
    }

    [Fact]
    public void PlaysFromTheCurrentValueToTheEndAndCompletesOnce()
    {
        value = 2f;
        var completes = 0;
        var updates = 0;
        var t = Linear(4f, 1f).OnComplete(() => completes++).OnUpdate(() => updates++);

        // From 2 to 4 in one second adds 0.5 per frame, so the end is reached on the fourth. The
        // fifth frame shows that a finished tween neither moves on nor calls its update callback
        // again, hence four updates.
        Assert.Equal(new[] { 2.5f, 3f, 3.5f, 4f, 4f }, Sample(5));
        Assert.Equal(1, completes);
        Assert.Equal(4, updates);
        Assert.False(t.IsActive);
        Assert.Equal(0, Tween.PlayingCount);
    }

    [Fact]
    public void DelayHoldsTheValueAndTheStartIsReadWhenTheDelayEnds()
    {
        value = 0f;
        Linear(10f, 1f).SetDelay(0.5f);
        Frames(1, Dt);
        Assert.Equal(0f, value);
        value = 6f; // moved by someone else while the tween waits
        // The first of these frames uses up the rest of the 0.5 second delay, so it still reads 6.
        // After that (10 - 6) * 0.25 adds 1 per frame. A start read at creation would have been 0
        // and given steps of 2.5.
        Assert.Equal(new[] { 6f, 7f, 8f }, Sample(3));
    }

    [Fact]
    public void FromOverridesTheCurrentValue()
    {
        value = 5f;
        Linear(1f, 1f).From(0f);
        // Starting from 0 gives 0.25 and 0.5; starting from the current 5 would have given 4 and
        // 3.
        Assert.Equal(new[] { 0.25f, 0.5f }, Sample(2));
    }

    /// <summary>
    /// A round lasts two frames. Where another Restart round follows, the boundary frame shows that
    /// round's start, 0, and not the end, 1; after the last round the end value stays. YoYo
    /// reverses on each round, so two rounds finish at 0 and three at 1. The count of -1 keeps
    /// looping and must not complete.
    /// </summary>
    [Theory]
    [InlineData(LoopMode.Restart, 2, new[] { 0.5f, 0f, 0.5f, 1f, 1f })]
    [InlineData(LoopMode.YoYo, 2, new[] { 0.5f, 1f, 0.5f, 0f, 0f })]
    [InlineData(LoopMode.YoYo, 3, new[] { 0.5f, 1f, 0.5f, 0f, 0.5f, 1f, 1f })]
    [InlineData(LoopMode.Restart, -1, new[] { 0.5f, 0f, 0.5f, 0f, 0.5f, 0f, 0.5f, 0f })]
    public void LoopsRestartOrGoBackAndForth(LoopMode mode, int loops, float[] expected)
    {
        value = 0f;
        var completes = 0;
        Linear(1f, 0.5f).SetLoops(loops, mode).OnComplete(() => completes++);
        Assert.Equal(expected, Sample(expected.Length));
        Assert.Equal(loops < 0 ? 0 : 1, completes);
    }

    /// <summary>
    /// A five second frame spans twenty rounds of 0.25 seconds, far more than were asked for. The
    /// surplus has to be dropped and the final value taken from the last round: an odd YoYo count
    /// ends at 1, an even one at 0, with a single completion.
    /// </summary>
    [Theory]
    [InlineData(3, 1f)]
    [InlineData(4, 0f)]
    public void OneLongFrameOverSeveralRoundsEndsWhereTheLastRoundEnds(int loops, float end)
    {
        value = 0f;
        var completes = 0;
        Linear(1f, 0.25f).SetLoops(loops, LoopMode.YoYo).OnComplete(() => completes++);
        Frames(1, 5f);
        Assert.Equal(end, value);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void ScaledTweensFreezeAtTimeScaleZeroAndUnscaledOnesGoOn()
    {
        float scaled = 0f, unscaled = 0f;
        Tween.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        Tween.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUnscaled();
        // Scaled time stands still from here, while two real quarter seconds take the unscaled
        // tween halfway.
        Time.Scale = 0f;
        Frames(2, Dt);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled);
    }

    [Fact]
    public void KillStopsWhereItIsOrCompletesToTheEnd()
    {
        float a = 0f, b = 0f;
        var aDone = 0;
        var bDone = 0;
        var ta = Tween.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => aDone++);
        var tb = Tween.To(() => b, v => b = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => bDone++);
        Frames(1, Dt);
        ta.Kill();
        tb.Kill(complete: true);
        // These frames bring the total to one second, when the killed tween would have finished on
        // its own. It must still be at 0.25 with no completion, and the one killed with complete
        // must not report a second time.
        Frames(3, Dt);
        Assert.Equal((0.25f, 0), (a, aDone));
        Assert.Equal((1f, 1), (b, bDone));
        Assert.False(ta.IsActive || tb.IsActive);
    }

    [Fact]
    public void PausedTweenHoldsUntilPlayed()
    {
        value = 0f;
        var t = Linear(1f, 1f);
        Frames(1, Dt);
        t.Pause();
        Frames(2, Dt);
        Assert.Equal(0.25f, value);
        t.Play();
        // The two paused frames do not count as elapsed time: play resumes from 0.25 and reaches
        // 0.5, rather than jumping to 1.
        Assert.Equal(new[] { 0.5f }, Sample(1));
    }

    /// <summary>
    /// Names clash when they are equal or when one is a dotted part of the other, whichever came
    /// first. Siblings such as position.x and position.y coexist, and sharing leading letters, as
    /// positional does, is not enough.
    /// </summary>
    [Theory]
    [InlineData("position", "position", true)]
    [InlineData("position", "position.x", true)]
    [InlineData("position.x", "position", true)]
    [InlineData("position.x", "position.y", false)]
    [InlineData("position", "positional", false)]
    [InlineData("position", "rotation", false)]
    public void ANewTweenOfTheSamePropertyOnTheSameTargetReplacesTheOld(string first, string second, bool replaced)
    {
        var target = new object();
        var old = Linear(1f, 1f).SetTarget(target, first);
        // Same property on another target: it must survive, which shows that the match needs the
        // target as well as the name.
        var elsewhere = Linear(1f, 1f).SetTarget(new object(), second);
        var fresh = Linear(1f, 1f).SetTarget(target, second);
        Assert.Equal(!replaced, old.IsActive);
        Assert.True(elsewhere.IsActive && fresh.IsActive);
        Assert.True(Tween.IsTweening(target, second));
        // Kill returns how many tweens it ended on this target: the new one alone after a
        // replacement, otherwise both. The tween on the other object is not counted.
        Assert.Equal(replaced ? 1 : 2, Tween.Kill(target));
    }

    [Fact]
    public void ReplacedTweenStopsWithoutCompletingAndTheNewOneStartsFromWhereItWas()
    {
        var o = SceneObject.Create("mover");
        var firstDone = 0;
        o.Transform.MoveTo(new Vector3(8, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => firstDone++);
        var scale = o.Transform.ScaleTo(2f, 1f);
        Frames(2, Dt);
        // Two frames have moved the object to x = 4. The new tween starts there, and one frame is
        // half of its 0.5 seconds, giving y = 2. Its x end is also 4, so any leftover movement
        // from the first tween would show in x.
        o.Transform.MoveTo(new Vector3(4, 4, 0), 0.5f).SetEase(Ease.Linear);
        Frames(1, Dt);
        Assert.Equal(new Vector3(4, 2, 0), o.Transform.Position);
        Frames(4, Dt);
        Assert.Equal(new Vector3(4, 4, 0), o.Transform.Position);
        Assert.Equal(0, firstDone);
        // Scaling is a different property, so the move did not replace it and it ran to its end.
        Assert.False(scale.IsActive);
        Assert.Equal(new Vector3(2f), o.Transform.LocalScale);
    }

    [Fact]
    public void TweensOfDestroyedTargetsEndQuietly()
    {
        var o = SceneObject.Create("doomed");
        var holder = o.AddComponent<TweenProbe>();
        var completes = 0;
        // One tween is bound to the transform and the other to a component, so destroying the
        // object has to end tweens tied to either kind of part.
        var move = o.Transform.MoveTo(Vector3.One, 1f).OnComplete(() => completes++);
        var field = Linear(1f, 1f).SetTarget(holder).OnComplete(() => completes++);
        using var errors = new ErrorCount();
        Frames(1, Dt);
        EngineObject.Destroy(o);
        // Long enough for both tweens to have finished had they lived on; the field must keep the
        // 0.25 written before the destroy.
        Frames(6, Dt);
        Assert.False(move.IsActive || field.IsActive);
        Assert.Equal(0, completes);
        Assert.Equal(0, errors.Count);
        Assert.Equal(0.25f, value);
    }

    [Fact]
    public void KillByObjectReachesTweensOfItsComponentsOnly()
    {
        var a = SceneObject.Create("a");
        var b = SceneObject.Create("b");
        // One tween targets the transform and the other the object itself; killing by object must
        // find both, hence the count of 2.
        var onA = new Tween[] { a.Transform.MoveTo(Vector3.One, 1f), Linear(1f, 1f).SetTarget(a) };
        var onB = b.Transform.MoveTo(Vector3.One, 1f);
        Assert.True(Tween.IsTweening(a.Transform, TweenProperty.Position));
        Assert.Equal(2, Tween.Kill(a));
        Assert.All(onA, t => Assert.False(t.IsActive));
        Assert.True(onB.IsActive);
        Assert.False(Tween.IsTweening(a.Transform));
    }

    [Fact]
    public void TweensRunAfterFrameCallbacksAndBeforeLateOnes()
    {
        var o = SceneObject.Create("pinned");
        var pin = o.AddComponent<Pinner>();
        // Moves 1 unit per frame. Although the position is zeroed each frame, the second reading
        // is 2, so the tween computes from elapsed time and does not add to the current position.
        o.Transform.MoveTo(new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear);
        Frames(2, Dt);
        Assert.Equal(new[] { 1f, 2f }, pin.SeenLate);
    }

    [Fact]
    public void FailingSetterIsLoggedAndStopsOnlyItsTween()
    {
        using var log = new LogCapture();
        // The exception must not escape the engine step, and the tween after it still has to
        // advance in the same frames: good finishes in exactly two.
        var bad = Tween.To(() => 0f, _ => throw new InvalidOperationException("setter broke"), 1f, 1f);
        var good = Linear(1f, 0.5f);
        Frames(2, Dt);
        Assert.False(bad.IsActive);
        Assert.True(log.Has(LogLevel.Error, "setter broke"));
        Assert.Equal(1f, value);
        Assert.False(good.IsActive);
    }

    [Fact]
    public void BadArgumentsAreLoggedAndGiveAnInertTween()
    {
        using var log = new LogCapture();
        // A null getter still returns a tween object, so chained calls such as SetEase and
        // SetDelay do not throw.
        var t = Tween.To(null!, v => value = v, 1f, 1f).SetEase(Ease.Linear).SetDelay(1f);
        Assert.False(t.IsActive);
        Assert.True(log.Has(LogLevel.Error, "getter"));

        value = 0f;
        // A negative duration is accepted with a warning and jumps to the end value within one
        // frame.
        var negative = Linear(3f, -1f);
        Frames(1, Dt);
        Assert.Equal(3f, value);
        Assert.False(negative.IsActive);
        Assert.True(log.Has(LogLevel.Warning, "duration"));
    }

    [Fact]
    public void EngineResetClearsEveryTween()
    {
        value = 0f;
        var t = Linear(1f, 1f);
        var s = Tween.Sequence().Append(Linear(1f, 1f));
        EngineLoop.Reset();
        Assert.False(t.IsActive || s.IsActive);
        // Steps after the reset to show that neither the plain tween nor the one in the sequence
        // writes to the field any more.
        Frames(2, Dt);
        Assert.Equal(0f, value);
        Assert.Equal(Ease.OutQuad, Tween.DefaultEase);
    }

    /// <summary>
    /// Has no behaviour of its own; it gives a tween a component as its target.
    /// </summary>
    private sealed class TweenProbe : Behaviour { }

    /// <summary>
    /// Zeroes the position in the update and records it in the late update. A tween applied before
    /// the update would be overwritten and recorded as 0.
    /// </summary>
    private sealed class Pinner : Behaviour
    {
        public readonly List<float> SeenLate = new();
        protected override void OnUpdate() => Transform.Position = Vector3.Zero;
        protected override void OnLateUpdate() => SeenLate.Add(Transform.Position.X);
    }
}
