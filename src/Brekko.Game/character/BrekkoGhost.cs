using Brekko.Engine.Tweening;
using Brekko.Game.frontend;

namespace Brekko.Game.character;

/// <summary>A pooled kill effect that rises two units over three seconds each time the pool hands it out.</summary>
public sealed class BrekkoGhost : PooledObject
{
    protected override void OnEnable()
    {
        var y = Transform.Position.Y;
        Transform.MoveYTo(y + 2f, 3f);
    }
}
