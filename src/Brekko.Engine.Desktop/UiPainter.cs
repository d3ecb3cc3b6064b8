using System.Numerics;
using System.Runtime.CompilerServices;
using Brekko.Engine.Input;
using Brekko.Engine.Rendering;
using Brekko.Engine.UI;
using Raylib_cs;
using Camera = Brekko.Engine.Rendering.Camera;
using RlColor = Raylib_cs.Color;

namespace Brekko.Engine.Desktop;

/// <summary>
/// Feeds the input model before each step and draws the UI model over the 3D picture: images (sprites,
/// fills, rotation), rich text with the bundled font, clipping by masks, group alpha. World canvases are
/// projected through the main camera and drawn under the screen canvases.
/// </summary>
public sealed class UiPainter : IFrameOverlay, IDisposable
{
    private readonly FontCache fonts;
    private readonly SceneRenderer renderer;
    private readonly List<UiDrawItem> items = new();

    /// <summary>Labels drawn last frame, with any characters the font had no glyph for.</summary>
    public int LabelsDrawn { get; private set; }
    public int MissingGlyphs { get; private set; }

    public UiPainter(SceneRenderer renderer, string? fontFolder = null)
    {
        this.renderer = renderer;
        var folder = fontFolder ?? Path.Combine(Resources.ContentRoot, "fonts");
        fonts = new FontCache(Path.Combine(folder, "DejaVuSans.ttf"), Path.Combine(folder, "DejaVuSans-Bold.ttf"));
        renderer.Fonts = fonts;
    }

    public void BeforeStep() => InputState.Submit(InputSampler.Sample());

    // The list is built once a frame: by the frame's digest when the host asks for one, else by the drawing.
    private int preparedFrame = -1;

    private void Prepare()
    {
        var cam = Camera.Main;
        if (cam != null) UiCanvas.FaceViewers(cam.Transform.Position);
        UiDrawList.Build(items);
        preparedFrame = Core.Time.FrameCount;
    }

    public void Sign(ref FrameSignature s)
    {
        Prepare();
        s.Add(items.Count);
        foreach (var item in items)
        {
            s.AddIdentity(item.Graphic);
            s.AddIdentity(item.Canvas);
            // A world canvas's corners are its own units: where it stands moves the picture.
            if (item.Canvas.IsWorld) s.Add(item.Canvas.Transform.LocalToWorldMatrix);
            s.Add(item.BottomLeft);
            s.Add(item.TopLeft);
            s.Add(item.TopRight);
            s.Add(item.BottomRight);
            s.Add(item.Color);
            s.Add(item.PixelsPerUnit);
            s.Add(item.Clip.HasValue);
            if (item.Clip is { } clip)
            {
                s.Add(clip.Min);
                s.Add(clip.Size);
            }
            switch (item.Graphic)
            {
                case UiImage image:
                    s.Add(image.sprite);
                    s.Add((int)image.fillMethod);
                    s.Add(image.Fill);
                    s.Add(image.fillReversed);
                    var texture = SpriteTable.Find(image.sprite);
                    s.AddIdentity(texture);
                    if (texture != null) s.Add(texture.Version);
                    break;
                case UiLabel label:
                    _ = label.Runs;
                    s.Add(label.RunsVersion);
                    s.Add(label.color);
                    s.Add(label.fontSize);
                    s.Add((int)label.alignment);
                    s.Add(label.shadow);
                    s.Add(label.wrap);
                    s.Add(label.Caret);
                    break;
                default:
                    s.MarkMoving();
                    break;
            }
        }
    }

    public void Draw()
    {
        LabelsDrawn = 0;
        MissingGlyphs = 0;
        var cam = Camera.Main;
        if (preparedFrame != Core.Time.FrameCount) Prepare();
        preparedFrame = -1;
        MakeFonts();
        var height = Raylib.GetScreenHeight();
        Span<Vector2> c = stackalloc Vector2[4];
        // World canvases first, under the screen ones.
        for (var p = 0; p < 2; p++)
            foreach (var item in items)
            {
                var pass = p == 0;
                if (item.Canvas.IsWorld != pass) continue;
                c[0] = item.BottomLeft;
                c[1] = item.TopLeft;
                c[2] = item.TopRight;
                c[3] = item.BottomRight;
                var ppu = item.PixelsPerUnit;
                if (item.Canvas.IsWorld)
                {
                    if (cam == null || !Project(item.Canvas, cam, c)) continue;
                    var span = Vector2.Distance(item.BottomRight, item.BottomLeft);
                    ppu *= span > 0f ? Vector2.Distance(c[3], c[0]) / span : 1f;
                }
                // raylib draws from the top left, y down.
                for (var i = 0; i < 4; i++) c[i] = new Vector2(c[i].X, height - c[i].Y);
                var clip = item.Canvas.IsWorld ? null : item.Clip;
                if (clip is { } r)
                {
                    if (r.Width <= 0f || r.Height <= 0f) continue;
                    Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(height - r.Y - r.Height), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
                }
                switch (item.Graphic)
                {
                    case UiImage image: DrawImage(image, c, item.Color); break;
                    case UiLabel label: DrawLabel(label, c, item.Color, ppu); break;
                }
                if (clip != null) Raylib.EndScissorMode();
            }
    }

