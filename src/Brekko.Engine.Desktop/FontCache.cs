using Raylib_cs;

namespace Brekko.Engine.Desktop;

/// <summary>
/// The UI font (regular and bold files) rasterised at a few pixel sizes, each with Latin, Latin-1 and
/// Cyrillic glyphs: raylib's default font has no Cyrillic, and one atlas scaled to every size blurs.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    private static readonly int[] Sizes = [12, 16, 20, 24, 32, 40, 48, 64, 96];
    private static readonly int[] Codepoints = BuildCodepoints();
    private readonly string? regularPath;
    private readonly string? boldPath;
    private readonly Dictionary<(bool, int), Font> fonts = new();

    public FontCache(string? regularPath, string? boldPath)
    {
        this.regularPath = regularPath != null && File.Exists(regularPath) ? regularPath : null;
        this.boldPath = boldPath != null && File.Exists(boldPath) ? boldPath : null;
        if (this.regularPath == null) Log.Warning($"UI font not found at {regularPath}: text falls back to raylib's font (no Cyrillic)");
    }

    /// <summary>True when bold text has a bold face of its own (otherwise it is drawn twice, offset).</summary>
    public bool HasBoldFace => boldPath != null;

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        void Range(int from, int to)
        {
            for (var c = from; c <= to; c++) list.Add(c);
        }
        Range(0x20, 0x7E);
        Range(0xA0, 0x17F);
        Range(0x400, 0x45F);
        Range(0x2010, 0x2027);
        list.Add(0x2116);
        list.Add(0x20AC);
        list.Add(0x20BD);
        list.Add(0xFFFD);
        return list.ToArray();
    }

    /// <summary>The font for a pixel size: the smallest rasterised size at least as big (up to the largest).</summary>
    public Font Get(float pixelSize, bool bold)
    {
        var size = Sizes[^1];
        foreach (var s in Sizes)
            if (s >= pixelSize) { size = s; break; }
        var face = bold && boldPath != null;
        if (fonts.TryGetValue((face, size), out var font)) return font;
        var path = face ? boldPath : regularPath;
        // raylib warns for every tall accented capital at small sizes; the glyphs are fine.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        font = path != null ? Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length) : Raylib.GetFontDefault();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        fonts[(face, size)] = font;
        return font;
    }

    /// <summary>Whether the font has a real glyph for a character (not the fallback box).</summary>
    public static bool HasGlyph(Font font, int codepoint)
    {
        var i = Raylib.GetGlyphIndex(font, codepoint);
        return font.Glyphs[i].Value == codepoint;
    }

    /// <summary>Horizontal advance of a character at a pixel size.</summary>
    public static float Advance(Font font, int codepoint, float pixelSize)
    {
        var i = Raylib.GetGlyphIndex(font, codepoint);
        var g = font.Glyphs[i];
        var advance = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
        return advance * pixelSize / font.BaseSize;
    }

    public void Dispose()
    {
        var fallback = Raylib.GetFontDefault();
        foreach (var f in fonts.Values)
            if (f.Texture.Id != fallback.Texture.Id) Raylib.UnloadFont(f);
        fonts.Clear();
    }
}
