namespace Brekko.Engine.Rendering;

/// <summary>Kind of light source.</summary>
public enum LightType
{
    /// <summary>Parallel rays along the object's +Z, like the sun.</summary>
    Directional,
    /// <summary>From the object's position in all directions, fading to nothing at its range.</summary>
    Point,
}
