using System.Numerics;
using Brekko.Engine.Tweening;

namespace Brekko.Engine.Pooling;

/// <summary>
/// Reuses copies of templates instead of creating and destroying them. A pool is keyed by its template object
/// (and reachable by the template's resource path). Idle copies wait inactive under one pool root object that
/// is kept across scene loads, so pools made in one scene serve the next; copies handed out live wherever they
/// were placed and die with their scene like any object, and the pool then skips them.
/// Each copy's creation and first enable hooks run when the pool makes it; a spawn only activates it (so its
/// enable hook runs, as on every activation, and its start hook before its first frame) and tells its
/// <see cref="IPoolable"/> components. Idle copies are ordinary inactive objects, so look-ups that include
/// inactive objects find them.
/// </summary>
public static class ObjectPool
{
    private sealed class Pool(SceneObject template)
    {
        public readonly SceneObject Template = template;
        public readonly List<SceneObject> Idle = new();
        public readonly HashSet<SceneObject> IdleSet = new(ReferenceEqualityComparer.Instance);
        public readonly HashSet<SceneObject> Members = new(ReferenceEqualityComparer.Instance);
        public int PruneAt = 64;
    }

    private static readonly Dictionary<SceneObject, Pool> ByTemplate = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<SceneObject, Pool> ByMember = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<string, SceneObject> ByPath = new();
    private static SceneObject? root;

    static ObjectPool() => EngineLoop.Resetting += Clear;

    /// <summary>Name of the object that holds idle copies.</summary>
    public const string RootName = "Object Pools";

    /// <summary>
    /// Makes sure a pool of the template holds at least <paramref name="size"/> copies in all (idle and handed
    /// out), making the missing ones now; calling it again with the same size does nothing.
    /// </summary>
    public static void CreatePool(SceneObject? template, int size)
    {
        if (size < 0)
        {
            Log.Warning($"pool size {size} is negative; using 0");
            size = 0;
        }
        var pool = PoolOf(template, "create a pool of");
        if (pool == null) return;
        Prune(pool);
        while (pool.Members.Count < size)
            if (MakeCopy(pool) is not { } copy) return;
            else Park(pool, copy);
    }

    /// <summary>Makes a pool of the template at a resource path (see <see cref="Resources.Load(string)"/>).</summary>
    public static void CreatePool(string path, int size) => CreatePool(TemplateAt(path), size);

