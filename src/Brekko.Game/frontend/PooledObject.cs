using Brekko.Engine;
using Brekko.Engine.Pooling;

namespace Brekko.Game.frontend;

/// <summary>
/// Base of every pooled object kind. The pool tells it when it is handed out (<see cref="OnSpawn"/>);
/// <see cref="OnRecycle"/> sends it back, and may be scheduled by name with a delay. Spawning code
/// does not call <see cref="OnSpawn"/> itself: the pool already has.
/// </summary>
public class PooledObject : Behaviour, IPoolable
{
    /// <summary>The name under which a delayed return to the pool is scheduled.</summary>
    public const string RecycleMethod = nameof(OnRecycle);

    /// <summary>Runs right after the pool handed the object out; derived kinds prepare themselves here.</summary>
    public virtual void OnSpawn() { }

    /// <summary>Returns the object to its pool; derived kinds may extend it.</summary>
    public virtual void OnRecycle() => ObjectPool.Recycle(SceneObject);

    void IPoolable.OnSpawned() => OnSpawn();

    // A return scheduled for this use must not cut the next use short once the object is back in the pool.
    void IPoolable.OnRecycled() => CancelInvoke(RecycleMethod);
}
