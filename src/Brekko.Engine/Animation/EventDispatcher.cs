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
    private static readonly ConcurrentDictionary<(Type, string, EventArgumentKind), Handler?> Cache = new();

    // A handler method and what its one parameter takes (none, a float, an int or a string), read once: asking the
    // method for its parameters copies them on every call, and a gun's firing frame dispatches an event per shot.
    private sealed record Handler(MethodInfo Method, Type? Parameter);

    // The one-argument array every call lends out: the argument is read when the call starts, so a nested dispatch
    // from inside the handler may reuse it.
    private static readonly object?[] OneArgument = new object?[1];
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
        var behaviours = ScratchLists<Behaviour>.Rent();
        try
        {
            target.GetComponents(behaviours);
            foreach (var b in behaviours)
            {
                // The players themselves have public methods (Play, Stop) that an event must never reach.
                if (b is Animator or ClipPlayer || !b.IsAlive) continue;
                var h = Find(b.GetType(), ev.Method, ev.Kind);
                if (h == null) continue;
                handled = true;
                try { h.Method.Invoke(b, Arguments(h, ev)); }
                catch (TargetInvocationException e)
                {
                    Log.Error($"animation event '{ev.Method}' of clip '{clipName}' failed in {b.GetType().Name} on '{target.Name}': {e.InnerException}");
                }
            }
        }
        finally { ScratchLists<Behaviour>.Return(behaviours); }
        if (!handled && Reported.Add((target.Name, ev.Method)))
            Log.Warning($"animation event '{ev.Method}' of clip '{clipName}': no handler method on '{target.Name}'");
    }

    private static object?[]? Arguments(Handler h, AnimationEvent ev)
    {
        var p = h.Parameter;
        if (p == null) return null;
        OneArgument[0] = p == typeof(float) ? ev.Kind == EventArgumentKind.Int ? ev.IntValue : ev.FloatValue
            : p == typeof(int) ? ev.Kind == EventArgumentKind.Float ? (int)ev.FloatValue : ev.IntValue
            : ev.StringValue;
        return OneArgument;
    }

    private static Handler? Find(Type type, string name, EventArgumentKind kind) =>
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
                if (best != null) return new Handler(best, best.GetParameters() is [var only] ? only.ParameterType : null);
            }
            return null;
        });
}
