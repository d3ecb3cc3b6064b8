using System.Collections.Concurrent;
using System.Reflection;

namespace Brekko.Engine.Animation;

/// <summary>
/// Delivers animation events to every behaviour of the animated object that has a method of the
/// event's name, most-derived first, preferring the overload that takes the event's argument kind.
/// An event nobody handles is reported once per object name and method, never thrown.
/// </summary>
internal static class EventDispatcher
{
    private static readonly ConcurrentDictionary<(Type, string, EventArgumentKind), MethodInfo?> Cache = new();
    private static readonly HashSet<(string, string)> Reported = new();
    private static bool hooked;

    public static void Dispatch(SceneObject target, AnimationEvent ev, string clipName)
    {
        if (!hooked)
        {
            hooked = true;
            EngineLoop.Resetting += () => Reported.Clear();
        }
        var handled = false;
        foreach (var b in target.GetComponents<Behaviour>())
        {
            // The players themselves have public methods (Play, Stop) that an event must never reach.
            if (b is Animator or ClipPlayer || !b.IsAlive) continue;
            var m = Find(b.GetType(), ev.Method, ev.Kind);
            if (m == null) continue;
            handled = true;
            try { m.Invoke(b, Arguments(m, ev)); }
            catch (TargetInvocationException e)
            {
                Log.Error($"animation event '{ev.Method}' of clip '{clipName}' failed in {b.GetType().Name} on '{target.Name}': {e.InnerException}");
            }
        }
        if (!handled && Reported.Add((target.Name, ev.Method)))
            Log.Warning($"animation event '{ev.Method}' of clip '{clipName}': no handler method on '{target.Name}'");
    }

    private static object?[]? Arguments(MethodInfo m, AnimationEvent ev)
    {
        var ps = m.GetParameters();
        if (ps.Length == 0) return null;
        var p = ps[0].ParameterType;
        if (p == typeof(float)) return [ev.Kind == EventArgumentKind.Int ? ev.IntValue : ev.FloatValue];
        if (p == typeof(int)) return [ev.Kind == EventArgumentKind.Float ? (int)ev.FloatValue : ev.IntValue];
        return [ev.StringValue];
    }

    private static MethodInfo? Find(Type type, string name, EventArgumentKind kind) =>
        Cache.GetOrAdd((type, name, kind), static key =>
        {
            var (t0, n, k) = key;
            var wanted = k switch
            {
                EventArgumentKind.Float => typeof(float),
                EventArgumentKind.Int => typeof(int),
                EventArgumentKind.String => typeof(string),
                _ => null,
            };
            for (var t = t0; t != null && t != typeof(Behaviour); t = t.BaseType)
            {
                MethodInfo? best = null;
                var bestScore = 0;
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != n || m.IsGenericMethodDefinition) continue;
                    var ps = m.GetParameters();
                    var score = ps.Length switch
                    {
                        0 => 2,
                        1 when ps[0].ParameterType == wanted => 3,
                        1 when ps[0].ParameterType == typeof(float) || ps[0].ParameterType == typeof(int) || ps[0].ParameterType == typeof(string) => 1,
                        _ => 0,
                    };
                    if (score > bestScore) { best = m; bestScore = score; }
                }
                if (best != null) return best;
            }
            return null;
        });
}
