using System.Collections.Concurrent;
using System.Linq.Expressions;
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

    // A handler method, called through a delegate compiled on its first event: by reflection every float or int
    // argument would be boxed, and the runtime builds its own invoker on a method's second call; a gun's firing
    // frame dispatches an event per shot.
    private sealed record Handler(MethodInfo Method, Type? Parameter)
    {
        private Action<Behaviour, AnimationEvent>? invoke;

        public Action<Behaviour, AnimationEvent> Invoker => invoke ??= Compile(Method, Parameter);
    }

    // (behaviour, ev) => ((Declaring)behaviour).Method([the event's argument as the parameter takes it])
    private static Action<Behaviour, AnimationEvent> Compile(MethodInfo method, Type? parameter)
    {
        var behaviour = Expression.Parameter(typeof(Behaviour), "behaviour");
        var ev = Expression.Parameter(typeof(AnimationEvent), "ev");
        var reader = parameter == typeof(float) ? nameof(FloatOf) : parameter == typeof(int) ? nameof(IntOf) : nameof(StringOf);
        Expression[] args = parameter == null ? [] : [Expression.Call(typeof(EventDispatcher).GetMethod(reader, BindingFlags.NonPublic | BindingFlags.Static)!, ev)];
        var call = Expression.Call(Expression.Convert(behaviour, method.DeclaringType!), method, args);
        return Expression.Lambda<Action<Behaviour, AnimationEvent>>(Expression.Block(typeof(void), call), behaviour, ev).Compile();
    }

    private static float FloatOf(AnimationEvent ev) => ev.Kind == EventArgumentKind.Int ? ev.IntValue : ev.FloatValue;

    private static int IntOf(AnimationEvent ev) => ev.Kind == EventArgumentKind.Float ? (int)ev.FloatValue : ev.IntValue;

    private static string StringOf(AnimationEvent ev) => ev.StringValue;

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
                try { h.Invoker(b, ev); }
                catch (Exception e)
                {
                    Log.Error($"animation event '{ev.Method}' of clip '{clipName}' failed in {b.GetType().Name} on '{target.Name}': {e}");
                }
            }
        }
        finally { ScratchLists<Behaviour>.Return(behaviours); }
        if (!handled && Reported.Add((target.Name, ev.Method)))
            Log.Warning($"animation event '{ev.Method}' of clip '{clipName}': no handler method on '{target.Name}'");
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
