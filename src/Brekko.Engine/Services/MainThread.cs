using System.Collections.Concurrent;

namespace Brekko.Engine.Services;

/// <summary>
/// A queue of work for the main thread. Any thread may <see cref="Post"/>; the frame loop calls
/// <see cref="Drain"/> once per frame, which runs the work on the main thread in the order posted.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();

    /// <summary>Number of actions waiting for the next drain.</summary>
    public static int Pending => Queue.Count;

    /// <summary>Queues an action for the next <see cref="Drain"/>. Safe from any thread.</summary>
    public static void Post(Action action)
    {
        if (action == null)
        {
            Log.Warning("main thread: null action refused");
            return;
        }
        Queue.Enqueue(action);
    }

    /// <summary>Runs the actions queued before this call; ones they post wait for the next drain, so a
    /// frame always ends. A failing action is logged and the rest still run. Returns how many ran.</summary>
    public static int Drain()
    {
        var due = Queue.Count;
        var ran = 0;
        while (ran < due && Queue.TryDequeue(out var action))
        {
            ran++;
            try { action(); }
            catch (Exception e)
            {
                Log.Error($"main thread: queued action failed: {e}");
            }
        }
        return ran;
    }
}
