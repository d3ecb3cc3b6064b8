namespace Brekko.Engine.Tweening;

/// <summary>
/// Advances the tweens that play on their own and keeps the index of tweens by target, which gives
/// replacement of a property's tween and kill by target.
/// </summary>
internal static class TweenRunner
{
    /// <summary>
    /// Tweens run in the animation phase after the clip animation systems (order 0), so a tween on a bone or
    /// a widget wins over a clip for the frame; late-frame callbacks then see the tweened values.
    /// </summary>
    private const int PhaseOrder = 100;

    private static readonly List<Tween> Playing = new();
    private static readonly Dictionary<object, List<Tween>> ByTarget = new(ReferenceEqualityComparer.Instance);
    private static bool hooked;
    private static bool stepping;

    public static int PlayingCount
    {
        get
        {
            var n = 0;
            foreach (var t in Playing)
                if (!t.dead && t.owner == null) n++;
            return n;
        }
    }

    public static void Add(Tween t)
    {
        if (!hooked)
        {
            hooked = true;
            EngineLoop.AddSystem(FramePhase.Animation, Step, PhaseOrder);
            EngineLoop.Resetting += Clear;
        }
        Playing.Add(t);
    }

    private static void Step(float scaledDelta)
    {
        if (stepping) return;
        stepping = true;
        try
        {
            // Tweens made by callbacks during this pass start next frame.
            var n = Playing.Count;
            for (var i = 0; i < n; i++)
            {
                var t = Playing[i];
                if (t.dead || t.paused || t.owner != null) continue;
                t.Advance(t.unscaled ? Time.UnscaledDelta : scaledDelta);
            }
        }
        finally { stepping = false; }
        Playing.RemoveAll(static t => t.dead || t.owner != null);
    }

    public static void Bind(Tween t)
    {
        var key = t.target!;
        if (t.property != null && ByTarget.TryGetValue(key, out var existing))
        {
            foreach (var old in existing.ToArray())
            {
                if (old.property == null || !Overlap(old.property, t.property)) continue;
                try { old.Restore(); }
                catch (Exception e) { Log.Error($"tween of {key} {old.property} failed to restore: {e}"); }
                old.MarkDead();
            }
        }
        // Killing the old tweens may have dropped the target's list, so look it up afresh.
        if (!ByTarget.TryGetValue(key, out var list)) ByTarget[key] = list = new List<Tween>(2);
        list.Add(t);
    }

    public static void Unbind(Tween t)
    {
        if (t.target is null || !ByTarget.TryGetValue(t.target, out var list)) return;
        list.Remove(t);
        if (list.Count == 0) ByTarget.Remove(t.target);
    }

    /// <summary>Whole-value and one-part ids of one property ("position", "position.x") drive the same thing.</summary>
    private static bool Overlap(string a, string b)
    {
        if (a.Length == b.Length) return a == b;
        var (shorter, longer) = a.Length < b.Length ? (a, b) : (b, a);
        return longer.StartsWith(shorter, StringComparison.Ordinal) && longer[shorter.Length] == '.';
    }

    public static int KillTarget(object target, bool complete)
    {
        // Every pooled object's recycle asks this: a lent list keeps it from allocating.
        var found = ScratchLists<Tween>.Rent();
        try
        {
            Collect(target, found);
            if (target is SceneObject so)
                foreach (var c in so.components) Collect(c, found);
            foreach (var t in found) t.Kill(complete);
            return found.Count;
        }
        finally
        {
            ScratchLists<Tween>.Return(found);
        }
    }

    private static void Collect(object target, List<Tween> into)
    {
        if (ByTarget.TryGetValue(target, out var list))
            foreach (var t in list)
                if (!t.dead) into.Add(t);
    }

    public static bool IsTweening(object target, string? property)
    {
        if (!ByTarget.TryGetValue(target, out var list)) return false;
        foreach (var t in list)
            if (!t.dead && (property == null || t.property == property)) return true;
        return false;
    }

    public static void KillAll(bool complete)
    {
        foreach (var t in Playing.ToArray())
            if (t.owner == null) t.Kill(complete);
    }

    private static void Clear()
    {
        foreach (var t in Playing.ToArray()) t.MarkDead();
        Playing.Clear();
        ByTarget.Clear();
        Tween.DefaultEase = Ease.OutQuad;
    }
}
