/*
 * Draw walks the shared list of world texts once per camera, skips those that cannot show, and
 * hands the rest to DrawOne with a font from the cache. DrawOne first has Layout refill the shared
 * line list, then walks those lines and sends four corners per glyph through the text's transform.
 * Layout and DrawOne must measure with the same font and scale, or alignment and wrapping would
 * not match the glyphs drawn. Render state is changed once around the whole loop and put back at
 * its end.
 */
using System.Numerics;
using Brekko.Engine.Rendering;
using Raylib_cs;
using Camera = Brekko.Engine.Rendering.Camera;

namespace Brekko.Engine.Desktop;

/// <summary>
/// Draws <see cref="WorldText"/> inside a camera's 3D pass: each glyph a quad of the font atlas placed by the
/// text's transform, depth-tested against what is already drawn (so walls hide signs) without writing depth,
/// so the see-through edges of one glyph never cut into another.
/// </summary>
internal sealed class WorldTextPainter
{
    // One atlas size for all world text: big enough to stay sharp on a sign seen close, scaled by the quads.
    private const float AtlasPixels = 64f;
    /// <summary>
    /// Refilled by Layout for each text, so it holds only the text being drawn; End is exclusive.
    /// </summary>
    private readonly List<(int Start, int End, float Width)> lines = new();

    /// <summary>
    /// Restarts at 0 on each Draw, so after several cameras it holds the last one's count.
    /// </summary>
    public int TextsDrawn { get; private set; }

    public void Draw(Camera cam, FontCache? fonts)
    {
        TextsDrawn = 0;
        if (fonts == null || WorldText.All.Count == 0) return;
        var eye = cam.Transform.Position;
        var look = cam.Transform.Forward;
        // Flushes what is already batched, which would otherwise be drawn later under the state
        // set below.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var all = WorldText.All;
        for (var i = 0; i < all.Count; i++)
        {
            var t = all[i];
            // The negated comparison also rejects a NaN size, which "size <= 0" would let through.
            if (!t.VisibleTo(cam.cullingMask) || string.IsNullOrEmpty(t.text) || !(t.size > 0f) || !float.IsFinite(t.size)) continue;
            var tr = t.Transform;
            // Orthographic view rays are parallel, so the eye's position plays no part; a
            // one-sided text shows only when its forward points away from the viewer.
            var toText = cam.orthographic ? look : tr.Position - eye;
            if (!t.twoSided && Vector3.Dot(toText, tr.Forward) <= 0f) continue;
            DrawOne(t, fonts.Get(AtlasPixels, t.bold));
            TextsDrawn++;
        }
        // The quads must leave the batch before depth writes and culling return.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private unsafe void DrawOne(WorldText t, Font font)
    {
        // Size is the line height and the glyphs take 1/1.2 of it: size 1.2 with a 64 pixel font
        // gives 1/64 unit per pixel.
        var k = t.size / (1.2f * font.BaseSize);
        var text = t.text;
        Layout(text, font, k, t.maxWidth);
        var h = (int)t.alignment % 3;
        var v = (int)t.alignment / 3;
        var block = lines.Count * t.size;
        // Y goes up here: two centred lines of size 1 start at 1 and end at -1.
        var top = v switch { 0 => 0f, 1 => block * 0.5f, _ => block };
        var tr = t.Transform;
        var colour = RaylibSpace.Color(t.color);
        var pad = font.GlyphPadding;
        var texW = (float)font.Texture.Width;
        var texH = (float)font.Texture.Height;
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        for (var l = 0; l < lines.Count; l++)
        {
            var (start, end, width) = lines[l];
            var x = h switch { 0 => 0f, 1 => -width * 0.5f, _ => -width };
            var lineTop = top - l * t.size - t.size * 0.1f;
            for (var i = start; i < end; i++)
            {
                var cp = Codepoint(text, ref i);
                var g = Raylib.GetGlyphIndex(font, cp);
                var glyph = font.Glyphs[g];
                var rec = font.Recs[g];
                if (cp != ' ' && rec.Width > 0f)
                {
                    // Quad and atlas rectangle grow by the same padding, so the glyph keeps its
                    // scale.
                    var x0 = x + (glyph.OffsetX - pad) * k;
                    var x1 = x0 + (rec.Width + 2 * pad) * k;
                    var y0 = lineTop - (glyph.OffsetY - pad) * k;
                    var y1 = y0 - (rec.Height + 2 * pad) * k;
                    var u0 = (rec.X - pad) / texW;
                    var u1 = (rec.X + rec.Width + pad) / texW;
                    var v0 = (rec.Y - pad) / texH;
                    var v1 = (rec.Y + rec.Height + pad) / texH;
                    Corner(tr, x0, y0, u0, v0);
                    Corner(tr, x0, y1, u0, v1);
                    Corner(tr, x1, y1, u1, v1);
                    Corner(tr, x1, y0, u1, v0);
                }
                x += FontCache.Advance(font, cp, font.BaseSize) * k;
            }
        }
        Rlgl.End();
    }

    private static void Corner(Core.Transform tr, float x, float y, float u, float v)
    {
        var p = RaylibSpace.Point(tr.TransformPoint(new Vector3(x, y, 0f)));
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>Breaks the text at line breaks and, with a width, between words.</summary>
    private void Layout(string text, Font font, float k, float maxWidth)
    {
        lines.Clear();
        var start = 0;
        var width = 0f;
        var lastSpace = -1;
        var widthAtSpace = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            // Kept because Codepoint may move i onto a pair's second half.
            var at = i;
            if (text[i] == '\n')
            {
                lines.Add((start, i, width));
                start = i + 1;
                width = 0f;
                lastSpace = -1;
                continue;
            }
            var cp = Codepoint(text, ref i);
            var w = FontCache.Advance(font, cp, font.BaseSize) * k;
            if (cp == ' ')
            {
                lastSpace = at;
                // Width before the space, so a line broken there leaves it out.
                widthAtSpace = width;
            }
            else if (maxWidth > 0f && width + w > maxWidth && lastSpace > start)
            {
                // With unit-wide glyphs and maxWidth 4, "aa bb" breaks at the last b: line (0, 2,
                // 2), and one b is carried over as rest. A word with no space before it runs past
                // the width unbroken.
                lines.Add((start, lastSpace, widthAtSpace));
                var rest = 0f;
                for (var j = lastSpace + 1; j < at; j++) rest += FontCache.Advance(font, Codepoint(text, ref j), font.BaseSize) * k;
                start = lastSpace + 1;
                width = rest;
                lastSpace = -1;
            }
            width += w;
        }
        // Added even when empty, so a trailing line break still counts as a line in the block
        // height.
        lines.Add((start, text.Length, width));
    }

    private static int Codepoint(string text, ref int i)
    {
        if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            return char.ConvertToUtf32(text[i], text[++i]);
        return text[i];
    }
}
