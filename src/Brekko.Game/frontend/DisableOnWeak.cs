using Brekko.Engine;

namespace Brekko.Game.frontend;

/// <summary>Deactivates its object on a weak device when it starts.</summary>
public sealed class DisableOnWeak : Behaviour
{
    protected override void OnStart()
    {
        if (Device.IsWeakDevice) SceneObject.SetActive(false);
    }
}
