/*
 * Drives behaviours from creation to teardown and holds the static lists that the frame steps
 * walk. Activity changes go through Recompute, which settles the flags of a whole tree first;
 * OnCreate, OnEnable and OnDisable run afterwards from the collected batches. Enable puts a
 * behaviour on the phase lists and queues its OnStart, which FlushStarts runs before the next
 * phase list. Destroying marks objects at once but leaves OnDestroyed to FlushDestroyed near the
 * end of the frame. Hooks may call back in here, so state flags are set before the hook they guard
 * runs.
 */
using System.Collections;
using System.Reflection;

namespace Brekko.Engine.Core;

/// <summary>
/// The bookkeeping behind the object lifecycle: activation and creation batches, deferred starts, the
/// per-phase lists of behaviours that override a frame slot, routines and deferred destruction.
/// </summary>
internal static class Lifecycle
{
    internal const int UpdateList = 0, LateList = 1, FixedList = 2;

    private sealed class TypeFacts
    {
        public int Order;
        public readonly bool[] Slots = new bool[3];
    }

    private static readonly Dictionary<Type, TypeFacts> Facts = new();
    private static readonly BehaviourList[] Lists = [new(UpdateList), new(LateList), new(FixedList)];
    private static readonly List<Behaviour> PendingStarts = new();
    private static readonly List<EngineObject> DestroyQueue = new();
    private static readonly List<(EngineObject Target, float Due)> DelayedDestroys = new();
    private static readonly List<Routine> Routines = new();

    internal static int LiveBehaviourCount => Lists[UpdateList].Count;

    internal static void Reset()
    {
        foreach (var l in Lists) l.Clear();
        PendingStarts.Clear();
        DestroyQueue.Clear();
        DelayedDestroys.Clear();
        Routines.Clear();
    }

    /// <summary>
    /// Reflects over a type once and caches the answer. A slot is true where the type overrides
    /// that callback, so Enable leaves behaviours without one off the phase list and no empty call
    /// is made for them each frame.
    /// </summary>
    private static TypeFacts FactsOf(Type t)
    {
        if (Facts.TryGetValue(t, out var f)) return f;
        f = new TypeFacts
        {
            Order = t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0,
        };
        f.Slots[UpdateList] = MethodLookup.Overrides(t, "OnUpdate", typeof(Behaviour));
        f.Slots[LateList] = MethodLookup.Overrides(t, "OnLateUpdate", typeof(Behaviour));
        f.Slots[FixedList] = MethodLookup.Overrides(t, "OnFixedUpdate", typeof(Behaviour));
        Facts[t] = f;
        return f;
    }

    internal static int OrderOf(Behaviour b) => FactsOf(b.GetType()).Order;

    /// <summary>Calls a hook and logs what it throws, so one faulty component cannot stop the frame.</summary>
    internal static void Safe(Behaviour b, Action<Behaviour> hook, string what)
    {
        try { hook(b); }
        catch (Exception e) { Log.Error($"{what} of {b.GetType().Name} on '{b.owner?.Name}' failed: {e}"); }
    }

    // ---- activation ----

    internal static void MakeLive(SceneObject root, Transform? parent, bool activate = true)
    {
        MarkLive(root);
        // Stores a true null: the != below already takes a destroyed parent as absent, but the
        // assignment to root.Transform.parent would keep the stale reference.
        if (parent is not null && parent.destroyed) parent = null;
        if (parent != null)
        {
            if (!parent.SceneObject.live)
            {
                Log.Error($"'{root.Name}' cannot be placed under the template '{parent.SceneObject.Name}'");
                parent = null;
            }
        }
        root.Transform.parent = parent;
        if (parent != null) parent.children.Add(root.Transform);
        else Scenes.RootList.Add(root.Transform);
        root.Transform.MarkDirty();
        if (activate) RefreshActivity(root);
    }

    /// <summary>Makes several trees live together, so that every creation hook runs before any start hook.</summary>
    internal static void MakeLiveMany(IReadOnlyList<SceneObject> roots)
    {
        // Places all trees without activating them, then collects them into one batch, so
        // execution order holds across trees: a behaviour of order -10 in the last tree is created
        // before one of order 0 in the first.
        foreach (var r in roots) MakeLive(r, null, activate: false);
        var activated = new List<SceneObject>();
        var deactivated = new List<SceneObject>();
        foreach (var r in roots) Recompute(r, true, activated, deactivated);
        ActivateBatch(activated);
    }

