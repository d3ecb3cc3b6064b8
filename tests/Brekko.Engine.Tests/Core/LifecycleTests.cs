/*
 * Checks when the engine runs lifecycle hooks, routines, delayed calls and scene loads, and what
 * destroying or deactivating an object does to them. Most tests build objects, step whole frames
 * with Frames, then read either the shared Recorder journal or counters kept by small nested
 * behaviours. Creation and enabling run at once on live objects, whereas start and update need a
 * frame, and teardown and requested scene loads wait for the end of one. Tests that compare the
 * journal exactly rely on the constructor, or a Clear in the test, to empty it first.
 */
using System.Collections;

namespace Brekko.Engine.Tests.Core;

public class LifecycleTests : EngineTestBase
{
    /// <summary>
    /// The journal is static and outlives a test. The base constructor runs before this body, so
    /// entries written during its engine reset are dropped as well.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();

    /// <summary>
    /// Built as a template, so no hook runs until a scene load or Instantiate makes it live. That
    /// lets the parent and the active flag be set before the first create.
    /// </summary>
    private static SceneObject Node(string name, SceneObject? parent = null, bool active = true)
    {
        var o = SceneObject.CreateTemplate(name);
        o.AddComponent<Recorder>();
        if (parent != null) o.Transform.SetParent(parent.Transform, false);
        o.SetActive(active);
        return o;
    }

    /// <summary>
    /// The dot keeps the match to the whole hook name, and the journal's order is kept.
    /// </summary>
    private static List<string> Hooks(string hook) => Recorder.Journal.Where(j => j.EndsWith("." + hook)).ToList();

    /// <summary>
    /// The tree is A with children B (holding B1) and inactive C (holding C1), plus a second root
    /// Z. C1 is active itself but must wait, because its parent is not.
    /// </summary>
    [Fact]
    public void LoadedSceneCreatesEverythingBeforeAnyStartAndDefersInactiveChildren()
    {
        Scenes.Register("Nested", () =>
        {
            var a = Node("A");
            var b = Node("B", a);
            Node("B1", b);
            var c = Node("C", a, active: false);
            Node("C1", c);
            return new[] { a, Node("Z") };
        });
        Assert.True(Scenes.LoadNow("Nested"));
        Frames(1);

        var firstStart = Recorder.Journal.FindIndex(j => j.EndsWith(".start"));
        var lastCreate = Recorder.Journal.FindLastIndex(j => j.EndsWith(".create"));
        Assert.True(lastCreate < firstStart, string.Join(", ", Recorder.Journal));
        Assert.Equal(new[] { "A.create", "B.create", "B1.create", "Z.create" }, Hooks("create"));
        // The prefix matches both C and C1.
        Assert.DoesNotContain(Recorder.Journal, j => j.StartsWith("C"));

        Recorder.Journal.Clear();
        SceneObject.FindByName("A")!.Find("C")!.SetActive(true);
        // Activation runs the hooks inside the SetActive call, parent before child, with create
        // and enable paired for each object. Start and update follow in the next frame.
        Assert.Equal(new[] { "C.create", "C.enable", "C1.create", "C1.enable" }, Recorder.Journal);
        Frames(1);
        Assert.Contains("C.start", Recorder.Journal);
        Assert.Contains("C1.update", Recorder.Journal);
    }

    /// <summary>
    /// Create and enable have already run when Instantiate returns, but start waits for a frame.
    /// Disabling in that gap holds start back, and enabling later gives one start and one update in
    /// the same frame.
    /// </summary>
    [Fact]
    public void ComponentDisabledRightAfterCreationNeverStartsUntilEnabled()
    {
        var template = Node("T");
        var copy = SceneObject.Instantiate(template);
        Assert.Equal(new[] { "T.create", "T.enable" }, Recorder.Journal);
        copy.GetComponent<Recorder>()!.Enabled = false;
        Frames(3);
        Assert.DoesNotContain("T.start", Recorder.Journal);
        Assert.DoesNotContain("T.update", Recorder.Journal);

        copy.GetComponent<Recorder>()!.Enabled = true;
        Frames(1);
        Assert.Single(Hooks("start"));
        Assert.Single(Hooks("update"));
    }

