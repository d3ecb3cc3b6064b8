/*
 * Turns a call stored as data into a reflection call. InvokeAll runs a list through Invoke, which
 * picks the receiver, derives a parameter type from the argument kind, looks the method up with
 * Find and only then builds the argument, since an object argument depends on the parameter found.
 * Lookups go through one static cache shared by all bindings.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Brekko.Engine.UI;

/// <summary>
/// A method call stored in a document: the method <see cref="method"/> of the component named
/// <see cref="component"/> (its class name; empty or "SceneObject" for the object itself) on
/// <see cref="target"/>, with the argument chosen by <see cref="argument"/>. A missing target, component
/// or method is logged and skipped; an exception in the method is logged.
/// </summary>
[Serializable]
public sealed class UiBinding
{
    public SceneObject? target;
    public string component = "";
    public string method = "";
    public BindingArgument argument = BindingArgument.None;
    public int intValue;
    public float floatValue;
    public string stringValue = "";
    public bool boolValue;
    public SceneObject? objectValue;

    /// <summary>
    /// Keyed by receiver type, method name and wanted parameter type (null for no parameter). A
    /// failed lookup is stored as null too, so a wrong name costs one search per key.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string, Type?), MethodInfo?> Methods = new();

    public UiBinding() { }

    public UiBinding(SceneObject target, string component, string method)
    {
        this.target = target;
        this.component = component;
        this.method = method;
    }

    /// <summary>Calls every binding of a list in order; the event value serves bindings that ask for it.</summary>
    public static void InvokeAll(List<UiBinding>? bindings, object? eventValue, string context)
    {
        if (bindings == null) return;
        // Iterates a copy, so a called method may add or remove bindings; such changes count from
        // the next call.
        foreach (var b in bindings.ToArray())
        {
            if (b == null) continue;
            b.Invoke(eventValue, context);
        }
    }

    /// <summary>Performs the call; context names the event in log lines.</summary>
    public void Invoke(object? eventValue, string context)
    {
        if (!EngineObject.Alive(target))
        {
            Log.Warning($"{context}: binding to '{method}' has no target");
            return;
        }
        object? receiver = string.IsNullOrEmpty(component) || component == nameof(SceneObject)
            ? target
            : FindComponent(target, component);
        if (receiver == null)
        {
            Log.Warning($"{context}: '{target.Name}' has no component '{component}'");
            return;
        }
        // EngineObject here is a marker that Accepts treats specially. An event value is looked up
        // by its runtime type, so a boxed 3 searches for an int parameter.
        var paramType = argument switch
        {
            BindingArgument.None => null,
            BindingArgument.Int => typeof(int),
            BindingArgument.Float => typeof(float),
            BindingArgument.String => typeof(string),
            BindingArgument.Bool => typeof(bool),
            BindingArgument.EventValue => eventValue?.GetType(),
            BindingArgument.Object => typeof(EngineObject),
            _ => null,
        };
        // Must come before the lookup: a null event value leaves paramType null, which would match
        // a method without parameters.
        if (argument == BindingArgument.EventValue && eventValue == null)
        {
            Log.Warning($"{context}: binding to '{method}' asks for the event value, but this event has none");
            return;
        }
        var m = Find(receiver.GetType(), method, paramType);
        if (m == null)
        {
            Log.Warning($"{context}: {receiver.GetType().Name} has no method '{method}'{(paramType == null ? "()" : $"({paramType.Name})")}");
            return;
        }
        object? arg = argument switch
        {
            BindingArgument.Int => intValue,
            BindingArgument.Float => floatValue,
            BindingArgument.String => stringValue ?? "",
            BindingArgument.Bool => boolValue,
            BindingArgument.EventValue => eventValue,
            BindingArgument.Object => ObjectArgument(m.GetParameters()[0].ParameterType),
            _ => null,
        };
        // Only exceptions thrown inside the called method arrive wrapped like this; other
        // reflection errors pass to the caller.
        try { m.Invoke(receiver, paramType == null ? null : [arg]); }
        catch (TargetInvocationException e) { Log.Error($"{context}: {receiver.GetType().Name}.{method} failed: {e.InnerException}"); }
    }

    /// <summary>
    /// A dead or unset object gives null, and the method is still called with it. A SceneObject
    /// parameter gets the object itself, a UiLabel parameter that object's label.
    /// </summary>
    private object? ObjectArgument(Type parameter)
    {
        if (!EngineObject.Alive(objectValue)) return null;
        if (parameter.IsAssignableFrom(typeof(SceneObject))) return objectValue;
        return objectValue.GetComponent(parameter);
    }

    private static Component? FindComponent(SceneObject o, string name)
    {
        foreach (var c in o.GetComponents<Component>())
            if (c.GetType().Name == name || c.GetType().FullName == name) return c;
        return null;
    }

    /// <summary>
    /// Searches from the most derived class upwards, one class at a time, so a derived method wins
    /// and private methods of base classes are found too. Methods declared on object itself are not
    /// reached.
    /// </summary>
    private static MethodInfo? Find(Type type, string name, Type? param) => Methods.GetOrAdd((type, name ?? "", param), static key =>
    {
        var (t, n, p) = key;
        for (var x = t; x != null && x != typeof(object); x = x.BaseType)
            foreach (var m in x.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != n || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (p == null ? ps.Length == 0 : ps.Length == 1 && Accepts(ps[0].ParameterType, p)) return m;
            }
        return null;
    });

    /// <summary>
    /// Value types must match exactly: an int fits neither a float nor an object parameter, while a
    /// string fits both string and object.
    /// </summary>
    private static bool Accepts(Type parameter, Type given) =>
        given == typeof(EngineObject)
            ? typeof(SceneObject).IsAssignableTo(parameter) || typeof(Component).IsAssignableFrom(parameter)
            : parameter == given || (!given.IsValueType && parameter.IsAssignableFrom(given));
}