    private static void MarkLive(SceneObject o)
    {
        o.live = true;
        foreach (var c in o.Transform.children) MarkLive(c.SceneObject);
    }

    internal static void RefreshActivity(SceneObject o)
    {
        var parentActive = o.Transform.parent == null || o.Transform.parent.SceneObject.activeCache;
        var activated = ScratchLists<SceneObject>.Rent();
        var deactivated = ScratchLists<SceneObject>.Rent();
        try
        {
            Recompute(o, parentActive, activated, deactivated);
            foreach (var d in deactivated) Deactivate(d);
            if (activated.Count > 0) ActivateBatch(activated);
        }
        finally
        {
            ScratchLists<SceneObject>.Return(activated);
            ScratchLists<SceneObject>.Return(deactivated);
        }
    }

    private static void Recompute(SceneObject o, bool parentActive, List<SceneObject> activated, List<SceneObject> deactivated)
    {
        // activeCache is what the hierarchy says; appliedActive is what was last acted on. Only a
        // difference puts the object in a batch, so switching off a child below an already
        // inactive parent triggers no hook. Objects that are not live, such as templates, get
        // their activeCache updated but do not enter the activated batch.
        o.activeCache = parentActive && o.activeSelf;
        var effective = o.live && o.activeCache && !o.destroyed;
        if (effective != o.appliedActive)
        {
            o.appliedActive = effective;
            (effective ? activated : deactivated).Add(o);
        }
        foreach (var c in o.Transform.children) Recompute(c.SceneObject, o.activeCache, activated, deactivated);
    }

    private static void ActivateBatch(List<SceneObject> objects)
    {
        var toCreate = ScratchLists<Behaviour>.Rent();
        var toEnable = ScratchLists<Behaviour>.Rent();
        try
        {
            foreach (var o in objects)
                foreach (var c in o.components)
                    if (c is Behaviour b && !b.destroyed)
                        (b.created ? toEnable : toCreate).Add(b);
            RunActivation(toCreate, toEnable);
        }
        finally
        {
            ScratchLists<Behaviour>.Return(toCreate);
            ScratchLists<Behaviour>.Return(toEnable);
        }
    }

    private static void RunActivation(List<Behaviour> toCreate, List<Behaviour> toEnable)
    {
        StableSortByOrder(toCreate);
        StableSortByOrder(toEnable);
        foreach (var b in toCreate)
        {
            // Checked again for each item, since an earlier hook in this batch may have created,
            // destroyed or deactivated it. A behaviour with enabled off still gets OnCreate, but
            // not OnEnable.
            if (b.created || b.destroyed || !b.owner!.ActiveInHierarchy) continue;
            b.created = true;
            Safe(b, static x => x.OnCreate(), "OnCreate");
            if (b.enabled && !b.enabledState && b.owner.ActiveInHierarchy && !b.destroyed) Enable(b);
        }
        foreach (var b in toEnable)
            if (b.IsActiveAndEnabled && !b.enabledState) Enable(b);
    }

    private static void StableSortByOrder(List<Behaviour> list)
    {
        if (list.Count < 2) return;
        // List.Sort is not stable, so the original index breaks ties: orders 0, -5, 0 become
        // (-5,1), (0,0), (0,2), and equal orders keep their sequence.
        var keyed = ScratchLists<(int Order, int Index, Behaviour B)>.Rent();
        for (var i = 0; i < list.Count; i++) keyed.Add((OrderOf(list[i]), i, list[i]));
        keyed.Sort(ByOrderThenIndex);
        for (var i = 0; i < list.Count; i++) list[i] = keyed[i].B;
        ScratchLists<(int Order, int Index, Behaviour B)>.Return(keyed);
    }