    [Fact]
    public void DestroyDetachesAtOnceAndTearsDownAtTheEndOfTheFrame()
    {
        var parent = new SceneObject("P");
        var child = new SceneObject("Kid");
        child.AddComponent<Recorder>();
        child.Transform.SetParent(parent.Transform);
        var grandChild = new SceneObject("Grand");
        grandChild.Transform.SetParent(child.Transform);
        Frames(1);
        Recorder.Journal.Clear();

        EngineObject.Destroy(child);
        Assert.Equal(0, parent.Transform.ChildCount);
        // The comparison with null and the conversion to bool both report a destroyed object as
        // absent, although the reference still points to it. The grandchild counts as destroyed
        // along with its parent.
        Assert.True(child == null);
        Assert.True(grandChild == null);
        Assert.False(child);
        Assert.Null(parent.Find("Kid"));
        Assert.Empty(Recorder.Journal); // code after a destroy goes on; hooks come later

        Frames(1);
        Assert.Equal(new[] { "Kid.disable", "Kid.destroyed" }, Recorder.Journal);
    }

    /// <summary>
    /// Reviver switches the parent back on while the parent is still being switched off. The
    /// sibling and the child's behaviour must then end up enabled, whether or not the shutdown had
    /// reached them: one update before and one after makes 2.
    /// </summary>
    [Fact]
    public void ADisableHookThatActivatesItsObjectAgainLeavesEveryBehaviourRunning()
    {
        var parent = new SceneObject("P");
        parent.AddComponent<Reviver>();
        var sibling = parent.AddComponent<Counting>();
        var child = new SceneObject("C");
        child.Transform.SetParent(parent.Transform);
        var inChild = child.AddComponent<Counting>();
        Frames(1);

        parent.SetActive(false);
        Assert.True(parent.ActiveInHierarchy);
        Assert.True(child.ActiveInHierarchy);
        Frames(1);
        Assert.Equal(2, sibling.updates);
        Assert.Equal(2, inChild.updates);
    }

    private sealed class Reviver : Behaviour
    {
        private bool revived;

        protected override void OnDisable()
        {
            // Limits the revival to the first disable, so a later deactivation or teardown goes
            // through.
            if (revived) return;
            revived = true;
            SceneObject.SetActive(true);
        }
    }

    /// <summary>
    /// Covers both ways of placing an object under a destroyed parent: Instantiate with a parent,
    /// and SetParent.
    /// </summary>
    [Fact]
    public void ADestroyedParentIsAbsentSoObjectsPlacedUnderItGoToTheRoot()
    {
        var parent = new SceneObject("Dying");
        var template = SceneObject.CreateTemplate("Effect");
        template.AddComponent<Counting>();
        var moved = new SceneObject("Moved");
        moved.AddComponent<Counting>();
        EngineObject.Destroy(parent);

        var copy = SceneObject.Instantiate(template, parent: parent.Transform);
        moved.Transform.SetParent(parent.Transform);
        Frames(1);

        foreach (var o in new[] { copy, moved })
        {
            // "is null" tests the reference itself. A plain == null would also accept a parent
            // that is destroyed but still referenced.
            Assert.True(o.Transform.Parent is null, o.Name);
            Assert.Contains(o, Scenes.Roots);
            Assert.Same(o.Transform, o.Transform.Root);
            Assert.Equal(1, o.GetComponent<Counting>()!.updates);
        }
    }

    /// <summary>
    /// In each case the destroyed tree is Doomed with its child Inner, and a move happens after the
    /// destroy. Keeper must remain as the one root, with no children.
    /// </summary>
    [Theory]
    [InlineData("children detached in a destroy hook")]
    [InlineData("destroyed root put under a live object")]
    [InlineData("destroyed child moved to the root")]
    public void MovingADestroyedObjectLeavesNoDeadEntryInTheTree(string move)
    {
        var keeper = new SceneObject("Keeper");
        var doomed = new SceneObject("Doomed");
        var inner = new SceneObject("Inner");
        inner.Transform.SetParent(doomed.Transform);
        Frames(1);

        // The first two labels must equal the inline data exactly, since any other string runs the
        // default case.
        switch (move)
        {
            case "children detached in a destroy hook":
                // The release happens during teardown at the end of the frame, when Inner is being
                // destroyed too and must not be left behind as a root.
                doomed.AddComponent<Releaser>();
                EngineObject.Destroy(doomed);
                break;
            case "destroyed root put under a live object":
                EngineObject.Destroy(doomed);
                doomed.Transform.SetParent(keeper.Transform);
                break;
            default:
                doomed.Transform.SetParent(keeper.Transform);
                EngineObject.Destroy(doomed);
                inner.Transform.SetParent(null);
                break;
        }
        Frames(1);

        Assert.Equal(new[] { keeper }, Scenes.Roots);
        Assert.Equal(0, keeper.Transform.ChildCount);
    }

