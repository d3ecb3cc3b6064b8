namespace Brekko.Engine.Rendering;

/// <summary>
/// An off-screen picture a camera draws into (mirrors, screens, portraits). <see cref="Render"/> asks for
/// one drawing at the end of this frame; a camera whose <see cref="Camera.target"/> is this target draws
/// into it every frame. The picture can be read back as an image and used as a texture.
/// </summary>
public sealed class RenderTarget
{
    internal static readonly ComponentSet<RenderTarget> Live = new();
    private readonly List<(Camera Camera, bool ReadBack, Action<PixelImage>? Done)> requests = new();

    public int Width { get; }
    public int Height { get; }
    /// <summary>Depth buffer bits (0: none).</summary>
    public int Depth { get; }
    public bool IsReleased { get; private set; }

    /// <summary>The picture as a texture for materials and UI images.</summary>
    public Texture Texture { get; }

    /// <summary>The picture read back by the last drawing that asked for it, or none yet.</summary>
    public PixelImage? LastImage { get; private set; }

    /// <summary>Drawings done so far.</summary>
    public int RenderCount { get; private set; }

    public RenderTarget(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
            throw new ArgumentOutOfRangeException(nameof(width), $"render target size {width}x{height} is outside 1..8192");
        Width = width;
        Height = height;
        Depth = depth;
        Texture = new Texture(this);
        Live.Add(this);
    }

    static RenderTarget() => EngineLoop.Resetting += () =>
    {
        foreach (var t in Live.Items.ToArray()) t.Release();
    };

    /// <summary>Every target not yet released.</summary>
    public static IReadOnlyList<RenderTarget> All => Live.Items;

    /// <summary>
    /// Asks for a drawing of the camera into this target after this frame's step. With readBack, the pixels
    /// come back as <see cref="LastImage"/> and are handed to the callback.
    /// </summary>
    public void Render(Camera camera, bool readBack = true, Action<PixelImage>? done = null)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (IsReleased)
        {
            Log.Warning("render into a released render target ignored");
            return;
        }
        requests.Add((camera, readBack, done));
    }

    /// <summary>Draws a camera into a target at once and reads it back; set by a backend that can draw mid-frame.</summary>
    public static Action<RenderTarget, Camera>? ImmediateDrawer { get; set; }

    /// <summary>
    /// Draws the camera into this target now, with the scene as it stands, and reads the picture back (see
    /// <see cref="LastImage"/>). Without a backend that draws (headless) nothing is drawn and it returns false.
    /// </summary>
    public bool RenderNow(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (IsReleased || ImmediateDrawer == null) return false;
        ImmediateDrawer(this, camera);
        return true;
    }

    /// <summary>The last read-back picture, or none when nothing was read back yet.</summary>
    public PixelImage? ReadPixels() => LastImage;

    public int PendingCount => requests.Count;

    /// <summary>Frees the picture; the backend drops its copy.</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        requests.Clear();
        Live.Remove(this);
    }

    /// <summary>Backend hand-over: the drawings asked for since the last call.</summary>
    public (Camera Camera, bool ReadBack, Action<PixelImage>? Done)[] TakeRequests()
    {
        var r = requests.ToArray();
        requests.Clear();
        return r;
    }

    /// <summary>Backend hand-over: a drawing is done (image only when read back).</summary>
    public void Completed(PixelImage? image, Action<PixelImage>? done)
    {
        RenderCount++;
        if (image == null) return;
        LastImage = image;
        if (done == null) return;
        try { done(image); }
        catch (Exception e) { Log.Error($"render target callback failed: {e}"); }
    }
}
