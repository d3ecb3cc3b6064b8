using Brekko.Engine;

namespace Brekko.Game.weapons;

/// <summary>The bow's string: after every frame's updates its node faces <see cref="lookPoint"/>.</summary>
public sealed class BowLine : Behaviour
{
    public Transform? lookPoint;

    protected override void OnLateUpdate()
    {
        if (lookPoint != null && lookPoint) Transform.LookAt(lookPoint.Position);
    }
}
