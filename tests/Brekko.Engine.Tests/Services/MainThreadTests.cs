/*
 * Checks the queue that carries work from other threads to the one that drains it. Both tests
 * drain before posting, because the queue is shared and may still hold work from earlier tests,
 * which would spoil the counts.
 */
using Brekko.Engine.Services;

namespace Brekko.Engine.Tests.Services;

[Collection(MainThreadCollection.Name)]
public class MainThreadTests
{
    [Fact]
    public void DrainRunsWhatWasPostedInOrderAndLeavesNewPostsForTheNextFrame()
    {
        MainThread.Drain();
        var seen = new List<string>();
        MainThread.Post(() => seen.Add("a"));
        MainThread.Post(() => throw new InvalidOperationException("boom"));
        MainThread.Post(() => { seen.Add("b"); MainThread.Post(() => seen.Add("later")); });

        using var log = new LogCapture();
        // The throwing action counts as run and does not keep "b" from running, while the post
        // made during the drain waits for the next one.
        Assert.Equal(3, MainThread.Drain());
        Assert.Equal(new[] { "a", "b" }, seen);
        Assert.True(log.Has(LogLevel.Error, "boom"));

        Assert.Equal(1, MainThread.Drain());
        Assert.Equal(new[] { "a", "b", "later" }, seen);
        Assert.Equal(0, MainThread.Drain());
    }

    [Fact]
    public void PostsFromManyThreadsAllRunOnceOnTheDrainingThread()
    {
        MainThread.Drain();
        var drainer = Environment.CurrentManagedThreadId;
        var count = 0;
        var wrongThread = 0;
        Parallel.For(0, 1000, _ => MainThread.Post(() =>
        {
            // Plain increments are enough because the actions run one after another on the
            // draining thread.
            count++;
            if (Environment.CurrentManagedThreadId != drainer) wrongThread++;
        }));
        MainThread.Drain();
        Assert.Equal(1000, count);
        Assert.Equal(0, wrongThread);
    }
}
