/*
 * Compares the font atlases made by FontCache with fonts that raylib loads from the same files at
 * the same size and codepoints. One test requests several atlases through Want, builds them with
 * MakeWanted and fetches them with Get, then lets Get make one by itself. The other gives the
 * cache a missing file and expects raylib's default font. The textures live in the window's
 * graphics context, so the tests depend on the shared fixture.
 */
using Raylib_cs;

namespace Brekko.Engine.Desktop.Tests;

/// <summary>The UI font's atlases, made one at a time or several side by side, are the ones raylib's own loading makes.</summary>
public sealed unsafe class FontCacheWindowTests : IClassFixture<HostFixture>
{
    private static readonly string Folder = Path.Combine(ProgramRun.RepoRoot, "content", "fonts");
    private static readonly string Regular = Path.Combine(Folder, "DejaVuSans.ttf");
    private static readonly string Bold = Path.Combine(Folder, "DejaVuSans-Bold.ttf");

    /// <summary>
    /// Taking the fixture is enough: it makes the window, and the tests then reach raylib through
    /// static calls.
    /// </summary>
    public FontCacheWindowTests(HostFixture fixture) => _ = fixture;

    /// <summary>
    /// Checks metrics, then glyphs, then pixels. The reference font is loaded and unloaded here,
    /// while the made one stays the cache's to free.
    /// </summary>
    private static void SameAsRaylibs(Font made, string path, int size)
    {
        var codepoints = FontCache.Codepoints;
        var reference = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        try
        {
            Assert.Equal(reference.BaseSize, made.BaseSize);
            Assert.Equal(reference.GlyphCount, made.GlyphCount);
            Assert.Equal(reference.GlyphPadding, made.GlyphPadding);
            // The glyph counts were asserted equal first, because these are raw pointers and a
            // shorter array would be read past its end.
            for (var i = 0; i < reference.GlyphCount; i++)
            {
                var (a, b) = (reference.Glyphs[i], made.Glyphs[i]);
                Assert.Equal((a.Value, a.OffsetX, a.OffsetY, a.AdvanceX), (b.Value, b.OffsetX, b.OffsetY, b.AdvanceX));
                Assert.Equal((a.Image.Width, a.Image.Height), (b.Image.Width, b.Image.Height));
                Assert.Equal(reference.Recs[i], made.Recs[i]);
            }
            var want = Raylib.LoadImageFromTexture(reference.Texture);
            var got = Raylib.LoadImageFromTexture(made.Texture);
            try
            {
                Assert.Equal((want.Width, want.Height, want.Format), (got.Width, got.Height, got.Format));
                // One byte count serves both images only because size and format have just been
                // found equal.
                var bytes = Raylib.GetPixelDataSize(want.Width, want.Height, want.Format);
                Assert.True(new ReadOnlySpan<byte>(want.Data, bytes).SequenceEqual(new ReadOnlySpan<byte>(got.Data, bytes)), $"the {size} px atlas differs");
            }
            finally
            {
                Raylib.UnloadImage(want);
                Raylib.UnloadImage(got);
            }
        }
        finally { Raylib.UnloadFont(reference); }
    }

    [WindowFact]
    public void AtlasesMadeAloneOrTogetherMatchRaylibsOwnLoading()
    {
        using var cache = new FontCache(Regular, Bold);
        // Together: three sizes and both faces in one go, as a first frame asks for them.
        cache.Want(15f, false);
        cache.Want(30f, true);
        cache.Want(90f, true);
        cache.Want(14f, false);
        // Builds what the four calls above noted. The checks then ask for 16, 32 and 96, the atlas
        // sizes expected to serve requests of 15, 30 and 90.
        cache.MakeWanted();
        SameAsRaylibs(cache.Get(16f, false), Regular, 16);
        SameAsRaylibs(cache.Get(32f, true), Bold, 32);
        SameAsRaylibs(cache.Get(96f, true), Bold, 96);
        // Alone: the first use of a size.
        SameAsRaylibs(cache.Get(20f, false), Regular, 20);
        // Made once: asking again returns the same atlas.
        Assert.Equal(cache.Get(96f, true).Texture.Id, cache.Get(95f, true).Texture.Id);
    }

    [WindowFact]
    public void AMissingFontFileFallsBackToRaylibsFont()
    {
        using var cache = new FontCache(Path.Combine(Folder, "missing.ttf"), null);
        cache.Want(16f, false);
        // A bold size is requested too, although there is no bold path, so the batch has to cope
        // with both faces lacking a file.
        cache.Want(40f, true);
        cache.MakeWanted();
        Assert.Equal(Raylib.GetFontDefault().Texture.Id, cache.Get(16f, false).Texture.Id);
        Assert.False(cache.HasBoldFace);
    }
}
