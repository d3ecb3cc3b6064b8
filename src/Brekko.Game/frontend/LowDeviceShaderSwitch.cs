using Brekko.Engine;
using Brekko.Engine.Rendering;

namespace Brekko.Game.frontend;

/// <summary>Gives its renderers a cheaper material, when created, on devices up to <see cref="lowDeviceTopBorder"/>.</summary>
public sealed class LowDeviceShaderSwitch : Behaviour
{
    public List<MeshRenderer> renderers = new();
    public Material? lowDeviceMaterial;
    public DevicePower lowDeviceTopBorder = DevicePower.Weak;

    protected override void OnCreate()
    {
        if (Device.DevicePower > lowDeviceTopBorder) return;
        foreach (var r in renderers)
            if (r) r.material = lowDeviceMaterial;
    }
}
