/*
 * Plays tween sequences frame by frame and compares two animated numbers and a journal of
 * callbacks with a timeline worked out by hand. The X and Y helpers build linear tweens on the
 * fields x and y, and Sample steps the engine and notes both after each frame. The tests cover
 * placement, loops, killing, destroyed targets and refused changes.
 */
using System.Numerics;
using Brekko.Engine.Tests.Core;
using Brekko.Engine.Tweening;

namespace Brekko.Engine.Tests.Tweening;

public class SequenceTests : EngineTestBase
{
    /// <summary>
    /// A quarter is exact in binary, so frame times add up to the durations without rounding and
    /// the samples can be compared for equality.
    /// </summary>
    private const float Dt = 0.25f;
    private float x, y;
    private readonly List<string> journal = new();

    /// <summary>
    /// The start is read through the getter when the tween's turn comes, not when it is built: a
    /// move to 3 that follows a move to 1 stands at 2 halfway.
    /// </summary>
    private Tweener<float> X(float end, float duration) => Tween.To(() => x, v => x = v, end, duration).SetEase(Ease.Linear);
    private Tweener<float> Y(float end, float duration) => Tween.To(() => y, v => y = v, end, duration).SetEase(Ease.Linear);

    private List<(float, float)> Sample(int frames)
    {
        var seen = new List<(float, float)>();
        for (var i = 0; i < frames; i++)
        {
            EngineLoop.Step(Dt);
            seen.Add((x, y));
        }
        return seen;
    }

    [Fact]
    public void AppendedItemsPlayInTurnJoinedOnesTogetherAndCallbacksOnTime()
    {
        var s = Tween.Sequence()
            .Append(X(1f, 0.5f))
            .Append(X(3f, 0.5f).OnComplete(() => journal.Add("second move")))
            .Join(Y(1f, 0.5f))
            .AppendInterval(0.25f)
            .AppendCallback(() => journal.Add("callback"))
            .OnComplete(() => journal.Add("complete"));
        // 0.5 + 0.5 + 0.25: the joined tween shares the slot of the second move, and the callback
        // takes no time.
        Assert.Equal(1.25f, s.Duration);

        Assert.Equal(new[] { (0.5f, 0f), (1f, 0f), (2f, 0.5f), (3f, 1f) }, Sample(4));
        // Four frames reach 1.0, the end of the second move; the interval still holds the callback
        // back until 1.25.
        Assert.Equal(new[] { "second move" }, journal);
        Frames(1, Dt);
        Assert.Equal(new[] { "second move", "callback", "complete" }, journal);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void InsertPlacesAnItemAtATimeAndAChildDelayCountsInItsSlot()
    {
        // The insert ends at 0.75, so the append starts there. Its delay lasts until 1.0 and its
        // move until 1.25, which is the fifth frame.
        Tween.Sequence()
            .Insert(0.5f, Y(1f, 0.25f))
            .Append(X(1f, 0.25f).SetDelay(0.25f));
        Assert.Equal(new[] { (0f, 0f), (0f, 0f), (0f, 1f), (0f, 1f), (1f, 1f) }, Sample(5));
    }

    [Fact]
    public void RestartLoopsReplayFromTheSameStartsAndRunCallbacksEachRound()
    {
        x = 0f;
        var calls = 0;
        Tween.Sequence()
            .InsertCallback(0f, () => calls++)
            .Append(X(1f, 0.5f))
            .SetLoops(2);
        var seen = Sample(2);
        // The second frame lands on 0.5, the end of round one and the start of round two, so x is
        // already back at 0 and the callback at time 0 has run again.
        Assert.Equal(2, calls);
        seen.AddRange(Sample(3));
        Assert.Equal(new[] { 0.5f, 0f, 0.5f, 1f, 1f }, seen.Select(s => s.Item1));
        Assert.Equal(2, calls);
    }

    [Fact]
    public void YoYoLoopsPlayTheTimelineBackwardAndPassCallbacksBothWays()
    {
        var s = Tween.Sequence()
            .Append(X(1f, 0.5f))
            .AppendCallback(() => journal.Add($"middle at {x}"))
            .Append(Y(1f, 0.5f))
            .SetLoops(2, LoopMode.YoYo);
        // Four frames play forward and four back. The callback at 0.5 is passed in the second and
        // sixth frames, and x is 1 both times because its own way back starts only after that.
        Assert.Equal(new[] { (0.5f, 0f), (1f, 0f), (1f, 0.5f), (1f, 1f), (1f, 0.5f), (1f, 0f), (0.5f, 0f), (0f, 0f) }, Sample(8));
        Assert.Equal(new[] { "middle at 1", "middle at 1" }, journal);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void KillWithCompletingRunsWhatIsLeftToTheEnd()
    {
        var first = X(1f, 0.5f);
        var second = Y(2f, 0.5f).OnComplete(() => journal.Add("second done"));
        var s = Tween.Sequence()
            .Append(first)
            .Append(second)
            .AppendCallback(() => journal.Add("callback"))
            .OnComplete(() => journal.Add("complete"));
        Frames(1, Dt);
        // One frame in, the first move is half done and the second has not begun. Both must still
        // end on their targets, with the callbacks run in timeline order.
        s.Kill(complete: true);
        Assert.Equal((1f, 2f), (x, y));
        Assert.Equal(new[] { "second done", "callback", "complete" }, journal);
        Assert.False(first.IsActive || second.IsActive);

        var plain = Tween.Sequence().Append(X(5f, 1f)).AppendCallback(() => journal.Add("never"));
        Frames(1, Dt);
        plain.Kill();
        Frames(8, Dt);
        // The move from 1 towards 5 had covered a quarter of its way, so x stays at 2 although the
        // eight frames last well beyond its duration.
        Assert.Equal(2f, x);
        Assert.DoesNotContain("never", journal);
    }

    [Fact]
    public void AChildWhoseTargetIsDestroyedIsSkippedAndTheRestPlaysOn()
    {
        var a = SceneObject.Create("a");
        var b = SceneObject.Create("b");
        var completes = 0;
        using var errors = new ErrorCount();
        Tween.Sequence()
            .Append(a.Transform.MoveTo(Vector3.One, 0.5f))
            .Append(b.Transform.MoveTo(Vector3.One, 0.5f))
            .OnComplete(() => completes++);
        Frames(1, Dt);
        // The first target vanishes halfway through its move; the second move must still run, and
        // the sequence completes once without logging an error.
        EngineObject.Destroy(a);
        Frames(4, Dt);
        Assert.Equal(Vector3.One, b.Transform.Position);
        Assert.Equal(1, completes);
        Assert.Equal(0, errors.Count);
    }

    [Fact]
    public void StartedSequencesAndTweensPlayingElsewhereAreRefused()
    {
        using var log = new LogCapture();
        var child = X(1f, 1f);
        var s = Tween.Sequence().Append(child);
        // The tween already belongs to the first sequence, so this append is refused and the
        // second sequence keeps a length of 0.
        var other = Tween.Sequence().Append(child);
        Frames(1, Dt);
        // The frame before has started the sequence, so its length stays at 1.
        s.Append(Y(1f, 1f));
        Assert.Equal(1f, s.Duration);
        Assert.Equal(0f, other.Duration);
        Assert.True(log.Has(LogLevel.Warning, "already plays elsewhere"));
        Assert.True(log.Has(LogLevel.Warning, "cannot change once it has started"));
        Assert.Equal(0f, y);
    }
}