    /// <summary>
    /// Hands out a copy placed at a world pose, under a parent (null: the scene root), active. An empty pool
    /// grows by one. Returns null (and logs) for a missing template.
    /// </summary>
    public static SceneObject? Spawn(SceneObject? template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Take(template, parent, (position, rotation));

    /// <summary>Hands out a copy under a parent (null: the scene root) at the template's own local pose.</summary>
    public static SceneObject? Spawn(SceneObject? template, Transform? parent = null) => Take(template, parent, null);

    public static SceneObject? Spawn(string path, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Take(TemplateAt(path), parent, (position, rotation));

    /// <summary>Spawns the object of a template's component and returns the copy's matching component.</summary>
    public static T? Spawn<T>(T? templateComponent, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        if (!EngineObject.Alive(templateComponent) || templateComponent.owner == null)
        {
            Log.Error("cannot spawn from a missing component");
            return null;
        }
        var template = templateComponent.owner;
        var index = template.components.IndexOf(templateComponent);
        var copy = Take(template, parent, (position, rotation));
        return copy != null && index < copy.components.Count ? copy.components[index] as T : null;
    }

    /// <summary>
    /// Gives a copy back: tells its <see cref="IPoolable"/> components, kills its tweens, deactivates it and
    /// moves it under the pool root. An object that did not come from a pool is destroyed instead; a copy that
    /// is already idle, or an absent object, is left alone.
    /// </summary>
    public static void Recycle(SceneObject? obj)
    {
        if (!EngineObject.Alive(obj)) return;
        if (!ByMember.TryGetValue(obj, out var pool))
        {
            EngineObject.Destroy(obj);
            return;
        }
        if (pool.IdleSet.Contains(obj)) return;
        Notify(obj, spawned: false);
        if (!EngineObject.Alive(obj)) return;
        Tween.Kill(obj);
        Park(pool, obj);
    }

    public static void Recycle(Component? component)
    {
        if (EngineObject.Alive(component)) Recycle(component.owner);
    }

    /// <summary>Idle copies of the template, ready to spawn (copies destroyed while idle are not counted).</summary>
    public static int CountIdle(SceneObject? template)
    {
        if (template is null || !ByTemplate.TryGetValue(template, out var pool)) return 0;
        var n = 0;
        foreach (var o in pool.Idle)
            if (EngineObject.Alive(o)) n++;
        return n;
    }

    public static int CountIdle(string path) => ByPath.TryGetValue(path, out var template) ? CountIdle(template) : 0;

    /// <summary>Whether the object is a copy made by a pool (idle or handed out).</summary>
    public static bool IsPooled(SceneObject? obj) => EngineObject.Alive(obj) && ByMember.ContainsKey(obj);

    /// <summary>Destroys the template's idle copies and forgets the pool; copies still handed out become plain objects.</summary>
    public static void DestroyPool(SceneObject? template)
    {
        if (template is null || !ByTemplate.Remove(template, out var pool)) return;
        foreach (var o in pool.Idle) EngineObject.Destroy(o);
        foreach (var m in pool.Members) ByMember.Remove(m);
        foreach (var (path, t) in ByPath.ToArray())
            if (ReferenceEquals(t, template)) ByPath.Remove(path);
    }

    // ---- inside ----

    private static SceneObject? TemplateAt(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("pool template path is empty");
            return null;
        }
        if (ByPath.TryGetValue(path, out var known) && EngineObject.Alive(known)) return known;
        var template = Resources.Load(path);
        if (template != null) ByPath[path] = template;
        return template;
    }

    private static Pool? PoolOf(SceneObject? template, string what)
    {
        if (!EngineObject.Alive(template))
        {
            Log.Error($"cannot {what} a missing template");
            return null;
        }
        if (!ByTemplate.TryGetValue(template, out var pool)) ByTemplate[template] = pool = new Pool(template);
        return pool;
    }

    private static Transform Root
    {
        get
        {
            if (!EngineObject.Alive(root))
            {
                root = SceneObject.Create(RootName);
                root.KeepAcrossLoads();
            }
            return root.Transform;
        }
    }

    private static SceneObject? Take(SceneObject? template, Transform? parent, (Vector3 Position, Quaternion Rotation)? pose)
    {
        var pool = PoolOf(template, "spawn");
        if (pool == null) return null;
        SceneObject? obj = null;
        while (obj == null && pool.Idle.Count > 0)
        {
            var o = pool.Idle[^1];
            pool.Idle.RemoveAt(pool.Idle.Count - 1);
            pool.IdleSet.Remove(o);
            if (EngineObject.Alive(o)) obj = o;
            else Forget(pool, o);
        }
        if (obj == null)
        {
            if (pool.Members.Count >= pool.PruneAt) Prune(pool);
            obj = MakeCopy(pool);
            if (obj == null) return null;
        }
        if (parent is not null && !EngineObject.Alive(parent))
        {
            Log.Warning($"spawn of '{pool.Template.Name}' under a destroyed parent; placed at the scene root");
            parent = null;
        }
        var t = obj.Transform;
        var shape = pool.Template.Transform;
        t.SetParent(parent, keepWorldPose: false);
        t.LocalScale = shape.LocalScale;
        if (pose is { } p) t.SetPositionAndRotation(p.Position, p.Rotation);
        else t.SetLocalPositionAndRotation(shape.LocalPosition, shape.LocalRotation);
        obj.SetActive(true);
        Notify(obj, spawned: true);
        return obj;
    }

    /// <summary>Copies the template under the active pool root so its creation and enable hooks run now.</summary>
    private static SceneObject? MakeCopy(Pool pool)
    {
        if (!EngineObject.Alive(pool.Template))
        {
            Log.Error("pool template was destroyed; cannot make copies");
            return null;
        }
        var copy = SceneObject.Instantiate(pool.Template, parent: Root);
        if (!copy.ActiveSelf) copy.SetActive(true);
        copy.SetActive(false);
        pool.Members.Add(copy);
        ByMember[copy] = pool;
        return copy;
    }

    private static void Park(Pool pool, SceneObject obj)
    {
        obj.SetActive(false);
        if (!EngineObject.Alive(obj)) return;
        obj.Transform.SetParent(Root, keepWorldPose: false);
        pool.Idle.Add(obj);
        pool.IdleSet.Add(obj);
    }

    private static void Forget(Pool pool, SceneObject obj)
    {
        pool.Members.Remove(obj);
        ByMember.Remove(obj);
    }

    /// <summary>Drops members destroyed behind the pool's back (say, by a scene load); run as the count doubles.</summary>
    private static void Prune(Pool pool)
    {
        foreach (var m in pool.Members.ToArray())
            if (!EngineObject.Alive(m))
            {
                Forget(pool, m);
                if (pool.IdleSet.Remove(m)) pool.Idle.Remove(m);
            }
        pool.PruneAt = Math.Max(64, pool.Members.Count * 2);
    }

    // One list per nesting level (a listener may spawn or recycle in turn), kept: a shot spawns several
    // pooled objects, and steady play allocates nothing.
    private static readonly List<List<IPoolable>> ListenerLists = new();
    private static int notifyDepth;

    private static void Notify(SceneObject obj, bool spawned)
    {
        if (ListenerLists.Count <= notifyDepth) ListenerLists.Add(new List<IPoolable>());
        var listeners = ListenerLists[notifyDepth++];
        try
        {
            obj.CollectInChildren(listeners, includeInactive: true);
            NotifyAll(obj, listeners, spawned);
        }
        finally
        {
            listeners.Clear();
            notifyDepth--;
        }
    }

    private static void NotifyAll(SceneObject obj, List<IPoolable> listeners, bool spawned)
    {
        foreach (var l in listeners)
        {
            if (l is EngineObject eo && !EngineObject.Alive(eo)) continue;
            try
            {
                if (spawned) l.OnSpawned();
                else l.OnRecycled();
            }
            catch (Exception e) { Log.Error($"{(spawned ? "OnSpawned" : "OnRecycled")} of {l.GetType().Name} on '{obj.Name}' failed: {e}"); }
        }
    }

    private static void Clear()
    {
        ByTemplate.Clear();
        ByMember.Clear();
        ByPath.Clear();
        root = null;
    }
}
