namespace Brekko.Game.Tests.Harness;

/// <summary>
/// Several headless players stepped together. Failures name the player and carry the tail of its log.
/// </summary>
public sealed class Match : IDisposable
{
    private readonly string root;

    public Match(int players, string? tag = null)
    {
        root = Path.Combine(Path.GetTempPath(), "brekko-match-" + (tag ?? "") + Guid.NewGuid().ToString("N")[..8]);
        for (var i = 1; i <= players; i++) Add();
    }

    public List<HeadlessPlayer> Players { get; } = new();

    public HeadlessPlayer this[int index] => Players[index];

    /// <summary>Adds one more player (a late joiner).</summary>
    public HeadlessPlayer Add()
    {
        var n = Players.Count + 1;
        var p = new HeadlessPlayer($"P{n}", Path.Combine(root, $"P{n}"));
        Players.Add(p);
        return p;
    }

    /// <summary>Runs an action on each player, naming the one that failed.</summary>
    public void Each(Action<HeadlessPlayer> action)
    {
        foreach (var p in Players.ToArray())
        {
            try { action(p); }
            catch (Exception e) when (e is not PlayerFailure)
            {
                throw new PlayerFailure(p, e.Message, e);
            }
        }
    }

    /// <summary>Steps every player one frame of dt seconds.</summary>
    public void Step(float dt = 1f / 60f) => Each(p => p.Step(dt));

    public void Step(int frames, float dt = 1f / 60f)
    {
        for (var i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>
    /// Steps all players until the condition holds. Between frames the test thread sleeps a little, so that
    /// real sockets and the server thread get their turn. On time-out the failure names what was awaited.
    /// </summary>
    public void StepUntil(Func<bool> condition, string what, double timeoutSeconds = 10, float dt = 1f / 60f)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (true)
        {
            if (condition()) return;
            if (DateTime.UtcNow > deadline) throw TimedOut(what);
            Step(dt);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Steps at the wall clock's pace (<see cref="WallClock"/>) until the condition holds, for rules that need remote
    /// copies to move as they do over a real link. On time-out the failure names what was awaited.
    /// </summary>
    public void StepLiveUntil(Func<bool> condition, string what, double timeoutSeconds = 15)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > timeoutSeconds) throw TimedOut(what);
            WallClock.Run(0.05, dt => Step(dt));
        }
    }

    private TimeoutException TimedOut(string what)
    {
        var tails = string.Join("\n", Players.Select(p => $"--- {p.Name} ---\n" + string.Join("\n", p.LogLines.TakeLast(15))));
        return new TimeoutException($"timed out waiting for: {what}\n{tails}");
    }

    public void Dispose()
    {
        foreach (var p in Players) p.Dispose();
        Players.Clear();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
