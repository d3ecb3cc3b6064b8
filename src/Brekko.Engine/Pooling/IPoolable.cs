namespace Brekko.Engine.Pooling;

/// <summary>
/// A component of a pooled object that wants to know when the pool hands the object out and takes it back
/// (its creation hooks ran once, when the pool made the copy, so per-use state is reset here).
/// </summary>
public interface IPoolable
{
    /// <summary>Called after the object is placed and activated by a spawn.</summary>
    void OnSpawned();

    /// <summary>Called while the object is still active, just before the pool deactivates it.</summary>
    void OnRecycled();
}
