namespace Brekko.Engine.Animation;

/// <summary>
/// Steps every enabled animator and clip player once per frame in the animation phase (after frame
/// callbacks, routines and delayed calls, before late-frame callbacks). Nothing poses bones after this
/// phase, so late-frame code that sets a bone keeps its value for the rest of the frame.
/// </summary>
internal static class AnimationSystem
{
    internal interface IPlayer
    {
        void Step(float delta);
        bool Runs { get; }
    }

    private static readonly List<IPlayer> Players = new();
    private static IPlayer[] snapshot = [];
    private static bool dirty;
    private static bool hooked;

    public static void Add(IPlayer p)
    {
        Hook();
        if (Players.Contains(p)) return;
        Players.Add(p);
        dirty = true;
    }

    public static void Remove(IPlayer p)
    {
        if (Players.Remove(p)) dirty = true;
    }

    private static void Hook()
    {
        if (hooked) return;
        hooked = true;
        EngineLoop.AddSystem(FramePhase.Animation, Step);
        EngineLoop.Resetting += () =>
        {
            Players.Clear();
            dirty = true;
        };
    }

    private static void Step(float delta)
    {
        if (dirty)
        {
            snapshot = Players.ToArray();
            dirty = false;
        }
        foreach (var p in snapshot)
        {
            if (!p.Runs) continue;
            try { p.Step(delta); }
            catch (Exception e) { Log.Error($"animation step failed: {e}"); }
        }
    }
}
