namespace Brekko.Engine.Core;

/// <summary>
/// Steps one frame in a fixed order: input, network, up to four fixed steps, frame callbacks with routines
/// and delayed calls, animation, late callbacks, sending, removal of destroyed objects. The desktop program
/// draws after each step; tests and headless players call <see cref="Step"/> with a chosen delta.
/// </summary>
public static class EngineLoop
{
    private sealed record SystemEntry(FramePhase Phase, Action<float> Step, int Order, long Seq);

    private static readonly List<SystemEntry> Systems = new();
    // A system may add or remove systems while it runs; the phases walk this copy, rebuilt only on change.
    private static SystemEntry[] running = [];
    private static long seq;
    private static double fixedAccumulator;

    /// <summary>Most fixed steps run in one frame; a longer frame drops the rest of its time.</summary>
    public const int MaxFixedStepsPerFrame = 4;

    /// <summary>How far the frame has run into the next fixed step, 0..1; drawing uses it to blend between step poses.</summary>
    public static float FixedStepFraction => Time.FixedDelta > 0f ? (float)Math.Clamp(fixedAccumulator / Time.FixedDelta, 0.0, 1.0) : 0f;

    /// <summary>Raised by <see cref="Reset"/> so that engine systems with static state can clear it.</summary>
    public static event Action? Resetting;

    public static void AddSystem(FramePhase phase, Action<float> step, int order = 0)
    {
        Systems.Add(new SystemEntry(phase, step, order, seq++));
        Systems.Sort((a, b) => a.Phase != b.Phase ? a.Phase.CompareTo(b.Phase) : a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
        running = Systems.ToArray();
    }

    public static void RemoveSystem(FramePhase phase, Action<float> step)
    {
        if (Systems.RemoveAll(s => s.Phase == phase && s.Step == step) > 0) running = Systems.ToArray();
    }

    private static void RunSystems(FramePhase phase, float dt)
    {
        foreach (var s in running)
        {
            if (s.Phase != phase) continue;
            try { s.Step(dt); }
            catch (Exception e) { Log.Error($"engine system in {phase} failed: {e}"); }
        }
    }

    /// <summary>Runs one frame of dt unscaled seconds.</summary>
    public static void Step(float dt)
    {
        Time.BeginFrame(dt);
        RunSystems(FramePhase.Input, dt);
        // Completions of background work (HTTP) run here, on the main thread, before the network dispatch.
        Services.MainThread.Drain();
        RunSystems(FramePhase.Network, dt);

        fixedAccumulator += Time.FrameDelta;
        var steps = 0;
        var fixedDt = Time.FixedDelta;
        while (fixedDt > 0f && fixedAccumulator >= fixedDt - 1e-7 && steps < MaxFixedStepsPerFrame)
        {
            Time.InFixedStep = true;
            try
            {
                Lifecycle.FlushStarts();
                Lifecycle.RunList(Lifecycle.FixedList);
                RunSystems(FramePhase.FixedStep, fixedDt);
                Lifecycle.RunRoutines(RoutineGate.FixedStep);
            }
            finally { Time.InFixedStep = false; }
            fixedAccumulator -= fixedDt;
            steps++;
        }
        if (steps == MaxFixedStepsPerFrame && fixedAccumulator > fixedDt) fixedAccumulator = 0;

        Lifecycle.FlushStarts();
        Lifecycle.RunList(Lifecycle.UpdateList);
        Lifecycle.RunRoutines(RoutineGate.Frame);
        InvokeScheduler.Run();
        Lifecycle.RunDelayedDestroys();

        RunSystems(FramePhase.Animation, Time.FrameDelta);
        Lifecycle.FlushStarts();
        Lifecycle.RunList(Lifecycle.LateList);

        RunSystems(FramePhase.NetworkSend, dt);
        Lifecycle.RunRoutines(RoutineGate.EndOfFrame);

        Lifecycle.FlushDestroyed();
        Scenes.PerformPendingLoad();
        RunSystems(FramePhase.EndOfFrame, dt);
    }

    /// <summary>Runs frames until a condition holds or the frame budget is spent; true when it held.</summary>
    public static bool StepUntil(Func<bool> condition, int maxFrames, float dt = 1f / 60f)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(dt);
        }
        return condition();
    }

    /// <summary>Tears down every object and clears all engine state (tests, process exit).</summary>
    public static void Reset()
    {
        Lifecycle.DestroyRoots(includePersistent: true);
        Lifecycle.Reset();
        InvokeScheduler.Reset();
        Scenes.Reset();
        Time.Reset();
        fixedAccumulator = 0;
        try { Resetting?.Invoke(); }
        catch (Exception e) { Log.Error($"reset handler failed: {e}"); }
    }
}
