using System.Numerics;

namespace Brekko.Engine.Input;

/// <summary>One finger (or the mouse standing in for finger 0) in the current frame, in screen pixels.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 Delta)
{
    /// <summary>Whether the finger is still down (began, moved or stationary).</summary>
    public bool IsHeld => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
}
