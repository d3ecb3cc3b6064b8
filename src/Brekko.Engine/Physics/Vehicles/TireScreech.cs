namespace Brekko.Engine.Physics.Vehicles;

/// <summary>
/// The hook for the tyre screech sound: <see cref="Intensity"/> is the largest slip of a grounded wheel, and
/// <see cref="Changed"/> tells when screeching starts (true) and stops (false). It makes no sound itself.
/// </summary>
public sealed class TireScreech : VehiclePart
{
    /// <summary>Slip (0..1) above which the tyres screech.</summary>
    public float threshold = 0.3f;

    public float Intensity { get; internal set; }

    public bool Screeching { get; internal set; }

    public event Action<bool>? Changed;

    internal void Report(float slip)
    {
        Intensity = slip;
        var now = slip > threshold;
        if (now == Screeching) return;
        Screeching = now;
        try { Changed?.Invoke(now); }
        catch (Exception e) { Log.Error($"tyre screech handler on '{Name}' failed: {e}"); }
    }

    internal void Silence()
    {
        Intensity = 0f;
        if (Screeching) Report(0f);
    }
}
