using Brekko.Engine;
using Brekko.Engine.Services;

namespace Brekko.Game.frontend;

/// <summary>The device tier, computed from the system and graphics memory at the first query and kept for the run.</summary>
public static class Device
{
    public static DevicePower _devicePower = DevicePower.NaN;

    static Device() => EngineLoop.Resetting += () => _devicePower = DevicePower.NaN;

    public static DevicePower DevicePower
    {
        get
        {
            if (_devicePower == DevicePower.NaN) _devicePower = Compute(SystemInfo.SystemMemoryMB, SystemInfo.GraphicsMemoryMB);
            return _devicePower;
        }
    }

    public static bool IsWeakDevice => DevicePower == DevicePower.Weak;
    public static bool IsStandartPerf => DevicePower == DevicePower.Standart;
    public static bool IsStrongDevice => DevicePower == DevicePower.Strong;
    public static bool IsTopDevice => DevicePower == DevicePower.Top;

    /// <summary>The tier for the memory in MB; each later rule overrides an earlier one.</summary>
    public static DevicePower Compute(int systemMB, int graphicsMB)
    {
        var tier = DevicePower.Standart;
        if (systemMB < 1500 || graphicsMB <= 256) tier = DevicePower.Weak;
        if (systemMB is >= 1500 and < 3500) tier = DevicePower.Standart;
        if (systemMB is >= 3500 and < 7500 && graphicsMB > 1000) tier = DevicePower.Strong;
        if (systemMB >= 7500 && graphicsMB > 900) tier = DevicePower.Top;
        return tier;
    }
}
