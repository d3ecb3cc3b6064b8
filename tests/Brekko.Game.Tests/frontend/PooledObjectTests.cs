/*
 * Checks how PooledObject and RecycleAfteTime send objects back to ObjectPool, at once or after a
 * delay. Template builds a template with one component and a pool of one, SpawnFrom takes an
 * object out, and the tests then step frames of 0.1 seconds around the moment it is due back. With
 * a pool of one, the next spawn after a return yields the same object, which lets the tests see
 * whether a timer from an earlier use leaks into the next.
 */
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Pooling;
using Brekko.Game.frontend;

namespace Brekko.Game.Tests.frontend;

public class PooledObjectTests : FrontendTestBase
{
    private sealed class Pellet : PooledObject
    {
        public int spawns;
        public int recycles;

        public override void OnSpawn() => spawns++;

        public override void OnRecycle()
        {
            // Counts first and then calls the base method, which does the actual return to the
            // pool or, for a loose object, the destruction.
            recycles++;
            base.OnRecycle();
        }
    }

    private static SceneObject Template<T>(string name) where T : Component, new()
    {
        var template = SceneObject.CreateTemplate(name);
        template.AddComponent<T>();
        ObjectPool.CreatePool(template, 1);
        return template;
    }

    private static SceneObject SpawnFrom(SceneObject template) => ObjectPool.Spawn(template, Vector3.Zero, Quaternion.Identity)!;

    private static bool Idle(SceneObject o) => !o.ActiveSelf;

    [Fact]
    public void SpawnTellsTheObjectAndRecycleSendsItBack()
    {
        var template = Template<Pellet>("Pellet");
        var obj = SpawnFrom(template);
        var pellet = obj.GetComponent<Pellet>()!;
        Assert.Equal(1, pellet.spawns);
        Assert.Equal(0, ObjectPool.CountIdle(template));

        pellet.OnRecycle();
        Assert.True(Idle(obj));
        Assert.True(obj);
        Assert.Equal(1, ObjectPool.CountIdle(template));

        Assert.Same(obj, SpawnFrom(template));
        Assert.Equal(2, pellet.spawns);
    }

    [Fact]
    public void RecyclingAnObjectThatNeverCameFromAPoolDestroysIt()
    {
        var loose = new SceneObject("Loose").AddComponent<Pellet>();
        loose.OnRecycle();
        Frames(1);
        // The reference itself is not null. The engine's own comparison treats a destroyed object
        // as equal to null, so Assert.Null would not do here.
        Assert.True(loose == null);
    }

    [Fact]
    public void ADelayedRecycleByNameReturnsTheObject()
    {
        var obj = SpawnFrom(Template<Pellet>("Pellet"));
        var pellet = obj.GetComponent<Pellet>()!;
        pellet.Invoke(PooledObject.RecycleMethod, 1f);

        // Nine frames make 0.9 seconds and two more make 1.1, so the check keeps clear of rounding
        // at exactly one second.
        Frames(9, 0.1f);
        Assert.False(Idle(obj));
        Frames(2, 0.1f);
        Assert.True(Idle(obj));
        Assert.Equal(1, pellet.recycles);
    }

    [Fact]
    public void ADelayedRecycleDoesNotCutTheNextUseShort()
    {
        var template = Template<Pellet>("Shell");
        var obj = SpawnFrom(template);
        var pellet = obj.GetComponent<Pellet>()!;
        pellet.Invoke(PooledObject.RecycleMethod, 1f);
        Frames(3, 0.1f);
        pellet.OnRecycle(); // hit something early

        var next = SpawnFrom(template);
        Assert.Same(obj, next);
        // By now 1.3 seconds have passed since the delayed call was set, so it would have fired
        // had the early return not cancelled it. The recycle count stays at 1 for the same reason.
        Frames(10, 0.1f);
        Assert.False(Idle(next));
        Assert.Equal(1, pellet.recycles);
    }

    [Fact]
    public void RecycleAfterTimeWaitsTwoSecondsByDefaultAfterEverySpawn()
    {
        var template = Template<RecycleAfteTime>("Smoke");
        Assert.Equal(2f, template.GetComponent<RecycleAfteTime>()!.time);

        // Repeats the use because the timer must start again on every spawn, not only when the
        // object is first created.
        for (var use = 0; use < 3; use++)
        {
            var obj = SpawnFrom(template);
            Frames(19, 0.1f);
            Assert.False(Idle(obj));
            Frames(2, 0.1f);
            Assert.True(Idle(obj), $"use {use} was not recycled");
        }
    }

    [Fact]
    public void RecycleAfterTimeRestartsForAnEarlyReturnedObject()
    {
        var template = SceneObject.CreateTemplate("Flash");
        template.AddComponent<RecycleAfteTime>().time = 1f;
        ObjectPool.CreatePool(template, 1);

        var obj = SpawnFrom(template);
        Frames(8, 0.1f);
        ObjectPool.Recycle(obj);

        Assert.Same(obj, SpawnFrom(template));
        Frames(8, 0.1f);
        Assert.False(Idle(obj)); // the first use's timer would have fired by now
        // The second use has now lasted 1.1 seconds, just over its own time of one second.
        Frames(3, 0.1f);
        Assert.True(Idle(obj));
    }

    [Fact]
    public void RecycleAfterTimeGoesThroughThePooledObject()
    {
        var template = SceneObject.CreateTemplate("Casing");
        var pellet = template.AddComponent<Pellet>();
        template.AddComponent<RecycleAfteTime>().time = 0.5f;
        ObjectPool.CreatePool(template, 1);

        var obj = SpawnFrom(template);
        Frames(7, 0.1f);

        Assert.True(Idle(obj));
        Assert.Equal(1, obj.GetComponent<Pellet>()!.recycles);
        // The pool hands out copies, so the recycle is counted on the spawned object's component
        // and not on the template's.
        Assert.NotSame(pellet, obj.GetComponent<Pellet>());
    }

    [Fact]
    public void ALooseObjectWithRecycleAfterTimeIsDestroyedAfterItsTime()
    {
        var loose = new SceneObject("Decal");
        loose.AddComponent<RecycleAfteTime>().time = 0.5f;
        Frames(4, 0.1f);
        Assert.True(loose);
        Frames(3, 0.1f);
        Assert.True(loose == null);
    }
}
