namespace Brekko.Engine.Input;

/// <summary>Where an axis reads from.</summary>
public enum AxisSource
{
    Keys,
    MouseX,
    MouseY,
    Wheel,
}
