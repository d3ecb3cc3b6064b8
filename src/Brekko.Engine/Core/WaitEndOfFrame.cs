namespace Brekko.Engine.Core;

/// <summary>Yielded by a routine to resume at the end of this frame, after late callbacks and sending.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}
