namespace Brekko.Engine.Rendering;

/// <summary>
/// A picture for materials and UI images: either pixels held here (bump <see cref="Version"/> after editing
/// them) or the live contents of a render target.
/// </summary>
public sealed class Texture
{
    public PixelImage? Image { get; private set; }
    public RenderTarget? Source { get; }
    public string Name { get; set; } = "";

    /// <summary>Changes whenever the pixels change, so the backend knows to upload them again.</summary>
    public int Version { get; private set; }

    public int Width => Source?.Width ?? Image?.Width ?? 0;
    public int Height => Source?.Height ?? Image?.Height ?? 0;

    public Texture(PixelImage image) => Image = image;

    internal Texture(RenderTarget source) => Source = source;

    /// <summary>Replaces the pixels (a picture texture only).</summary>
    public void SetImage(PixelImage image)
    {
        if (Source != null) throw new InvalidOperationException("a render target's texture is drawn by the target");
        Image = image;
        Version++;
    }

    public void MarkChanged() => Version++;
}
