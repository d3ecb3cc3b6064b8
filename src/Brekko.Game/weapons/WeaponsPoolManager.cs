using Brekko.Engine;

namespace Brekko.Game.weapons;

/// <summary>
/// The scene's pools of projectiles and effects, one per map through the match rig. Today it carries the
/// fall trigger's template that the arena places under the map; the pools come with the weapons.
/// </summary>
public sealed class WeaponsPoolManager : Behaviour
{
    /// <summary>The scene's manager, set when it is created (before any start of the same load).</summary>
    public static WeaponsPoolManager? instance;

    /// <summary>The fall trigger placed under the map by the arena (may be empty).</summary>
    public SceneObject? floorTriggerPrefab;

    static WeaponsPoolManager() => EngineLoop.Resetting += () => instance = null;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }
}
