using Brekko.Engine;

namespace Brekko.Game.weapons;

public sealed partial class WeaponsPoolManager
{
    /// <summary>An object to return to the pool once its lifetime has passed.</summary>
    public readonly record struct RecycleAfterItem(SceneObject go, float createdTime, float lifeTime);
}
