using Brekko.Engine;

namespace Brekko.Platform;

/// <summary>
/// The system's low-memory warning. A phone raises it; on a desktop <see cref="Poll"/> raises it once each time
/// the runtime reports the memory load crossing its high threshold.
/// </summary>
public static class LowMemorySignal
{
    private static bool high;

    public static event Action? LowMemory;

    static LowMemorySignal() => EngineLoop.Resetting += () => high = false;

    /// <summary>Raises the warning now.</summary>
    public static void Raise() => LowMemory?.Invoke();

    /// <summary>Raises the warning when the memory load has just crossed the runtime's high-load threshold.</summary>
    public static void Poll()
    {
        var info = GC.GetGCMemoryInfo();
        var now = info.HighMemoryLoadThresholdBytes > 0 && info.MemoryLoadBytes >= info.HighMemoryLoadThresholdBytes;
        if (now && !high) Raise();
        high = now;
    }
}
