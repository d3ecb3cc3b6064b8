using System.Collections.Concurrent;
using System.Reflection;

namespace Brekko.Engine.Core;

/// <summary>Finds parameterless instance methods by name, most-derived first, with a cache.</summary>
internal static class MethodLookup
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    public static MethodInfo? Find(Type type, string name, Type? returnType = null)
    {
        var m = Cache.GetOrAdd((type, name), static key =>
        {
            // Generic methods cannot be called by name; asking for them by signature also threw on a plain
            // overload beside a generic one, so scan and skip them.
            for (var t = key.Item1; t != null && t != typeof(object); t = t.BaseType)
                foreach (var found in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (found.Name == key.Item2 && !found.IsGenericMethodDefinition && found.GetParameters().Length == 0)
                        return found;
            return null;
        });
        if (m != null && returnType != null && !returnType.IsAssignableFrom(m.ReturnType)) return null;
        return m;
    }

    /// <summary>Whether a type overrides one of the base's virtual lifecycle methods.</summary>
    public static bool Overrides(Type type, string name, Type baseType)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
        return m != null && m.DeclaringType != baseType;
    }
}
