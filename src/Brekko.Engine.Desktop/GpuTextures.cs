using System.Runtime.CompilerServices;
using Brekko.Engine.Rendering;
using Raylib_cs;
using Texture = Brekko.Engine.Rendering.Texture;

namespace Brekko.Engine.Desktop;

/// <summary>GPU copies of picture textures and render targets, uploaded on change and freed when released or dropped.</summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    private sealed class Picture
    {
        public Texture2D Gpu;
        public int Version;
    }

    // A picture's copy is found by its texture without keeping the texture alive, so one the game drops (a banner
    // replaced, a downloaded picture let go) is collected; the sweep then frees its copy here, on the render thread.
    private readonly ConditionalWeakTable<Texture, Picture> pictures = new();
    private readonly List<(WeakReference<Texture> Owner, Picture Copy)> uploaded = new();
    private readonly Dictionary<RenderTarget, RenderTexture2D> targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<RenderTarget> released = new();

    /// <summary>The GPU texture to sample for a model texture; none (white) when it has nothing yet.</summary>
    public Texture2D? Get(Texture? texture)
    {
        if (texture == null) return null;
        if (texture.Source != null) return texture.Source.IsReleased ? null : Target(texture.Source).Texture;
        if (texture.Image == null) return null;
        if (pictures.TryGetValue(texture, out var known))
        {
            if (known.Version == texture.Version) return known.Gpu;
            Unload(known);
        }
        else
        {
            known = new Picture();
            pictures.Add(texture, known);
            uploaded.Add((new WeakReference<Texture>(texture), known));
        }
        var img = texture.Image;
        Texture2D gpu;
        fixed (byte* p = img.Pixels)
        {
            var image = new Image { Data = p, Width = img.Width, Height = img.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        known.Gpu = gpu;
        known.Version = texture.Version;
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

    /// <summary>Picture textures with a copy on the GPU.</summary>
    public int PictureCount => uploaded.Count;

    /// <summary>Frees the copies of released targets and of textures nobody can reach any more.</summary>
    public void Sweep()
    {
        for (var i = uploaded.Count - 1; i >= 0; i--)
        {
            if (uploaded[i].Owner.TryGetTarget(out _)) continue;
            Unload(uploaded[i].Copy);
            uploaded[i] = uploaded[^1];
            uploaded.RemoveAt(uploaded.Count - 1);
        }
        released.Clear();
        foreach (var (t, _) in targets)
            if (t.IsReleased) released.Add(t);
        foreach (var t in released)
        {
            Raylib.UnloadRenderTexture(targets[t]);
            targets.Remove(t);
        }
    }

    private static void Unload(Picture copy)
    {
        if (copy.Gpu.Id != 0) Raylib.UnloadTexture(copy.Gpu);
        copy.Gpu = default;
    }

    public void Dispose()
    {
        foreach (var (_, copy) in uploaded) Unload(copy);
        foreach (var rt in targets.Values) Raylib.UnloadRenderTexture(rt);
        uploaded.Clear();
        pictures.Clear();
        targets.Clear();
    }
}
