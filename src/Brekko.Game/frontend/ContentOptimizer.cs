using Brekko.Engine;
using Brekko.Engine.Rendering;

namespace Brekko.Game.frontend;

/// <summary>When it starts: destroys its object by tier as set, and on a weak device strips shadows from the active renderers below it.</summary>
public sealed class ContentOptimizer : Behaviour
{
    public bool DestroyIfWeakDevice;
    public bool DestroyIfStrongDevice;

    protected override void OnStart()
    {
        if (Device.IsWeakDevice)
        {
            if (DestroyIfWeakDevice) Destroy(SceneObject);
            foreach (var r in GetComponentsInChildren<MeshRenderer>())
            {
                r.castShadows = false;
                r.receiveShadows = false;
            }
        }
        else if (DestroyIfStrongDevice) Destroy(SceneObject);
    }
}
