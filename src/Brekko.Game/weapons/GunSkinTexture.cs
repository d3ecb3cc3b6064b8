using Brekko.Engine;
using Brekko.Engine.Rendering;

namespace Brekko.Game.weapons;

/// <summary>
/// A gun skin's texture, drawn in code from a pattern and two colours, so each skin of a template reads as
/// a different finish without any image file. Made once per distinct description and shared.
/// </summary>
[Serializable]
public class GunSkinTexture
{
    public const int Size = 64;

    public GunSkinPattern pattern = GunSkinPattern.Camo;
    public Color primary = Color.White;
    public Color secondary = Color.Black;
    /// <summary>Repeats of the pattern across the texture.</summary>
    public int scale = 4;

    private static readonly Dictionary<string, Texture> Made = new(StringComparer.Ordinal);

    static GunSkinTexture() => EngineLoop.Resetting += () => { lock (Made) Made.Clear(); };

    private string Key => $"{pattern}/{primary.R},{primary.G},{primary.B}/{secondary.R},{secondary.G},{secondary.B}/{scale}";

    /// <summary>The shared texture of this description.</summary>
    public Texture Get()
    {
        lock (Made)
        {
            if (Made.TryGetValue(Key, out var t)) return t;
            t = new Texture(Draw(Size)) { Name = "gunskin/" + Key };
            Made[Key] = t;
            return t;
        }
    }

    /// <summary>The pixels at a size; a power of two tiles seamlessly.</summary>
    public PixelImage Draw(int size)
    {
        var image = new PixelImage(size, size);
        var repeats = Math.Max(1, scale);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var u = (float)x / size * repeats;
                var v = (float)y / size * repeats;
                image.SetPixel(x, y, Mix(Weight(u, v, x, y, size)));
            }
        return image;
    }

    // 0 is the primary colour, 1 the secondary.
    private float Weight(float u, float v, int x, int y, int size) => pattern switch
    {
        GunSkinPattern.Camo => Blotches(x, y, size),
        GunSkinPattern.Stripes => Frac(u + v) < 0.5f ? 0f : 1f,
        GunSkinPattern.Dots => Dist(Frac(u) - 0.5f, Frac(v) - 0.5f) < 0.28f ? 1f : 0f,
        GunSkinPattern.Metal => 0.5f + 0.5f * MathF.Sin(v * MathF.Tau * 2f + 0.6f * MathF.Sin(u * MathF.Tau)),
        GunSkinPattern.Checker => (((int)MathF.Floor(u) + (int)MathF.Floor(v)) & 1) == 0 ? 0f : 1f,
        _ => 0f,
    };

    private Color Mix(float w) => new(
        primary.R + (secondary.R - primary.R) * w, primary.G + (secondary.G - primary.G) * w,
        primary.B + (secondary.B - primary.B) * w, primary.A + (secondary.A - primary.A) * w);

    private static float Frac(float f) => f - MathF.Floor(f);

    private static float Dist(float a, float b) => MathF.Sqrt(a * a + b * b);

    // Three octaves of tileable value noise, cut into hard-edged patches.
    private float Blotches(int x, int y, int size)
    {
        var n = 0f;
        var amp = 0.5f;
        for (var cells = Math.Max(2, scale); cells <= size && amp > 0.1f; cells *= 2, amp *= 0.5f)
            n += amp * ValueNoise(x * cells / (float)size, y * cells / (float)size, cells);
        return n > 0.45f ? 1f : 0f;
    }

    private static float ValueNoise(float x, float y, int period)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float Corner(int cx, int cy) => Hash(((cx % period) + period) % period, ((cy % period) + period) % period);
        var top = Corner(x0, y0) + (Corner(x0 + 1, y0) - Corner(x0, y0)) * fx;
        var bottom = Corner(x0, y0 + 1) + (Corner(x0 + 1, y0 + 1) - Corner(x0, y0 + 1)) * fx;
        return top + (bottom - top) * fy;
    }

    private static float Hash(int x, int y)
    {
        var h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return (h ^ (h >> 16)) / (float)uint.MaxValue;
    }
}
