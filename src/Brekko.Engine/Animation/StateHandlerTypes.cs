using System.Collections.Concurrent;
using System.Reflection;

namespace Brekko.Engine.Animation;

/// <summary>
/// Finds <see cref="StateHandler"/> types by short or full name among the loaded assemblies. Only types
/// deriving from this engine copy's base class count, so players in other load contexts never mix.
/// </summary>
internal static class StateHandlerTypes
{
    private static readonly ConcurrentDictionary<string, Type?> Cache = new();

    public static Type? Find(string name)
    {
        if (Cache.TryGetValue(name, out var hit) && hit != null) return hit;
        Type? found = null;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type?[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t == null || t.IsAbstract || !t.IsSubclassOf(typeof(StateHandler)) || t.GetConstructor(Type.EmptyTypes) == null) continue;
                if (t.FullName == name) { found = t; break; }
                if (t.Name == name) found ??= t;
            }
            if (found != null && found.FullName == name) break;
        }
        // Misses are not cached: the assembly that holds the type may load later.
        if (found != null) Cache[name] = found;
        return found;
    }
}