    private sealed class Releaser : Behaviour
    {
        protected override void OnDestroyed() => Transform.DetachChildren();
    }

    /// <summary>
    /// The second frame shows that the object gets no further update: the counter stays at 1
    /// although two frames ran.
    /// </summary>
    [Fact]
    public void DestroyFromInsideAnUpdateLetsTheRestOfTheCallRun()
    {
        var o = new SceneObject("Self");
        var s = o.AddComponent<SelfDestroyer>();
        Frames(2);
        Assert.True(s.ranAfterDestroy);
        Assert.Equal(1, s.updates);
        Assert.Empty(Scenes.Roots);
    }

    private sealed class SelfDestroyer : Behaviour
    {
        public bool ranAfterDestroy;
        public int updates;

        protected override void OnUpdate()
        {
            updates++;
            Destroy(SceneObject);
            ranAfterDestroy = true;
        }
    }

    /// <summary>
    /// The plain recorder is added first, so the order of adding alone would put it ahead. Both sit
    /// on one object and share its name, which is why they need labels. Create and enable stay
    /// paired per component, while start and update each go through both components in turn.
    /// </summary>
    [Fact]
    public void ExecutionOrderPutsManagersFirstInEveryHook()
    {
        var template = SceneObject.CreateTemplate("Mixed");
        template.AddComponent<Recorder>().label = "plain";
        template.AddComponent<EarlyRecorder>().label = "early";
        SceneObject.Instantiate(template);
        Frames(1);
        Assert.Equal(new[] { "early.create", "early.enable", "plain.create", "plain.enable", "early.start", "plain.start", "early.update", "plain.update" }, Recorder.Journal);
    }

    /// <summary>
    /// Lower values run earlier, and a behaviour without the attribute comes after this one.
    /// </summary>
    [ExecutionOrder(-100)]
    private sealed class EarlyRecorder : Recorder { }

    /// <summary>
    /// The spawner adds a behaviour whose order, -50, has already been passed in the running frame.
    /// Going back for it must not update the spawner twice, so the counts are 1 and 0 after the
    /// first frame, then 2 and 1.
    /// </summary>
    [Fact]
    public void AnEarlierOrderAddedDuringThePassDoesNotRerunTheCurrentOrder()
    {
        var spawner = new SceneObject("Spawner").AddComponent<Spawner>();
        Frames(1);
        Assert.Equal(1, spawner.updates);
        Assert.Equal(0, spawner.spawned!.updates); // it starts before its first frame, which is the next one
        Frames(1);
        Assert.Equal(2, spawner.updates);
        Assert.Equal(1, spawner.spawned.updates);
    }

    private class Counting : Behaviour
    {
        public int updates;
        protected override void OnUpdate() => updates++;
    }

    [ExecutionOrder(-50)]
    private sealed class EarlyCounting : Counting { }

    private sealed class Spawner : Counting
    {
        public EarlyCounting? spawned;

        protected override void OnUpdate()
        {
            base.OnUpdate();
            // Spawns on the first update and keeps the result, so later frames add nothing.
            spawned ??= new SceneObject("Early").AddComponent<EarlyCounting>();
        }
    }

    /// <summary>
    /// One tick inside the start call and one in each of two frames make 3. Deactivation ends the
    /// routine for good, and on an inactive object StartRoutine returns null.
    /// </summary>
    [Fact]
    public void RoutinesStopOnDeactivationAndCannotStartOnInactiveObjects()
    {
        var o = new SceneObject("R");
        var r = o.AddComponent<Ticker>();
        var routine = r.StartRoutine(r.Tick());
        Assert.NotNull(routine);
        Assert.Equal(1, r.ticks); // the first step runs inside the start call
        Frames(2);
        Assert.Equal(3, r.ticks);

        o.SetActive(false);
        Assert.True(routine!.IsDone);
        o.SetActive(true);
        Frames(2);
        Assert.Equal(3, r.ticks); // a deactivated routine does not come back

        o.SetActive(false);
        Assert.Null(r.StartRoutine(r.Tick()));
    }

