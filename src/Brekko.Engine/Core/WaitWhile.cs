namespace Brekko.Engine.Core;

/// <summary>Yielded by a routine to wait while a condition holds (checked once a frame).</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
