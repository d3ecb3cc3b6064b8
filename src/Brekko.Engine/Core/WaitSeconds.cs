namespace Brekko.Engine.Core;

/// <summary>Yielded by a routine to wait a number of scaled seconds (frozen while the time scale is 0).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
