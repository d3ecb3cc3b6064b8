using Brekko.Engine;

namespace Brekko.Bench;

/// <summary>A behaviour that takes the frame slot and does next to nothing in it.</summary>
public sealed class Ticker : Behaviour
{
    public int ticks;

    protected override void OnUpdate() => ticks++;
}
