namespace Brekko.Engine.Input;

/// <summary>Mouse buttons, numbered as the game reads them (0 primary, 1 secondary, 2 middle).</summary>
public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}
