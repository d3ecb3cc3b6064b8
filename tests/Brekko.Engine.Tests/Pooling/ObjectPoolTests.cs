/*
 * Checks the life of pooled copies: made by CreatePool or on demand by Spawn, handed out, and put
 * back by Recycle. PooledRecorder writes each lifecycle hook to the shared static
 * Recorder.Journal, and TakeJournal reads and empties it, so a test can assert the exact order of
 * hooks between two points. Other tests watch CountIdle and object identity to see whether a copy
 * was reused, created or dropped.
 */
using System.Numerics;
using Brekko.Engine.Maths;
using Brekko.Engine.Pooling;
using Brekko.Engine.Tests.Core;
using Brekko.Engine.Tweening;

namespace Brekko.Engine.Tests.Pooling;

public class ObjectPoolTests : EngineTestBase
{
    /// <summary>
    /// The journal is static and xUnit builds a new instance for each test, so clearing it here
    /// keeps lines of earlier tests out.
    /// </summary>
    public ObjectPoolTests() => Recorder.Journal.Clear();

    /// <summary>
    /// The scale of 2 differs from the default, so a test can tell whether a reused copy got its
    /// template's scale back.
    /// </summary>
    private static SceneObject Template(string name = "Crate", bool active = true)
    {
        var t = SceneObject.CreateTemplate(name);
        t.AddComponent<PooledRecorder>();
        t.Transform.LocalScale = new Vector3(2f);
        t.SetActive(active);
        return t;
    }

