using System.Collections.Concurrent;
using System.Reflection;
using Brekko.Engine;
using Brekko.Net.Client;

namespace Brekko.Net.Views;

/// <summary>
/// Finds network methods by name on the components of a view's object, picks the overload whose parameters match
/// the arguments' types, checks the method's <see cref="NetCallAttribute"/> against the sender, and calls it.
/// </summary>
internal static class CallDispatcher
{
    private sealed record Entry(MethodInfo Method, Type[] Parameters, bool TakesInfo, From From);

    private static readonly ConcurrentDictionary<(Type, string), Entry[]> Cache = new();

    private static Entry[] MethodsOf(Type type, string name) => Cache.GetOrAdd((type, name), key =>
    {
        var found = new List<Entry>();
        var seen = new HashSet<MethodInfo>();
        for (var t = key.Item1; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != key.Item2 || m.IsGenericMethodDefinition || !seen.Add(m.GetBaseDefinition())) continue;
                var attr = m.GetCustomAttribute<NetCallAttribute>(inherit: true);
                if (attr == null) continue;
                var ps = m.GetParameters().Select(p => p.ParameterType).ToArray();
                var takesInfo = ps.Length > 0 && ps[^1] == typeof(CallInfo);
                found.Add(new Entry(m, takesInfo ? ps[..^1] : ps, takesInfo, attr.From));
            }
        }
        return found.ToArray();
    });

    private static bool Matches(Type[] parameters, object?[] args)
    {
        if (parameters.Length != args.Length) return false;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a == null ? parameters[i].IsValueType : a.GetType() != parameters[i]) return false;
        }
        return true;
    }

    /// <summary>Runs the call; false when no component has a matching method.</summary>
    public static bool Invoke(NetClient client, NetworkView view, string method, int sender, object?[] args)
    {
        if (!view || view.SceneObject == null) return false;
        var invoked = false;
        var refused = false;
        var ambiguous = false;
        foreach (var component in view.SceneObject.GetComponents<Component>())
        {
            if (!component) continue;
            var fitting = MethodsOf(component.GetType(), method).Where(e => Matches(e.Parameters, args)).Take(2).ToArray();
            if (fitting.Length == 0) continue;
            // A null argument fits every reference-typed parameter; running each fitting overload would turn one call into several.
            if (fitting.Length > 1)
            {
                ambiguous = true;
                continue;
            }
            var e = fitting[0];
            if (!Allowed(client, view, e.From, sender))
            {
                refused = true;
                continue;
            }
            invoked = true;
            var callArgs = e.TakesInfo ? [.. args, new CallInfo(client.CurrentRoom?.Player(sender), view)] : args;
            try { e.Method.Invoke(component, callArgs); }
            catch (TargetInvocationException ex)
            {
                Log.Error($"net call {method} on {view} failed: {ex.InnerException?.GetType().Name}: {ex.InnerException?.Message}");
            }
        }
        if (ambiguous) Log.Warning($"net call {method} on {view} dropped where its arguments fit more than one overload");
        if (refused && !invoked) Log.Warning($"net call {method} on {view} refused: sender may not call it");
        return invoked || refused || ambiguous;
    }

    private static bool Allowed(NetClient client, NetworkView view, From from, int sender)
    {
        if ((from & From.Anyone) != 0) return true;
        if ((from & From.Owner) != 0 && client.ControllerOf(view.OwnerActor) == sender) return true;
        return (from & From.Master) != 0 && client.CurrentRoom != null && client.CurrentRoom.MasterActor == sender;
    }
}
