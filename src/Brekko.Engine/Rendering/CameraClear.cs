namespace Brekko.Engine.Rendering;

/// <summary>What a camera fills its picture with before drawing.</summary>
public enum CameraClear
{
    /// <summary>The scene's sky colour (<see cref="RenderSettings.skyColor"/>).</summary>
    Sky,
    /// <summary>The camera's own clear colour.</summary>
    SolidColor,
    /// <summary>Only depth is cleared: draws over what earlier cameras drew.</summary>
    DepthOnly,
}
