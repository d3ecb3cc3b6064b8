namespace Brekko.Game.frontend;

/// <summary>The device tier. Desktops count as strong until the tier is measured from the machine's memory.</summary>
public static class Device
{
    public static DevicePower DevicePower { get; set; } = DevicePower.Strong;

    public static bool IsWeakDevice => DevicePower == DevicePower.Weak;
}
