using System.Reflection;
using System.Runtime.Loader;

namespace Brekko.Engine.Documents;

/// <summary>
/// Component types by name for documents: every concrete component class of the registered assemblies
/// (the engine's own always). Several copies of the engine can live in one process, one per load context;
/// only assemblies of this engine copy's context are accepted, so a type never resolves across copies.
/// </summary>
public static class TypeRegistry
{
    private static readonly object Gate = new();
    private static readonly List<Assembly> Assemblies = new() { typeof(SceneObject).Assembly };
    private static Dictionary<string, List<Type>>? byShortName;
    private static Dictionary<string, Type>? byFullName;

    private static AssemblyLoadContext? EngineContext => AssemblyLoadContext.GetLoadContext(typeof(SceneObject).Assembly);

    /// <summary>
    /// Adds an assembly's component types. An assembly of another load context is refused and logged
    /// (false). Registering twice does nothing.
    /// </summary>
    public static bool Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        if (AssemblyLoadContext.GetLoadContext(assembly) != EngineContext)
        {
            Log.Error($"type registry: {assembly.GetName().Name} belongs to another load context than this engine; not registered");
            return false;
        }
        lock (Gate)
        {
            if (!Assemblies.Contains(assembly))
            {
                Assemblies.Add(assembly);
                byShortName = null;
                byFullName = null;
            }
        }
        return true;
    }

    /// <summary>Every component type that documents can name, in registration order.</summary>
    public static IReadOnlyList<Type> ComponentTypes
    {
        get
        {
            lock (Gate)
            {
                Build();
                return byFullName!.Values.ToArray();
            }
        }
    }

    /// <summary>
    /// Resolves a component type by short name ("Marker") or full name ("Brekko.Engine.Core.Marker", nested
    /// types with '+' or '.'). On failure the error says why: unknown, or ambiguous with the full names
    /// to choose from.
    /// </summary>
    public static Type? Find(string name, out string error)
    {
        error = "";
        lock (Gate)
        {
            Build();
            if (byFullName!.TryGetValue(name, out var exact)) return exact;
            if (byFullName.TryGetValue(name.Replace('+', '.'), out exact)) return exact;
            if (byShortName!.TryGetValue(name, out var list))
            {
                if (list.Count == 1) return list[0];
                error = $"component type '{name}' is ambiguous: write the full name ({string.Join(", ", list.Select(DocumentName))})";
                return null;
            }
        }
        error = $"unknown component type '{name}'";
        return null;
    }

    private static void Build()
    {
        if (byFullName != null) return;
        var shortNames = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var fullNames = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var asm in Assemblies)
            foreach (var t in LoadableTypes(asm))
            {
                if (!t.IsClass || t.IsAbstract || t.ContainsGenericParameters || t == typeof(Transform) || !typeof(Component).IsAssignableFrom(t)) continue;
                var full = DocumentName(t);
                if (!fullNames.TryAdd(full, t)) continue;
                if (!shortNames.TryGetValue(t.Name, out var list)) shortNames[t.Name] = list = new();
                list.Add(t);
            }
        byShortName = shortNames;
        byFullName = fullNames;
    }

    // '.' for nested types too, so documents never need the runtime's '+'.
    private static string DocumentName(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    private static IEnumerable<Type> LoadableTypes(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null)!; }
    }
}
