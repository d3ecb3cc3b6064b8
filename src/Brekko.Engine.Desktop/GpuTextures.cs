using Brekko.Engine.Rendering;
using Raylib_cs;
using Texture = Brekko.Engine.Rendering.Texture;

namespace Brekko.Engine.Desktop;

/// <summary>GPU copies of picture textures and render targets, uploaded on change and freed when released.</summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    private readonly Dictionary<Texture, (Texture2D Gpu, int Version)> pictures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTarget, RenderTexture2D> targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<RenderTarget> released = new();

    /// <summary>The GPU texture to sample for a model texture; none (white) when it has nothing yet.</summary>
    public Texture2D? Get(Texture? texture)
    {
        if (texture == null) return null;
        if (texture.Source != null) return texture.Source.IsReleased ? null : Target(texture.Source).Texture;
        if (texture.Image == null) return null;
        if (pictures.TryGetValue(texture, out var known) && known.Version == texture.Version) return known.Gpu;
        if (known.Gpu.Id != 0) Raylib.UnloadTexture(known.Gpu);
        var img = texture.Image;
        Texture2D gpu;
        fixed (byte* p = img.Pixels)
        {
            var image = new Image { Data = p, Width = img.Width, Height = img.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        pictures[texture] = (gpu, texture.Version);
        return gpu;
    }

    public RenderTexture2D Target(RenderTarget target)
    {
        if (targets.TryGetValue(target, out var rt)) return rt;
        rt = Raylib.LoadRenderTexture(target.Width, target.Height);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        targets[target] = rt;
        return rt;
    }

    /// <summary>Reads a render target back, top row first.</summary>
    public static PixelImage ReadBack(RenderTexture2D rt)
    {
        var image = Raylib.LoadImageFromTexture(rt.Texture);
        try
        {
            // Render textures come back bottom row first.
            Raylib.ImageFlipVertical(ref image);
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new PixelImage(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Frees the copies of released targets and of textures nobody can reach any more.</summary>
    public void Sweep()
    {
        released.Clear();
        foreach (var (t, _) in targets)
            if (t.IsReleased) released.Add(t);
        foreach (var t in released)
        {
            Raylib.UnloadRenderTexture(targets[t]);
            targets.Remove(t);
        }
    }

    public void Dispose()
    {
        foreach (var (gpu, _) in pictures.Values) Raylib.UnloadTexture(gpu);
        foreach (var rt in targets.Values) Raylib.UnloadRenderTexture(rt);
        pictures.Clear();
        targets.Clear();
    }
}
