namespace Brekko.Engine.UI;

/// <summary>How a canvas is placed: over the whole screen, or as a flat panel in the world.</summary>
public enum CanvasMode
{
    /// <summary>Drawn over the scene; canvas units times the scale factor are screen pixels.</summary>
    ScreenOverlay,
    /// <summary>A panel of <see cref="UiCanvas.pixelSize"/> placed by the object's transform.</summary>
    World,
}
