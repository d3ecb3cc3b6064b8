namespace Brekko.Engine.Core;

/// <summary>
/// Size of the window's drawing area in pixels. The backend sets it every frame; headless players and
/// tests set what they need. Screen coordinates start at the bottom-left corner with y up.
/// </summary>
public static class Screen
{
    /// <summary>Width in pixels (at least 1).</summary>
    public static int Width { get; private set; } = 1280;

    /// <summary>Height in pixels (at least 1).</summary>
    public static int Height { get; private set; } = 720;

    /// <summary>Sets the size; non-positive values are logged and ignored.</summary>
    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            Log.Warning($"screen size {width}x{height} ignored");
            return;
        }
        Width = width;
        Height = height;
    }

    static Screen() => EngineLoop.Resetting += () => (Width, Height) = (1280, 720);
}
