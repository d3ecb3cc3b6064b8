using Raylib_cs;

namespace Brekko.Engine.Desktop;

/// <summary>
/// The UI font (regular and bold files) rasterised at a few pixel sizes, each with Latin, Latin-1 and
/// Cyrillic glyphs: raylib's default font has no Cyrillic, and one atlas scaled to every size blurs.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    private static readonly int[] Sizes = [12, 16, 20, 24, 32, 40, 48, 64, 96];
    internal static readonly int[] Codepoints = BuildCodepoints();
    // The padding raylib gives the glyphs of a TrueType font it loads itself.
    private const int GlyphPadding = 4;
    private readonly string? regularPath;
    private readonly string? boldPath;
    private byte[]? regularData, boldData;
    private readonly Dictionary<(bool, int), Font> fonts = new();
    private readonly List<(bool Face, int Size)> wanted = new();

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

    private (bool Face, int Size) Key(float pixelSize, bool bold)
    {
        var size = Sizes[^1];
        foreach (var s in Sizes)
            if (s >= pixelSize) { size = s; break; }
        return (bold && boldPath != null, size);
    }

    /// <summary>The font for a pixel size: the smallest rasterised size at least as big (up to the largest).</summary>
    public Font Get(float pixelSize, bool bold)
    {
        var key = Key(pixelSize, bold);
        if (fonts.TryGetValue(key, out var font)) return font;
        // raylib warns for every tall accented capital at small sizes; the glyphs are fine.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try { return Upload(key, Rasterise(key, Data(key.Face))); }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
    }

    /// <summary>Notes a size the coming drawing needs; <see cref="MakeWanted"/> makes the missing ones together.</summary>
    public void Want(float pixelSize, bool bold)
    {
        var key = Key(pixelSize, bold);
        if (!fonts.ContainsKey(key) && !wanted.Contains(key)) wanted.Add(key);
    }

    /// <summary>
    /// Makes the atlases <see cref="Want"/> noted and the cache lacks, rasterised side by side on worker threads and
    /// handed to the GPU here: the first frame needs several, and waits for the largest alone rather than their sum.
    /// </summary>
    public void MakeWanted()
    {
        if (wanted.Count == 0) return;
        if (wanted.Count == 1)
        {
            var (face, size) = wanted[0];
            wanted.Clear();
            Get(size, face);
            return;
        }
        var keys = wanted.ToArray();
        wanted.Clear();
        MakeTogether(keys);
    }

    // Apart from MakeWanted: the workers' closure would otherwise be made on every call, even with nothing wanted.
    private void MakeTogether((bool Face, int Size)[] keys)
    {
        // The biggest takes longest: it is made here, the others on threads of their own (plain threads: the
        // parallel library's first use costs the first frame more compiling than it saves).
        Array.Sort(keys, static (a, b) => b.Size.CompareTo(a.Size));
        var data = new byte[]?[keys.Length];
        // Read here, not on the workers, so each face's file is read once.
        for (var i = 0; i < keys.Length; i++) data[i] = Data(keys[i].Face);
        var made = new Rasterised[keys.Length];
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            var workers = new Thread[keys.Length - 1];
            for (var i = 1; i < keys.Length; i++)
            {
                var n = i;
                workers[i - 1] = new Thread(() => made[n] = Rasterise(keys[n], data[n])) { IsBackground = true, Name = "font atlas" };
                workers[i - 1].Start();
            }
            made[0] = Rasterise(keys[0], data[0]);
            foreach (var w in workers) w.Join();
            for (var i = 0; i < keys.Length; i++) Upload(keys[i], made[i]);
        }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
    }

    private byte[]? Data(bool bold)
    {
        var path = bold ? boldPath : regularPath;
        if (path == null) return null;
        ref var data = ref bold ? ref boldData : ref regularData;
        try { data ??= File.ReadAllBytes(path); }
        catch (IOException e) { Log.Warning($"UI font unreadable at {path}: {e.Message}"); }
        return data;
    }

    private readonly struct Rasterised(GlyphInfo* glyphs, Rectangle* recs, Image atlas)
    {
        public readonly GlyphInfo* Glyphs = glyphs;
        public readonly Rectangle* Recs = recs;
        public readonly Image Atlas = atlas;
    }

    /// <summary>
    /// What raylib's own TrueType loading does short of the GPU (the glyphs, their atlas and each glyph's image cut
    /// from it): memory work alone, so it may run on any thread. Nothing for an unreadable file.
    /// </summary>
    private static Rasterised Rasterise((bool Face, int Size) key, byte[]? data)
    {
        if (data == null) return default;
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* codepoints = Codepoints)
            glyphs = Raylib.LoadFontData(file, data.Length, key.Size, codepoints, Codepoints.Length, FontType.Default);
        if (glyphs == null) return default;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, key.Size, GlyphPadding, 0);
        for (var i = 0; i < Codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        return new Rasterised(glyphs, recs, atlas);
    }

    /// <summary>Gives a rasterised atlas to the GPU and keeps the font; raylib's own font for one that could not be made.</summary>
    private Font Upload((bool Face, int Size) key, Rasterised made)
    {
        Font font;
        if (made.Glyphs == null) font = Raylib.GetFontDefault();
        else
        {
            font = new Font
            {
                BaseSize = key.Size,
                GlyphCount = Codepoints.Length,
                GlyphPadding = GlyphPadding,
                Glyphs = made.Glyphs,
                Recs = made.Recs,
                Texture = Raylib.LoadTextureFromImage(made.Atlas),
            };
            Raylib.UnloadImage(made.Atlas);
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        fonts[key] = font;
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
