/*
 * Copying takes two passes that share one map from each source object to its copy. CloneShape
 * builds the new objects, transforms and components and records the pairs; CopyFields then walks
 * the source again and sends each stored field through CopyValue, which looks references up in the
 * map. No lifecycle call is made here, so SceneObject.Instantiate makes the finished copy live
 * afterwards.
 */
using System.Collections;
using System.Reflection;

namespace Brekko.Engine.Core;

/// <summary>
/// Deep copies of object trees for instantiation: stored fields are copied, references inside the copied
/// tree are pointed at the copies, references outside it (other objects, templates, assets) are shared.
/// </summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(SceneObject original) => CloneInto(original, SceneObject.CreateTemplate(original.Name));

    /// <summary>
    /// Copies a tree into an existing empty template object, which becomes the copy's root (documents hand
    /// out a template's root before the template is built).
    /// </summary>
    internal static SceneObject CloneInto(SceneObject original, SceneObject target)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneShape(original, null, map, target);
        // Fields wait until the whole shape exists: a field pointing at a later sibling with no
        // map entry yet would be left pointing at the original.
        CopyFields(original, map);
        return copy;
    }

    private static SceneObject CloneShape(SceneObject src, Transform? parent, Dictionary<object, object> map, SceneObject? into = null)
    {
        var dst = into ?? SceneObject.CreateTemplate(src.Name);
        dst.Name = src.Name;
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst.activeSelf = src.activeSelf;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        var st = src.Transform;
        dst.Transform.SetLocalPositionAndRotation(st.LocalPosition, st.LocalRotation);
        dst.Transform.LocalScale = st.LocalScale;
        if (parent != null) Attach(dst, parent);
        foreach (var c in src.components)
        {
            // SceneObject.Instantiate<T> relies on this filter and on the order being kept, as it
            // finds the copy's component by counting the undestroyed ones before the original. The
            // transform was already made and mapped with dst.
            if (c is Transform || c.destroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            cc.owner = dst;
            if (c is Behaviour b) ((Behaviour)cc).enabled = b.enabled;
            dst.components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in st.children) CloneShape(child.SceneObject, dst.Transform, map);
        return dst;
    }

    /// <summary>Links a template object under a template parent, keeping its local pose.</summary>
    internal static void Attach(SceneObject child, Transform parent)
    {
        child.Transform.parent = parent;
        parent.children.Add(child.Transform);
        child.Transform.MarkDirty();
    }

    private static void CopyFields(SceneObject src, Dictionary<object, object> map)
    {
        foreach (var c in src.components)
        {
            // Must match the filter in CloneShape, since a component skipped there has no map
            // entry and map[c] would throw.
            if (c is Transform || c.destroyed) continue;
            var cc = map[c];
            foreach (var f in StoredFields.Of(c.GetType()))
                f.SetValue(cc, CopyValue(f.GetValue(c), map));
        }
        foreach (var child in src.Transform.children) CopyFields(child.SceneObject, map);
    }

    internal static object? CopyValue(object? v, Dictionary<object, object> map)
    {
        if (v is null) return null;
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum || v is string || v is decimal) return v;
        if (v is EngineObject eo) return map.TryGetValue(eo, out var mapped) ? mapped : eo;
        // A struct without [Serializable] is passed on whole, so references held inside it still
        // lead to the originals.
        if (t.IsValueType) return t.IsDefined(typeof(SerializableAttribute)) ? CopyPlain(v, t, map) : v;
        // An array, list or plain object reached twice yields one shared copy, and a cycle ends
        // here because copies are mapped before their contents are filled.
        if (map.TryGetValue(v, out var seen)) return seen;
        if (v is Array arr && arr.Rank == 1)
        {
            var copy = Array.CreateInstance(t.GetElementType()!, arr.Length);
            map[v] = copy;
            for (var i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map), i);
            return copy;
        }
        if (v is Array grid) return CopyGrid(grid, map);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(t)!;
            map[v] = list;
            foreach (var item in (IList)v) list.Add(CopyValue(item, map));
            return list;
        }
        // Other classes are copied only when marked [Serializable] and constructible without
        // arguments. Delegates stay shared, so a stored callback still calls its original target.
        if (t.IsDefined(typeof(SerializableAttribute)) && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null && !typeof(Delegate).IsAssignableFrom(t))
            return CopyPlain(v, t, map);
        return v; // assets and other shared objects
    }

    /// <summary>Copies a multi-dimensional array element by element (one-dimensional indexing throws on it).</summary>
    private static Array CopyGrid(Array grid, Dictionary<object, object> map)
    {
        var lengths = new int[grid.Rank];
        for (var d = 0; d < lengths.Length; d++) lengths[d] = grid.GetLength(d);
        var copy = Array.CreateInstance(grid.GetType().GetElementType()!, lengths);
        map[grid] = copy;
        var at = new int[lengths.Length];
        for (var n = 0; n < grid.Length; n++)
        {
            // Turns the flat count into indexes, last dimension fastest: with lengths 2 and 3, n =
            // 4 gives 4 % 3 = 1, then 4 / 3 = 1, so at is [1, 1]. A zero length makes grid.Length
            // 0, so the division is never reached.
            var rest = n;
            for (var d = lengths.Length - 1; d >= 0; d--)
            {
                at[d] = rest % lengths[d];
                rest /= lengths[d];
            }
            copy.SetValue(CopyValue(grid.GetValue(at), map), at);
        }
        return copy;
    }

    private static object CopyPlain(object v, Type t, Dictionary<object, object> map)
    {
        // The copy stays boxed as object, so SetValue writes into this one box even for a struct.
        var copy = t.IsValueType ? Activator.CreateInstance(t)! : Activator.CreateInstance(t, nonPublic: true)!;
        if (!t.IsValueType) map[v] = copy;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            // Skipped fields keep what creating the copy gave them.
            if (f.IsDefined(typeof(NonSerializedAttribute))) continue;
            f.SetValue(copy, CopyValue(f.GetValue(v), map));
        }
        return copy;
    }
}
