using Brekko.Engine;
using Brekko.Platform;

namespace Brekko.Game.frontend;

/// <summary>On the system's low-memory warning, unloads every asset nothing references any more. On a desktop it
/// also asks the runtime every <see cref="checkPeriod"/> seconds whether memory has run high.</summary>
public sealed class LowMemoryTrigger : Behaviour
{
    public float checkPeriod = 2f;

    protected override void OnStart()
    {
        LowMemorySignal.LowMemory += OnLowMemory;
        if (checkPeriod > 0f) InvokeRepeating(nameof(CheckMemory), checkPeriod, checkPeriod);
    }

    protected override void OnDestroyed() => LowMemorySignal.LowMemory -= OnLowMemory;

    public void CheckMemory() => LowMemorySignal.Poll();

    public void OnLowMemory()
    {
        Log.Info("low memory: unloading unused assets");
        Resources.UnloadUnused();
    }
}
