namespace Brekko.Bench;

/// <summary>An override, so the baseline's calls are real virtual dispatches.</summary>
public sealed class PlainTicker : PlainPart
{
    public override void Tick() => ticks += 2;
}
