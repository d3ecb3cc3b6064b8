using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Brekko.Engine.Animation;

/// <summary>
/// Finds <see cref="StateHandler"/> types by short or full name among the loaded assemblies. Only types
/// deriving from this engine copy's base class count, so players in other load contexts never mix.
/// </summary>
internal static class StateHandlerTypes
{
    private static readonly ConcurrentDictionary<string, Type?> Cache = new();

    // Each loaded assembly's handler types, listed once: listing every type of every loaded assembly (the runtime's
    // and the web host's among them) for each new name cost the first controller's load hundreds of milliseconds.
    private static readonly ConditionalWeakTable<Assembly, Type[]> Listed = new();
    private static readonly string EngineName = typeof(StateHandler).Assembly.GetName().Name!;

    public static Type? Find(string name)
    {
        if (Cache.TryGetValue(name, out var hit) && hit != null) return hit;
        Type? found = null;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            // A dynamic assembly can still gain types, so it is listed afresh each time.
            foreach (var t in asm.IsDynamic ? Handlers(asm) : Listed.GetValue(asm, Handlers))
            {
                if (t.FullName == name) { found = t; break; }
                if (t.Name == name) found ??= t;
            }
            if (found != null && found.FullName == name) break;
        }
        // Misses are not cached: the assembly that holds the type may load later.
        if (found != null) Cache[name] = found;
        return found;
    }

    private static Type[] Handlers(Assembly asm)
    {
        // A handler derives from the engine's base class, so only the engine and the assemblies built against it can hold one.
        if (asm != typeof(StateHandler).Assembly && !asm.IsDynamic && !asm.GetReferencedAssemblies().Any(r => r.Name == EngineName)) return [];
        Type?[] types;
        try { types = asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        return types.Where(t => t != null && !t.IsAbstract && t.IsSubclassOf(typeof(StateHandler)) && t.GetConstructor(Type.EmptyTypes) != null).ToArray()!;
    }
}
