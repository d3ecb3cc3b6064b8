using System.Numerics;

namespace Brekko.Engine.Core;

/// <summary>
/// An object of the scene: a name, one tag, one of 32 layers, an active flag, a transform, components and
/// children. Objects are live (part of the running scene) or templates (prototypes that are only copied).
/// </summary>
public sealed class SceneObject : EngineObject
{
    private string name;
    private int layer;
    internal bool activeSelf = true;
    internal bool activeCache = true;
    internal bool live;
    internal bool persistent;
    internal bool appliedActive;
    internal readonly List<Component> components = new();

    public Transform Transform { get; }

    public string Name { get => name; set => name = value ?? ""; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer 0..31 (out of range values are clamped).</summary>
    public int Layer { get => layer; set => layer = Math.Clamp(value, 0, 31); }

    /// <summary>Creates a live empty object at the root of the running scene.</summary>
    public SceneObject(string name = "Object") : this(name, live: true) { }

    private SceneObject(string name, bool live)
    {
        this.name = name;
        Transform = new Transform { owner = this };
        components.Add(Transform);
        if (live) Lifecycle.MakeLive(this, null);
    }

    /// <summary>Creates a live empty object at the scene root.</summary>
    public static SceneObject Create(string name) => new(name);

    /// <summary>Creates a template object that is not part of the scene: no lifecycle runs until it is copied.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, live: false);

    /// <summary>True for objects of the running scene, false for templates.</summary>
    public bool IsLive => live;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself, all its parents active, and part of the running scene.</summary>
    public bool ActiveInHierarchy => live && activeCache && !destroyed;

    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        activeSelf = value;
        Lifecycle.RefreshActivity(this);
    }

    /// <summary>Keeps this object's whole tree (its root, when it is a child) across scene loads.</summary>
    public void KeepAcrossLoads()
    {
        var root = Transform.Root.SceneObject;
        root.persistent = true;
    }

    public bool IsKeptAcrossLoads => Transform.Root.SceneObject.persistent;

    public bool CompareTag(string tag) => Tag == tag;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>
    /// Adds a component; on an active live object its creation and enable hooks run now. Added to a destroyed
    /// object, it is destroyed with it and reads as absent.
    /// </summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"cannot add component of type {type.Name}");
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        c.owner = this;
        // Otherwise it outlived its object: alive, found by look-ups and running its delayed calls for good.
        c.destroyed = destroyed;
        components.Add(c);
        if (ActiveInHierarchy && c is Behaviour b) Lifecycle.ActivateAdded(b);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>The same into a caller's list (appended), for passes that run every frame.</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) into.Add(t);
    }

    /// <summary>The first live T whose behaviour is enabled and active (or that is no behaviour), without a copy of the list.</summary>
    internal T? GetEnabledComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed && (c is not Behaviour b || b.IsActiveAndEnabled)) return t;
        return null;
    }

    /// <summary>Depth-first search of this object and its children; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeCache) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeCache) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) into.Add(t);
        foreach (var child in Transform.children) child.SceneObject.CollectInChildren(into, includeInactive);
    }

    /// <summary>This object or the nearest parent that has the component.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>A child by relative path ("A/B"), or absent.</summary>
    public SceneObject? Find(string path) => Transform.Find(path)?.SceneObject;

    // ---- scene-wide look-ups and creation ----

    /// <summary>
    /// Copies an object (a template or a live object) into the running scene. Creation hooks of the copy
    /// run before this returns; start hooks come before its first frame.
    /// With a parent and no pose, the copy keeps the original's local pose under that parent.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        var copy = ObjectCloner.Clone(original);
        Lifecycle.MakeLive(copy, parent, activate: false);
        if (position.HasValue) copy.Transform.Position = position.Value;
        if (rotation.HasValue) copy.Transform.Rotation = rotation.Value;
        Lifecycle.RefreshActivity(copy);
        return copy;
    }

    /// <summary>Copies a component's object and returns the copy's component of the same place.</summary>
    public static T Instantiate<T>(T original, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null) where T : Component
    {
        // The copy leaves out components destroyed this frame, so count only the live ones before it.
        var index = 0;
        foreach (var c in original.SceneObject.components)
        {
            if (ReferenceEquals(c, original)) break;
            if (!c.destroyed) index++;
        }
        var copyObject = Instantiate(original.SceneObject, position, rotation, parent);
        return (T)copyObject.components[index];
    }

    /// <summary>
    /// The first active live object with this name; a name with '/' is a path from a root object
    /// ("Canvas/Menu/Play").
    /// </summary>
    public static SceneObject? FindByName(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        var path = nameOrPath.TrimStart('/');
        var slash = path.IndexOf('/');
        if (slash >= 0)
        {
            var rootName = path[..slash];
            foreach (var rt in Scenes.LiveRoots)
                if (rt.SceneObject is var r && r.Name == rootName && r.ActiveInHierarchy)
                {
                    var found = r.Find(path[(slash + 1)..]);
                    if (found != null && found.ActiveInHierarchy) return found;
                }
            return null;
        }
        foreach (var r in Scenes.LiveRoots)
        {
            var found = FindActiveByName(r.SceneObject, path);
            if (found != null) return found;
        }
        return null;
    }

    private static SceneObject? FindActiveByName(SceneObject o, string n)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Name == n) return o;
        foreach (var c in o.Transform.children)
        {
            var f = FindActiveByName(c.SceneObject, n);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Every live component of a kind in the running scene (inactive objects included when asked).</summary>
    public static T[] FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in Scenes.LiveRoots) r.SceneObject.CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    public static T? FindFirst<T>() where T : class
    {
        foreach (var r in Scenes.LiveRoots)
        {
            var f = r.SceneObject.GetComponentInChildren<T>();
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Live objects with a tag.</summary>
    public static SceneObject[] FindWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var t in FindAll<Transform>())
            if (t.SceneObject.Tag == tag) list.Add(t.SceneObject);
        return list.ToArray();
    }

    public override string ToString() => Name;
}
