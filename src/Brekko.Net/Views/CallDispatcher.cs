using System.Collections.Concurrent;
using System.Linq.Expressions;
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
    private sealed record Entry(MethodInfo Method, Type[] Parameters, bool TakesInfo, From From)
    {
        // Compiled on the first call: invoking by reflection would box every number and copy the arguments into an array.
        private Action<Component, CallArgs, CallInfo>? invoke;

        public Action<Component, CallArgs, CallInfo> Invoker => invoke ??= Compile(Method, Parameters, TakesInfo);
    }

    private static readonly MethodInfo GetArgument = typeof(CallArgs).GetMethod(nameof(CallArgs.Get))!;

    // (component, args, info) => ((Declaring)component).Method(args.Get<P0>(0), ..., [info])
    private static Action<Component, CallArgs, CallInfo> Compile(MethodInfo method, Type[] parameters, bool takesInfo)
    {
        var component = Expression.Parameter(typeof(Component), "component");
        var args = Expression.Parameter(typeof(CallArgs), "args");
        var info = Expression.Parameter(typeof(CallInfo), "info");
        var values = new List<Expression>();
        for (var i = 0; i < parameters.Length; i++)
            values.Add(Expression.Call(args, GetArgument.MakeGenericMethod(parameters[i]), Expression.Constant(i)));
        if (takesInfo) values.Add(info);
        var call = Expression.Call(Expression.Convert(component, method.DeclaringType!), method, values);
        return Expression.Lambda<Action<Component, CallArgs, CallInfo>>(Expression.Block(typeof(void), call), component, args, info).Compile();
    }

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

    // Lists of a view's components lent to each call and given back: a steady fight relays calls every frame. A call's
    // method may dispatch another (offline, the server answers at once), which rents one more.
    private static readonly Stack<List<Component>> FreeLists = new();

    private static bool Matches(Type[] parameters, CallArgs args)
    {
        if (parameters.Length != args.Count) return false;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args.TypeAt(i);
            if (a == null ? parameters[i].IsValueType : a != parameters[i]) return false;
        }
        return true;
    }

    /// <summary>Runs the call; false when no component has a matching method.</summary>
    public static bool Invoke(NetClient client, NetworkView view, string method, int sender, CallArgs args)
    {
        if (!view || view.SceneObject == null) return false;
        var invoked = false;
        var refused = false;
        var ambiguous = false;
        var components = FreeLists.Count > 0 ? FreeLists.Pop() : new List<Component>();
        try
        {
            view.SceneObject.GetComponents(components);
            foreach (var component in components)
            {
                if (!component) continue;
                var e = Fitting(MethodsOf(component.GetType(), method), args, out var more);
                if (e == null) continue;
                // A null argument fits every reference-typed parameter; running each fitting overload would turn one call into several.
                if (more)
                {
                    ambiguous = true;
                    continue;
                }
                if (!Allowed(client, view, e.From, sender))
                {
                    refused = true;
                    continue;
                }
                invoked = true;
                var info = e.TakesInfo ? new CallInfo(client.CurrentRoom?.Player(sender), view) : default;
                try { e.Invoker(component, args, info); }
                catch (Exception ex)
                {
                    Log.Error($"net call {method} on {view} failed: {ex.GetType().Name}: {ex.Message}");
                }
            }
        }
        finally
        {
            components.Clear();
            if (FreeLists.Count < 16) FreeLists.Push(components);
        }
        if (ambiguous) Log.Warning($"net call {method} on {view} dropped where its arguments fit more than one overload");
        if (refused && !invoked) Log.Warning($"net call {method} on {view} refused: sender may not call it");
        return invoked || refused || ambiguous;
    }

    // The one entry whose parameters fit, or null; more is set when a second one fits too.
    private static Entry? Fitting(Entry[] entries, CallArgs args, out bool more)
    {
        Entry? found = null;
        more = false;
        foreach (var e in entries)
        {
            if (!Matches(e.Parameters, args)) continue;
            if (found != null)
            {
                more = true;
                break;
            }
            found = e;
        }
        return found;
    }

    private static bool Allowed(NetClient client, NetworkView view, From from, int sender)
    {
        if ((from & From.Anyone) != 0) return true;
        if ((from & From.Owner) != 0 && client.ControllerOf(view.OwnerActor) == sender) return true;
        return (from & From.Master) != 0 && client.CurrentRoom != null && client.CurrentRoom.MasterActor == sender;
    }
}