    private static readonly Comparison<(int Order, int Index, Behaviour B)> ByOrderThenIndex =
        static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index);

    internal static void ActivateAdded(Behaviour b)
    {
        // Does not test whether the object is active or the hook has already run; the caller must
        // have settled that.
        b.created = true;
        Safe(b, static x => x.OnCreate(), "OnCreate");
        if (b.IsActiveAndEnabled && !b.enabledState) Enable(b);
    }

    private static void Deactivate(SceneObject o)
    {
        // A snapshot: a disable hook may add or remove components.
        var snapshot = ScratchLists<Component>.Rent();
        try
        {
            snapshot.AddRange(o.components);
            foreach (var c in snapshot)
            {
                // A disable hook may have activated the object again; what is left of it stays enabled.
                if (o.appliedActive) return;
                if (c is not Behaviour b) continue;
                if (b.enabledState) Disable(b);
                // Runs for disabled behaviours too. Routines end with the object's activity;
                // switching only enabled off goes through Disable, which does not stop them.
                b.StopAllRoutines();
            }
        }
        finally
        {
            ScratchLists<Component>.Return(snapshot);
        }
    }

    internal static void OnEnabledChanged(Behaviour b)
    {
        // Until the object is active and OnCreate has begun, the flag is only stored;
        // RunActivation reads it later.
        if (b.destroyed || b.owner == null || !b.owner.ActiveInHierarchy || !b.created) return;
        if (b.enabled && !b.enabledState) Enable(b);
        else if (!b.enabled && b.enabledState) Disable(b);
    }

    private static void Enable(Behaviour b)
    {
        // Set before the hook, with the lists already filled, so that an OnEnable which switches
        // the behaviour off again finds a state that Disable can fully undo.
        b.enabledState = true;
        var facts = FactsOf(b.GetType());
        for (var i = 0; i < 3; i++)
            if (facts.Slots[i]) Lists[i].Add(b, facts.Order);
        // Enabling, disabling and enabling again before the next flush queues one start, not two.
        if (!b.started && !b.startQueued)
        {
            b.startQueued = true;
            PendingStarts.Add(b);
        }
        Safe(b, static x => x.OnEnable(), "OnEnable");
    }

    private static void Disable(Behaviour b)
    {
        b.enabledState = false;
        for (var i = 0; i < 3; i++) Lists[i].Remove(b);
        Safe(b, static x => x.OnDisable(), "OnDisable");
    }

    // ---- phases ----

    internal static void FlushStarts()
    {
        if (PendingStarts.Count == 0) return;
        StableSortByOrder(PendingStarts);
        // Count is read on each turn, so a behaviour enabled by an OnStart hook starts in this
        // same flush, after those already sorted.
        for (var i = 0; i < PendingStarts.Count; i++)
        {
            var b = PendingStarts[i];
            // Cleared before the tests: a behaviour skipped because it is inactive can then be
            // queued again when next enabled.
            b.startQueued = false;
            if (b.started || b.destroyed || !b.IsActiveAndEnabled) continue;
            b.started = true;
            Safe(b, static x => x.OnStart(), "OnStart");
        }
        PendingStarts.Clear();
    }

    internal static void RunList(int list)
    {
        Lists[list].Run(list switch
        {
            UpdateList => static b => b.OnUpdate(),
            LateList => static b => b.OnLateUpdate(),
            _ => static b => b.OnFixedUpdate(),
        });
    }

    // ---- routines ----

    internal static Routine? StartRoutine(Behaviour owner, IEnumerator body, string? methodName)
    {
        if (owner.destroyed || owner.owner == null || !owner.owner.ActiveInHierarchy)
        {
            Log.Warning($"routine '{methodName ?? body.GetType().Name}' cannot start: '{owner.owner?.Name}' is inactive");
            return null;
        }
        var r = new Routine(owner, body, methodName);
        (owner.routines ??= new()).Add(r);
        Routines.Add(r);
        // Advanced at once, inside the caller, instead of at the next gate. Both lists already
        // hold the routine, so a body that stops its owner's routines can reach it.
        r.Advance();
        return r;
    }

    internal static void Forget(Routine r) => r.Owner.routines?.Remove(r);

    internal static void RunRoutines(RoutineGate gate)
    {
        // Routines started during this pass wait for a later one. The second bound covers the list
        // shrinking meanwhile, for instance when a nested pass sweeps it or Reset clears it.
        var count = Routines.Count;
        for (var i = 0; i < count && i < Routines.Count; i++)
        {
            var r = Routines[i];
            if (r.IsDone) continue;
            if (r.Owner.destroyed) { r.Stop(); continue; }
            if (r.Ready(gate)) r.Advance();
        }
        Routines.RemoveAll(static r => r.IsDone);
    }

    // ---- destruction ----

    internal static void DestroyObject(SceneObject o)
    {
        if (o.destroyed) return;
        // A destroyed root stays in the root list until the end of the frame: taking many roots out one by
        // one would shift the list each time. Every reader of the list skips destroyed entries.
        if (o.Transform.parent == null && o.live) Scenes.rootsHaveDestroyed = true;
        else o.Transform.DetachFromParent();
        // Marks the whole subtree now, so its objects and components read as absent at once, but
        // queues the top object alone because TeardownTree walks down from it.
        MarkDestroyed(o);
        DestroyQueue.Add(o);
    }

    private static void MarkDestroyed(SceneObject o)
    {
        o.destroyed = true;
        foreach (var c in o.components) c.destroyed = true;
        foreach (var child in o.Transform.children) MarkDestroyed(child.SceneObject);
    }

    internal static void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        c.destroyed = true;
        DestroyQueue.Add(c);
    }

    internal static void ScheduleDestroy(EngineObject target, float delay) => DelayedDestroys.Add((target, Time.Now + delay));

    internal static void RunDelayedDestroys()
    {
        if (DelayedDestroys.Count == 0) return;
        DueDestroys(Time.Now);
    }

    // Apart from the early return above: a lambda capturing the time would allocate its closure on every frame.
    private static void DueDestroys(float now)
    {
        // Due entries leave the list before the first is destroyed. A target stays alive until its
        // time; one destroyed earlier by other means is ignored by Destroy.
        var due = DelayedDestroys.Where(d => d.Due <= now).ToList();
        DelayedDestroys.RemoveAll(d => d.Due <= now);
        foreach (var d in due) EngineObject.Destroy(d.Target);
    }

    internal static void FlushDestroyed()
    {
        Scenes.CompactRoots();
        // Teardown hooks may destroy more; keep going until nothing is left.
        while (DestroyQueue.Count > 0)
        {
            // Copied and cleared so that hooks can add to the queue: if OnDestroyed of A destroys
            // B, B enters the emptied queue and the while loop takes it next round.
            var batch = DestroyQueue.ToArray();
            DestroyQueue.Clear();
            foreach (var item in batch)
            {
                if (item is SceneObject o) TeardownTree(o);
                else if (item is Component c) TeardownComponent(c);
            }
        }
        Scenes.CompactRoots();
    }

    private static void TeardownTree(SceneObject o)
    {
        foreach (var c in o.components.ToArray()) TeardownComponent(c, removeFromOwner: false);
        foreach (var child in o.Transform.children.ToArray()) TeardownTree(child.SceneObject);
        o.appliedActive = false;
        o.live = false;
    }

    private static void TeardownComponent(Component c, bool removeFromOwner = true)
    {
        if (c is Behaviour b)
        {
            b.StopAllRoutines();
            if (b.enabledState) Disable(b);
            for (var i = 0; i < 3; i++) Lists[i].Remove(b);
            if (b.created)
            {
                // Cleared before the hook: OnDestroyed may destroy its own object immediately, and
                // that teardown meets this component again while it is still in the list. A
                // behaviour whose OnCreate did not run gets no OnDestroyed.
                b.created = false;
                Safe(b, static x => x.OnDestroyed(), "OnDestroyed");
            }
        }
        if (removeFromOwner) c.owner?.components.Remove(c);
    }

    /// <summary>Destroys every live root (persistent ones too when asked) and runs their teardown now.</summary>
    internal static void DestroyRoots(bool includePersistent)
    {
        // Roots already destroyed this frame may still be listed; DestroyObject ignores them. The
        // destroy hooks run in the flush below, once every chosen root is marked.
        foreach (var t in Scenes.RootList.ToArray())
            if (includePersistent || !t.SceneObject.persistent) DestroyObject(t.SceneObject);
        FlushDestroyed();
    }
}
