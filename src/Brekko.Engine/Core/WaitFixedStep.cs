namespace Brekko.Engine.Core;

/// <summary>Yielded by a routine to resume after the next fixed step.</summary>
public sealed class WaitFixedStep
{
    public static readonly WaitFixedStep Instance = new();
}
