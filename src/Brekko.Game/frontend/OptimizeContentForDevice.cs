using Brekko.Engine;
using Brekko.Engine.Rendering;

namespace Brekko.Game.frontend;

/// <summary>Deactivates the objects of its listed renderers when created, on every device.</summary>
public sealed class OptimizeContentForDevice : Behaviour
{
    public List<MeshRenderer> hideOnWeakDeviceList = new();

    protected override void OnCreate()
    {
        foreach (var r in hideOnWeakDeviceList)
            if (r) r.SceneObject.SetActive(false);
    }
}