    [Fact]
    public void RoutinesWaitForNestedRoutinesAndConditions()
    {
        var o = new SceneObject("R");
        var r = o.AddComponent<Ticker>();
        var gate = false;
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner-start");
            yield return null;
            log.Add("inner-end");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("after-inner");
            // The condition reads the captured variable again when it is polled, so setting gate
            // from the test releases the routine in the next frame.
            yield return new WaitUntil(() => gate);
            log.Add("after-gate");
        }
        r.StartRoutine(Outer());
        // Three frames are enough to finish Inner, resume Outer and leave it held at the closed
        // gate.
        Frames(3);
        Assert.Equal(new[] { "inner-start", "inner-end", "after-inner" }, log);
        gate = true;
        Frames(1);
        Assert.Equal("after-gate", log[^1]);
    }

    private class Ticker : Behaviour
    {
        public int ticks;
        public int calls;

        public IEnumerator Tick()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        /// <summary>
        /// The base adds 1, the override 100 and the generic methods 1000, so the total in calls
        /// shows which of them ran.
        /// </summary>
        public virtual void Ping() => calls += 1;
    }

    private sealed class DerivedTicker : Ticker
    {
        public override void Ping() => calls += 100;
    }

    /// <summary>
    /// The single call at 0.05 s gives 100, and the repeats at 0.1 and 0.2 s bring it to 300. A
    /// call to the base method would add just 1.
    /// </summary>
    [Fact]
    public void DelayedCallsReachTheMostDerivedOverrideAndRunOnInactiveObjects()
    {
        var o = new SceneObject("D");
        var t = o.AddComponent<DerivedTicker>();
        t.Invoke("Ping", 0.05f);
        t.InvokeRepeating("Ping", 0.1f, 0.1f);
        o.SetActive(false);
        Assert.True(t.IsInvoking("Ping"));
        Frames(3); // 0.06 s
        Assert.Equal(100, t.calls);
        Frames(10); // 0.26 s: repeats at 0.1 and 0.2
        Assert.Equal(300, t.calls);
        t.CancelInvoke("Ping");
        Frames(10);
        Assert.Equal(300, t.calls);
        Assert.False(t.IsInvoking());
    }

    /// <summary>
    /// AddComponent still returns an object here, so the caller can go on using it without a null
    /// check, but it is not alive. Five frames would be enough for several repeats if the timer had
    /// been accepted.
    /// </summary>
    [Fact]
    public void AComponentAddedToADestroyedObjectIsAbsentAndRunsNothing()
    {
        var o = new SceneObject("Dying");
        EngineObject.Destroy(o);
        var t = o.AddComponent<Ticker>();
        t.InvokeRepeating("Ping", 0.02f, 0.02f);
        Frames(5);
        Assert.False(t.IsAlive);
        Assert.Null(o.GetComponent<Ticker>());
        Assert.Equal(0, t.calls);
    }

    /// <summary>
    /// Ping exists both as a plain inherited method and as a generic one, and the plain one must be
    /// chosen. Spawn exists in generic form alone, which can't be called by name, so it is reported
    /// as not found instead of throwing.
    /// </summary>
    [Fact]
    public void DelayedCallsBesideGenericMethodsOfTheSameNameNeitherThrowNorGetLost()
    {
        var t = new SceneObject("G").AddComponent<GenericTicker>();
        t.Invoke("Ping", 0f);
        t.Invoke("Spawn", 0f);
        using var log = new LogCapture();
        Frames(2);
        Assert.Equal(1, t.calls);
        Assert.True(log.Has(LogLevel.Error, "'Spawn' not found"));
    }

    private sealed class GenericTicker : Ticker
    {
        public void Ping<T>() => calls += 1000;
        public void Spawn<T>() => calls += 1000;
    }

    /// <summary>
    /// The object is destroyed before the delay is over, and the five frames (0.1 s) run well past
    /// it.
    /// </summary>
    [Fact]
    public void DelayedCallsDieWithTheirObject()
    {
        var o = new SceneObject("D");
        var t = o.AddComponent<Ticker>();
        t.Invoke("Ping", 0.05f);
        EngineObject.Destroy(o);
        Frames(5);
        Assert.Equal(0, t.calls);
    }

    /// <summary>
    /// Frames passes real time, which Time.Scale then multiplies. At scale 0, twenty frames are 0.4
    /// real seconds but no game time, so just the real wait ends. Six frames at scale 1 give the
    /// 0.12 s that the scaled wait needs.
    /// </summary>
    [Fact]
    public void TimeScaleZeroFreezesScaledWaitsButNotRealOnes()
    {
        var o = new SceneObject("W");
        var t = o.AddComponent<Ticker>();
        var scaledDone = false;
        var realDone = false;
        IEnumerator Scaled() { yield return new WaitSeconds(0.1f); scaledDone = true; }
        IEnumerator Real() { yield return new WaitRealSeconds(0.1f); realDone = true; }
        t.StartRoutine(Scaled());
        t.StartRoutine(Real());
        Time.Scale = 0f;
        Frames(20);
        Assert.False(scaledDone);
        Assert.True(realDone);
        Assert.Equal(0f, Time.Now);
        Time.Scale = 1f;
        Frames(6);
        Assert.True(scaledDone);
    }

    [Fact]
    public void ObjectsKeptAcrossLoadsSurviveAndLaterCopiesOfASingletonDestroyThemselves()
    {
        // The factory runs again on each load, so the second load builds a second Manager that
        // meets the kept one.
        Scenes.Register("WithManager", () => new[] { Single("Manager") });
        Assert.True(Scenes.LoadNow("WithManager"));
        var first = Manager.instance;
        Assert.NotNull(first);
        Assert.True(Scenes.LoadNow("WithManager"));
        // The surplus Manager destroys itself in OnCreate, and the frame lets that teardown
        // finish.
        Frames(1);
        Assert.Same(first, Manager.instance);
        Assert.Single(SceneObject.FindAll<Manager>());
        Assert.Equal("WithManager", Scenes.ActiveName);

        EngineObject.Destroy(first!.SceneObject);
        Assert.True(Manager.instance == null); // a destroyed instance reads as absent
    }

    private static SceneObject Single(string name)
    {
        var o = SceneObject.CreateTemplate(name);
        o.AddComponent<Manager>();
        return o;
    }

    private sealed class Manager : Behaviour
    {
        /// <summary>
        /// Static, so the reference outlives scene loads and the test itself. The check in OnCreate
        /// treats a destroyed instance as absent, so a stale one does not block a new Manager.
        /// </summary>
        public static Manager? instance;

        protected override void OnCreate()
        {
            if (instance)
            {
                Destroy(SceneObject);
                return;
            }
            instance = this;
            SceneObject.KeepAcrossLoads();
        }
    }

    /// <summary>
    /// Load returns false for a name that was not registered and queues nothing, so the frame after
    /// it leaves the scene as it was.
    /// </summary>
    [Fact]
    public void AnUnknownSceneIsRefusedAndTheCurrentOneStays()
    {
        Scenes.Register("Here", () => new[] { Node("Here") });
        Scenes.LoadNow("Here");
        Assert.False(Scenes.Load("Nowhere"));
        Frames(1);
        Assert.Equal("Here", Scenes.ActiveName);
        Assert.NotNull(SceneObject.FindByName("Here"));
    }

    /// <summary>
    /// Load just records the request: the old scene can still be found until the frame ends, unlike
    /// with LoadNow.
    /// </summary>
    [Fact]
    public void RequestedLoadHappensAtTheEndOfTheFrame()
    {
        Scenes.Register("One", () => new[] { Node("One") });
        Scenes.Register("Two", () => new[] { Node("Two") });
        Scenes.LoadNow("One");
        Assert.True(Scenes.Load("Two"));
        Assert.True(Scenes.IsLoading);
        Assert.NotNull(SceneObject.FindByName("One"));
        Frames(1);
        Assert.False(Scenes.IsLoading);
        Assert.Null(SceneObject.FindByName("One"));
        Assert.NotNull(SceneObject.FindByName("Two"));
    }
}
