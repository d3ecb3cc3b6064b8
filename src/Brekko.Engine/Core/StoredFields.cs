using System.Collections.Concurrent;
using System.Reflection;

namespace Brekko.Engine.Core;

/// <summary>
/// The stored fields of a component type: public instance fields not marked [NonSerialized], and
/// non-public ones marked [Serialized], from the type up to (not including) the engine's base classes.
/// Documents set these and copies carry them.
/// </summary>
public static class StoredFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static FieldInfo[] Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        var chain = new List<Type>();
        for (var x = t; x != null && x != typeof(Behaviour) && x != typeof(Component) && x != typeof(EngineObject) && x != typeof(object); x = x.BaseType)
            chain.Add(x);
        chain.Reverse();
        foreach (var x in chain)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (IsStored(f)) list.Add(f);
        return list.ToArray();
    });

    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var f in Of(type))
            if (f.Name == name) return f;
        return null;
    }

    private static bool IsStored(FieldInfo f)
    {
        if (f.IsInitOnly || f.IsLiteral || f.IsStatic) return false;
        if (f.IsDefined(typeof(NonSerializedAttribute))) return false;
        if (f.IsPublic) return true;
        return f.IsDefined(typeof(SerializedAttribute));
    }
}