    private static List<string> TakeJournal()
    {
        // ToList copies the lines before the clear; returning the journal itself would hand back
        // an emptied list.
        var lines = Recorder.Journal.ToList();
        Recorder.Journal.Clear();
        return lines;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CreationHooksRunWhenThePoolMakesCopiesAndSpawnsOnlyEnable(bool templateActive)
    {
        var template = Template(active: templateActive);
        ObjectPool.CreatePool(template, 2);
        // Each copy is created, enabled and disabled before the next one is made, and an inactive
        // template gives the same sequence.
        Assert.Equal(new[] { "Crate.create", "Crate.enable", "Crate.disable", "Crate.create", "Crate.enable", "Crate.disable" }, TakeJournal());
        Assert.Equal(2, ObjectPool.CountIdle(template));

        var copy = ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity)!;
        Assert.Equal(new[] { "Crate.enable", "Crate.spawned" }, TakeJournal());
        Frames(1);
        // Start waits for the first frame after the spawn instead of running when the pool makes
        // the copy.
        Assert.Equal(new[] { "Crate.start", "Crate.update" }, TakeJournal());

        ObjectPool.Recycle(copy);
        Assert.Equal(new[] { "Crate.recycled", "Crate.disable" }, TakeJournal());
        Assert.Same(copy, ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity));
        Frames(1);
        // The reused copy is enabled and told it was spawned, but start is missing: it runs once
        // in a copy's life, so per-use setup belongs in OnSpawned.
        Assert.Equal(new[] { "Crate.enable", "Crate.spawned", "Crate.update" }, TakeJournal());
    }

    [Fact]
    public void SpawnPlacesTheCopyAndGrowsAnEmptyPool()
    {
        var template = Template();
        var holder = SceneObject.Create("holder");
        holder.Transform.Position = new Vector3(0, 5, 0);
        // One copy only: the first spawn empties the pool and the second has to grow it.
        ObjectPool.CreatePool(template, 1);

        var atRoot = ObjectPool.Spawn(template, new Vector3(1, 2, 3), Quat.Euler(0, 90, 0))!;
        Assert.Null(atRoot.Transform.Parent);
        Assert.Contains(atRoot, Scenes.Roots);
        Assert.Equal(new Vector3(1, 2, 3), atRoot.Transform.Position);
        Assert.Equal(90f, atRoot.Transform.EulerAngles.Y, 3);
        Assert.True(atRoot.ActiveInHierarchy);
        Assert.Equal(0, ObjectPool.CountIdle(template));

        var grown = ObjectPool.Spawn(template, new Vector3(1, 2, 3), Quaternion.Identity, holder.Transform)!;
        Assert.NotSame(atRoot, grown);
        Assert.Same(holder.Transform, grown.Transform.Parent);
        // The position passed to Spawn is in world space even with a parent: the holder is at y =
        // 5, so world y = 2 becomes local y = -3.
        Assert.Equal(new Vector3(1, -3, 3), grown.Transform.LocalPosition);

        // Spoils the scale on purpose; the later spawn must bring back the template's 2.
        atRoot.Transform.LocalScale = new Vector3(9f);
        ObjectPool.Recycle(atRoot);
        ObjectPool.Recycle(grown);
        // A second recycle of the same copy must do nothing. Were it stored twice, the count would
        // be 3 and two callers could receive one object.
        ObjectPool.Recycle(grown);
        Assert.Equal(2, ObjectPool.CountIdle(template));
        Assert.All(new[] { atRoot, grown }, o =>
        {
            Assert.False(o.ActiveSelf);
            Assert.Equal(ObjectPool.RootName, o.Transform.Parent!.SceneObject.Name);
        });

        var again = ObjectPool.Spawn(template, holder.Transform)!;
        Assert.Same(holder.Transform, again.Transform.Parent);
        Assert.Equal(new Vector3(2f), again.Transform.LocalScale);
        // The overload that takes just a parent puts the copy at the parent's origin.
        Assert.Equal(Vector3.Zero, again.Transform.LocalPosition);
    }

    [Fact]
    public void RecyclingAnObjectFromNoPoolDestroysIt()
    {
        var stray = SceneObject.Create("stray");
        ObjectPool.Recycle(stray);
        // The variable still holds a reference, but the engine's equality operator treats a
        // destroyed object as null.
        Assert.True(stray == null);
        ObjectPool.Recycle((SceneObject?)null);
    }

    [Fact]
    public void CopiesDestroyedBehindThePoolsBackAreSkipped()
    {
        var template = Template();
        // No CreatePool call comes first: spawning from an unknown template sets up its pool.
        var a = ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity)!;
        var b = ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity)!;
        ObjectPool.Recycle(a);
        ObjectPool.Recycle(b);
        // The copy recycled last is destroyed while idle, so the pool still holds a dead reference
        // that neither the count nor a spawn may use.
        EngineObject.Destroy(b);
        Assert.Equal(1, ObjectPool.CountIdle(template));

        Assert.Same(a, ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity));
        var fresh = ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        // ReferenceEquals goes round the overloaded operator and compares the references
        // themselves.
        Assert.True(fresh != null && !ReferenceEquals(fresh, b));
    }

    [Fact]
    public void IdleCopiesOutliveASceneLoadAndCopiesInTheSceneDieWithIt()
    {
        Scenes.Register("Empty", () => Array.Empty<SceneObject>());
        var template = Template();
        ObjectPool.CreatePool(template, 2);
        var inScene = ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity)!;
        Assert.True(Scenes.LoadNow("Empty"));

        Assert.True(inScene == null);
        // The scene load has already destroyed this copy, so recycling it must not add to the idle
        // count.
        ObjectPool.Recycle(inScene);
        Assert.Equal(1, ObjectPool.CountIdle(template));
        // The size is a target and not an amount to add: with one idle copy left, asking for 2
        // makes one more.
        ObjectPool.CreatePool(template, 2);
        Assert.Equal(2, ObjectPool.CountIdle(template));
        Assert.True(ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity)!.ActiveInHierarchy);
    }

    [Fact]
    public void APathAndItsTemplateReachTheSamePool()
    {
        var template = Template();
        // Registration is shared by the whole process, so the finally block removes it even when
        // an assertion fails.
        Resources.Register("Test/Crate", template);
        try
        {
            ObjectPool.CreatePool("Test/Crate", 3);
            Assert.Equal(3, ObjectPool.CountIdle(template));
            Assert.NotNull(ObjectPool.Spawn("Test/Crate", Vector3.Zero, Quaternion.Identity));
            ObjectPool.CreatePool(template, 3);
            // Still 2, because the copy that is out counts towards the requested 3 and nothing new
            // is made.
            Assert.Equal(2, ObjectPool.CountIdle("Test/Crate"));
        }
        finally { Resources.Unregister("Test/Crate"); }
    }

    [Fact]
    public void SpawningAComponentReturnsTheCopysComponentAndRecycleStopsItsTweens()
    {
        var template = Template();
        var copy = ObjectPool.Spawn(template.GetComponent<PooledRecorder>(), Vector3.Zero, Quaternion.Identity)!;
        Assert.NotSame(template, copy.SceneObject);
        Assert.True(ObjectPool.IsPooled(copy.SceneObject));

        copy.Transform.MoveTo(Vector3.One, 1f);
        ObjectPool.Recycle(copy);
        // No frame has run, so the one-second tween cannot have finished by itself; recycling
        // stopped it. Otherwise it would go on moving the copy in its next use.
        Assert.False(Tween.IsTweening(copy.Transform));
    }

    [Fact]
    public void MissingTemplatesAreLoggedAndSpawnNothing()
    {
        using var log = new LogCapture();
        // The cast picks the SceneObject overload, since a bare null would fit several.
        Assert.Null(ObjectPool.Spawn((SceneObject?)null, Vector3.Zero, Quaternion.Identity));
        Assert.Null(ObjectPool.Spawn("Test/Nowhere", Vector3.Zero, Quaternion.Identity));
        ObjectPool.CreatePool((SceneObject?)null, 3);
        Assert.True(log.Has(LogLevel.Error, "missing template"));
    }

    /// <summary>
    /// Adds the two pool hooks to the recorded ones. OnSpawned comes after enable and OnRecycled
    /// before disable, so the copy is active during both.
    /// </summary>
    private sealed class PooledRecorder : Recorder, IPoolable
    {
        public void OnSpawned() => Journal.Add($"{Name}.spawned");
        public void OnRecycled() => Journal.Add($"{Name}.recycled");
    }
}
