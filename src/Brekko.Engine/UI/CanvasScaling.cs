namespace Brekko.Engine.UI;

/// <summary>How a screen canvas finds its scale factor.</summary>
public enum CanvasScaling
{
    /// <summary>The scale factor is <see cref="UiCanvas.constantScale"/>.</summary>
    ConstantPixelSize,
    /// <summary>Scaled so the reference resolution fits the screen, matching width, height or a blend.</summary>
    ScaleWithScreen,
}
