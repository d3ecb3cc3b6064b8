namespace Brekko.Engine.Rendering;

/// <summary>
/// The patterned textures, made once per pattern and shared by every material that names it, so renderers
/// of one pattern merge into one batch. One texture repeat is one unit of the material's UVs.
/// </summary>
public static class ProceduralTextures
{
    public const int Size = 64;

    private static readonly Texture?[] Made = new Texture?[Enum.GetValues<TexturePattern>().Length];

    /// <summary>The shared texture of a pattern; none for <see cref="TexturePattern.None"/>.</summary>
    public static Texture? Get(TexturePattern pattern)
    {
        var i = (int)pattern;
        if (pattern == TexturePattern.None || (uint)i >= (uint)Made.Length) return null;
        return Made[i] ??= new Texture(Make(pattern, Size)) { Name = "pattern/" + pattern };
    }

    /// <summary>The pixels of a pattern at a size (a power of two tiles seamlessly).</summary>
    public static PixelImage Make(TexturePattern pattern, int size)
    {
        var image = new PixelImage(size, size);
        if (pattern == TexturePattern.Stars)
        {
            StarField(image);
            return image;
        }
        var half = size / 2;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var c = pattern switch
                {
                    // Two squares a side, so one repeat shows the full check.
                    TexturePattern.Checker => (x < half) == (y < half) ? Grey(1f) : Grey(0.78f),
                    TexturePattern.Stripes => (x * 4 / size) % 2 == 0 ? Grey(1f) : Grey(0.8f),
                    TexturePattern.Noise => Grey(0.82f + 0.18f * Noise(x, y, size)),
                    TexturePattern.Blob => Blob(x, y, size),
                    _ => Color.White,
                };
                image.SetPixel(x, y, c);
            }
        return image;
    }

    private static Color Grey(float v) => new(v, v, v);

    // A dozen points of one texel with a faint cross round each, at places drawn from a fixed hash.
    private static void StarField(PixelImage image)
    {
        var n = image.Width;
        for (var i = 0; i < 12; i++)
        {
            var x = (int)(Hash(i, 1, 7) * n) % n;
            var y = (int)(Hash(i, 2, 7) * n) % n;
            var bright = 0.6f + 0.4f * Hash(i, 3, 7);
            image.SetPixel(x, y, Color.White.WithAlpha(bright));
            foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                image.SetPixel((x + dx + n) % n, (y + dy + n) % n, Color.White.WithAlpha(bright * 0.35f));
        }
    }

    private static Color Blob(int x, int y, int size)
    {
        var r = size / 2f;
        var dx = (x + 0.5f - r) / r;
        var dy = (y + 0.5f - r) / r;
        var d = MathF.Sqrt(dx * dx + dy * dy);
        var a = Math.Clamp(1f - d, 0f, 1f);
        return new Color(1f, 1f, 1f, a * a * (3f - 2f * a));
    }

    // Value noise on two lattice scales that wrap at the image's edge, so the texture tiles.
    private static float Noise(int x, int y, int size)
    {
        var coarse = Lattice(x, y, size, 8);
        var fine = Lattice(x, y, size, 16);
        return Math.Clamp(0.65f * coarse + 0.35f * fine, 0f, 1f);
    }

    private static float Lattice(int x, int y, int size, int cells)
    {
        var fx = (float)x * cells / size;
        var fy = (float)y * cells / size;
        int x0 = (int)fx, y0 = (int)fy;
        float tx = Smooth(fx - x0), ty = Smooth(fy - y0);
        float Corner(int cx, int cy) => Hash(((cx % cells) + cells) % cells, ((cy % cells) + cells) % cells, cells);
        var top = Lerp(Corner(x0, y0), Corner(x0 + 1, y0), tx);
        var bottom = Lerp(Corner(x0, y0 + 1), Corner(x0 + 1, y0 + 1), tx);
        return Lerp(top, bottom, ty);
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 2246822519);
            h = (h ^ (h >> 13)) * 1274126177u;
            return (h ^ (h >> 16)) / (float)uint.MaxValue;
        }
    }
}
