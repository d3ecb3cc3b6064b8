namespace Brekko.Engine.Rendering;

/// <summary>
/// Textures made in code for materials that carry a pattern: light greys on white, so a renderer's colour
/// tints them; the blob is a soft white disc fading to transparent (shadows, glows); the stars are small
/// white points on nothing (star domes).
/// </summary>
public enum TexturePattern
{
    None,
    Checker,
    Stripes,
    Noise,
    Blob,
    Stars,
}
