using Brekko.Engine;

namespace Brekko.Game.frontend;

/// <summary>Deactivates its object, when created, on devices up to <see cref="lowDeviceTopBorder"/>.</summary>
public sealed class HideOnLowDevice : Behaviour
{
    public DevicePower lowDeviceTopBorder = DevicePower.Weak;

    protected override void OnCreate()
    {
        if (Device.DevicePower <= lowDeviceTopBorder && SceneObject.ActiveSelf) SceneObject.SetActive(false);
    }
}
