using Brekko.Engine;

namespace Brekko.Platform;

/// <summary>
/// Runs the stand-ins' delayed answers on the main thread, on unscaled time, so that a paused game still
/// loads and shows adverts; lives across scene loads and is made on first use.
/// </summary>
internal sealed class AdClock : Behaviour
{
    private static AdClock? instance;
    private static readonly List<(double Due, Action Act)> Pending = new();

    static AdClock() => EngineLoop.Resetting += () =>
    {
        instance = null;
        Pending.Clear();
    };

    /// <summary>Runs the action after that many unscaled seconds (0: at the next frame).</summary>
    public static void After(float seconds, Action act)
    {
        if (!instance)
        {
            var o = new SceneObject("AdStandIns");
            o.KeepAcrossLoads();
            instance = o.AddComponent<AdClock>();
        }
        Pending.Add((Time.UnscaledNowPrecise + Math.Max(0f, seconds), act));
    }

    protected override void OnUpdate()
    {
        var now = Time.UnscaledNowPrecise;
        for (var i = 0; i < Pending.Count; i++)
        {
            if (Pending[i].Due > now) continue;
            var act = Pending[i].Act;
            Pending.RemoveAt(i--);
            act();
        }
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
