using System.Collections;
using Brekko.Engine;
using Brekko.Engine.Pooling;

namespace Brekko.Game.frontend;

/// <summary>
/// Returns its object to the pool a fixed time after each spawn. An object that never came from a pool is
/// destroyed that long after it starts, which is what recycling does to it.
/// </summary>
public sealed class RecycleAfteTime : Behaviour, IPoolable
{
    /// <summary>Seconds of scaled time.</summary>
    public float time = 2f;

    private Routine? timer;

    protected override void OnStart()
    {
        if (!ObjectPool.IsPooled(SceneObject)) StartTimer();
    }

    void IPoolable.OnSpawned() => StartTimer();

    void IPoolable.OnRecycled()
    {
        StopRoutine(timer);
        timer = null;
    }

    private void StartTimer()
    {
        StopRoutine(timer);
        timer = StartRoutine(RecycleLater());
    }

    private IEnumerator RecycleLater()
    {
        yield return new WaitSeconds(time);
        timer = null;
        var pooled = GetComponent<PooledObject>();
        if (pooled != null) pooled.OnRecycle();
        else ObjectPool.Recycle(SceneObject);
    }
}
