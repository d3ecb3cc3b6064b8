namespace Brekko.Engine.Core;

/// <summary>Yielded by a routine to wait a number of unscaled seconds.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
