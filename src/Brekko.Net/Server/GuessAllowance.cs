namespace Brekko.Net.Server;

/// <summary>Wrong password attempts allowed before the next must wait: a few come free, then one per retry period.</summary>
internal sealed class GuessAllowance(int free)
{
    private double left = free;
    private double at = double.NegativeInfinity;

    public bool IsFull(double now, double retrySeconds) => Refill(now, retrySeconds) >= free;

    public bool CanTry(double now, double retrySeconds) => Refill(now, retrySeconds) >= 1;

    public void Spend() => left = Math.Max(0, left - 1);

    private double Refill(double now, double retrySeconds)
    {
        if (!double.IsNegativeInfinity(at)) left = Math.Min(free, left + (now - at) / Math.Max(retrySeconds, 1e-6));
        at = now;
        return left;
    }
}
