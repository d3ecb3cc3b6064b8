namespace Brekko.Bench;

/// <summary>Baseline stand-in for a component: a plain object with one virtual call.</summary>
public class PlainPart
{
    public int ticks;

    public virtual void Tick() => ticks++;
}
