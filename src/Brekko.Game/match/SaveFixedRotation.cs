using Brekko.Engine;
using Brekko.Game.frontend;

namespace Brekko.Game.match;

/// <summary>Holds the local angle about z at <see cref="fixedRotationZ"/> after every frame's updates.</summary>
public sealed class SaveFixedRotation : Behaviour
{
    public float fixedRotationZ;

    protected override void OnLateUpdate() => Transform.SetLocalEulerZ(fixedRotationZ);
}