    // The sizes the screen's labels need and the cache lacks are made together before drawing (a world canvas's
    // size is known only when projected; it is made when drawn).
    private void MakeFonts()
    {
        foreach (var item in items)
        {
            if (item.Graphic is not UiLabel label || item.Canvas.IsWorld) continue;
            var size = label.fontSize * item.PixelsPerUnit;
            if (size < 1f) continue;
            var runs = label.Runs;
            for (var r = 0; r < runs.Count; r++) fonts.Want(size, runs[r].Bold);
        }
        fonts.MakeWanted();
    }

    private static bool Project(UiCanvas canvas, Camera cam, Span<Vector2> corners)
    {
        for (var i = 0; i < 4; i++)
        {
            var s = cam.WorldToScreenPoint(canvas.CanvasToWorld(corners[i]));
            if (s.Z <= cam.near) return false;
            corners[i] = new Vector2(s.X, s.Y);
        }
        return true;
    }

    // ---- images ----

    private void DrawImage(UiImage image, ReadOnlySpan<Vector2> c, Core.Color color)
    {
        var tint = RaylibSpace.Color(color);
        var sprite = SpriteTable.Find(image.sprite);
        var texture = renderer.Textures.Get(sprite);
        if (image.fillMethod == FillMethod.Radial)
        {
            DrawRadial(image, c, tint, texture);
            return;
        }
        var f = image.FilledFraction;
        if (f.Width <= 0f || f.Height <= 0f) return;
        var flipped = sprite?.Source != null;
        var c0 = c[0];
        var cu = c[3] - c[0];
        var cv = c[1] - c[0];
        Vector2 At(float u, float v) => c0 + cu * u + cv * v;
        var axisAligned = MathF.Abs(c[0].Y - c[3].Y) < 0.01f && MathF.Abs(c[0].X - c[1].X) < 0.01f;
        if (texture == null && !string.IsNullOrEmpty(image.sprite) && axisAligned && image.fillMethod == FillMethod.None)
        {
            // A named sprite with no picture behind it: a rounded panel reads as a button or frame.
            var rect = new Rectangle(MathF.Min(c[1].X, c[2].X), MathF.Min(c[1].Y, c[0].Y), MathF.Abs(c[2].X - c[1].X), MathF.Abs(c[0].Y - c[1].Y));
            Raylib.DrawRectangleRounded(rect, 0.25f, 6, tint);
            return;
        }
        Rlgl.SetTexture(texture?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        // Corners anticlockwise on screen (y down): top left, bottom left, bottom right, top right.
        Corner(At(f.X, f.Y + f.Height), f.X, f.Y + f.Height, flipped);
        Corner(At(f.X, f.Y), f.X, f.Y, flipped);
        Corner(At(f.X + f.Width, f.Y), f.X + f.Width, f.Y, flipped);
        Corner(At(f.X + f.Width, f.Y + f.Height), f.X + f.Width, f.Y + f.Height, flipped);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(Vector2 p, float u, float v, bool flipped)
    {
        // Pictures have their first row at the top; render targets at the bottom.
        Rlgl.TexCoord2f(u, flipped ? v : 1f - v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static void DrawRadial(UiImage image, ReadOnlySpan<Vector2> c, RlColor tint, Texture2D? texture)
    {
        var degrees = image.RadialDegrees;
        if (degrees <= 0f) return;
        const int segments = 64;
        var steps = Math.Max(1, (int)MathF.Ceiling(segments * degrees / 360f));
        var c0 = c[0];
        var cu = c[3] - c[0];
        var cv = c[1] - c[0];
        Vector2 At(float u, float v) => c0 + cu * u + cv * v;
        (float U, float V) Edge(float angle)
        {
            // From the top, clockwise (anticlockwise when reversed), out to the rectangle's edge.
            var a = (90f - (image.fillReversed ? -angle : angle)) * MathF.PI / 180f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var t = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
            return (0.5f + d.X * t, 0.5f + d.Y * t);
        }
        Rlgl.SetTexture(texture?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (var i = 0; i < steps; i++)
        {
            var (u0, v0) = Edge(degrees * i / steps);
            var (u1, v1) = Edge(degrees * (i + 1) / steps);
            var centre = At(0.5f, 0.5f);
            var p0 = At(u0, v0);
            var p1 = At(u1, v1);
            // raylib keeps back-face culling on in 2D too; order each triangle anticlockwise on screen.
            var cross = (p0.X - centre.X) * (p1.Y - centre.Y) - (p0.Y - centre.Y) * (p1.X - centre.X);
            if (cross > 0f) (p0, p1, u0, v0, u1, v1) = (p1, p0, u1, v1, u0, v0);
            Corner(centre, 0.5f, 0.5f, false);
            Corner(p0, u0, v0, false);
            Corner(p1, u1, v1, false);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ---- text ----

    // Start: where the piece, or the line, begins in the runs' text, so a caret there can be placed.
    private readonly record struct Piece(string Text, Core.Color Color, bool Bold, float Width, bool Space, int Start);

    private readonly record struct Line(int First, int Count, float Width, int Start);

    /// <summary>
    /// A label's words measured and broken into lines, kept until its runs (text, colour, style), its pixel
    /// size, its width or its wrapping change: measuring and splitting every label every frame was most of
    /// the UI's garbage. Colour tint, height and alignment are applied when drawing.
    /// </summary>
    private sealed class LabelLayout
    {
        public int RunsVersion = -1;
        public float Size = float.NaN, Width = float.NaN;
        public bool Wrap;
        public readonly List<Piece> Pieces = new();
        public readonly List<Line> Lines = new();
    }

    // Weak keys: a destroyed label's layout goes with it.
    private readonly ConditionalWeakTable<UiLabel, LabelLayout> layouts = new();

    private void DrawLabel(UiLabel label, ReadOnlySpan<Vector2> c, Core.Color drawColor, float pixelsPerUnit)
    {
        var size = label.fontSize * pixelsPerUnit;
        if (size < 1f) return;
        LabelsDrawn++;
        var left = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        var right = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        var top = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        var bottom = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        var width = right - left;
        var tint = new Core.Color(drawColor.R / Nonzero(label.color.R), drawColor.G / Nonzero(label.color.G), drawColor.B / Nonzero(label.color.B), drawColor.A / Nonzero(label.color.A));

        var layout = Layout(label, size, width);
        var lineHeight = size * 1.2f;
        var block = layout.Lines.Count * lineHeight;
        var (h, v) = Split(label.alignment);
        var y = v switch { 0 => top, 1 => top + (bottom - top - block) * 0.5f, _ => bottom - block };
        // The shadow goes down first, whole, so no glyph of the text lies under the next one's shadow.
        if (label.shadow)
        {
            var offset = MathF.Max(1f, MathF.Round(size * 0.07f));
            var shade = RaylibSpace.Color(new Core.Color(0f, 0f, 0f, 0.65f * drawColor.A));
            DrawLines(layout, left, right, width, y + offset, lineHeight, size, h, offset, shade, tint, true);
        }
        DrawLines(layout, left, right, width, y, lineHeight, size, h, 0f, default, tint, false);
        if (label.Caret >= 0) DrawCaret(layout, label.Caret, left, right, width, y, lineHeight, size, h, RaylibSpace.Color(drawColor));
    }

    /// <summary>A thin bar the height of the text at a place in it: on the last line that starts at or before the place.</summary>
    private void DrawCaret(LabelLayout layout, int caret, float left, float right, float width, float y, float lineHeight, float size, int h, RlColor colour)
    {
        var n = 0;
        for (var i = 1; i < layout.Lines.Count; i++)
            if (layout.Lines[i].Start <= caret) n = i;
        var line = layout.Lines[n];
        var x = h switch { 0 => left, 1 => left + (width - line.Width) * 0.5f, _ => right - line.Width };
        for (var i = line.First; i < line.First + line.Count; i++)
        {
            var p = layout.Pieces[i];
            if (p.Start + p.Text.Length <= caret) { x += p.Width; continue; }
            if (caret > p.Start) x += Measure(p.Text[..(caret - p.Start)], size, p.Bold);
            break;
        }
        var bar = MathF.Max(1f, MathF.Round(size * 0.08f));
        Raylib.DrawRectangleRec(new Rectangle(MathF.Round(x), y + n * lineHeight + size * 0.1f, bar, size), colour);
    }

    private void DrawLines(LabelLayout layout, float left, float right, float width, float y, float lineHeight, float size, int h,
        float dx, RlColor shade, Core.Color tint, bool shadow)
    {
        foreach (var line in layout.Lines)
        {
            var x = dx + h switch { 0 => left, 1 => left + (width - line.Width) * 0.5f, _ => right - line.Width };
            for (var i = line.First; i < line.First + line.Count; i++)
            {
                var p = layout.Pieces[i];
                if (!p.Space) DrawPiece(p, shadow ? shade : RaylibSpace.Color(p.Color * tint), new Vector2(x, y + size * 0.1f), size);
                x += p.Width;
            }
            y += lineHeight;
        }
    }

    private static float Nonzero(float v) => MathF.Abs(v) > 1e-4f ? v : 1f;

    private static (int H, int V) Split(UiAlignment a) => ((int)a % 3, (int)a / 3);

    private LabelLayout Layout(UiLabel label, float size, float width)
    {
        var layout = layouts.GetOrCreateValue(label);
        var runs = label.Runs;
        if (layout.RunsVersion == label.RunsVersion && layout.Size == size && layout.Width == width && layout.Wrap == label.wrap)
            return layout;
        layout.RunsVersion = label.RunsVersion;
        layout.Size = size;
        layout.Width = width;
        layout.Wrap = label.wrap;
        var pieces = layout.Pieces;
        var lines = layout.Lines;
        pieces.Clear();
        lines.Clear();
        var lineStart = 0;
        var lineWidth = 0f;
        var lineFrom = 0;
        var runFrom = 0;
        void EndLine(int nextFrom)
        {
            // Summed in double, as the line width always was: a last bit off moves centred text by a sub-pixel.
            var w = 0.0;
            for (var i = lineStart; i < pieces.Count; i++) w += pieces[i].Width;
            lines.Add(new Line(lineStart, pieces.Count - lineStart, (float)w, lineFrom));
            lineStart = pieces.Count;
            lineWidth = 0f;
            lineFrom = nextFrom;
        }
        for (var r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            var text = run.Text.Contains('\r') ? run.Text.Replace("\r", "", StringComparison.Ordinal) : run.Text;
            for (var at = 0; at < text.Length;)
            {
                if (text[at] == '\n')
                {
                    at++;
                    EndLine(runFrom + at);
                    continue;
                }
                var from = runFrom + at;
                var token = NextToken(text, ref at);
                var space = token.Trim().Length == 0;
                var w = Measure(token, size, run.Bold);
                if (label.wrap && !space && lineWidth > 0f && lineWidth + w > width + 0.5f)
                {
                    while (pieces.Count > lineStart && pieces[^1].Space) pieces.RemoveAt(pieces.Count - 1);
                    EndLine(from);
                }
                if (space && pieces.Count == lineStart && lines.Count > 0) continue;
                pieces.Add(new Piece(token, run.Color, run.Bold, w, space, from));
                lineWidth += w;
            }
            runFrom += text.Length;
        }
        EndLine(runFrom);
        return layout;
    }

    /// <summary>
    /// The word or the run of spaces and tabs that starts at a place (not a line break), and the place after it;
    /// a text that is one word is itself, so an unchanged or one-word label makes no copies.
    /// </summary>
    private static string NextToken(string text, ref int at)
    {
        var start = at;
        var isSpace = IsSpace(text[at]);
        while (at < text.Length && text[at] != '\n' && IsSpace(text[at]) == isSpace) at++;
        return start == 0 && at == text.Length ? text : text.Substring(start, at - start);
    }

    private static bool IsSpace(char c) => c == ' ' || c == '\t';

    private float Measure(string text, float size, bool bold)
    {
        var font = fonts.Get(size, bold);
        var w = 0f;
        for (var i = 0; i < text.Length; i++) w += FontCache.Advance(font, CodepointAt(text, ref i), size);
        if (bold && !fonts.HasBoldFace) w += 1f;
        return w;
    }

    private void DrawPiece(Piece p, RlColor colour, Vector2 at, float size)
    {
        var font = fonts.Get(size, p.Bold);
        var x = at.X;
        // An index walk, not the codepoint iterator: this runs for every word of every label every frame.
        var text = p.Text;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = CodepointAt(text, ref i);
            if (!FontCache.HasGlyph(font, cp)) MissingGlyphs++;
            Raylib.DrawTextCodepoint(font, cp, new Vector2(x, at.Y), size, colour);
            if (p.Bold && !fonts.HasBoldFace) Raylib.DrawTextCodepoint(font, cp, new Vector2(x + 1f, at.Y), size, colour);
            x += FontCache.Advance(font, cp, size);
        }
    }

    /// <summary>The codepoint at a place, a surrogate pair as one (the place then moves onto its second half).</summary>
    private static int CodepointAt(string text, ref int i)
    {
        if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            return char.ConvertToUtf32(text[i], text[++i]);
        return text[i];
    }

    public void Dispose() => fonts.Dispose();
}
