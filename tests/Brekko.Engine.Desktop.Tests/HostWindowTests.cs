/*
 * Checks what the engine really draws, by reading pixels back from render targets and screenshots,
 * and what drawing costs in heap bytes and streamed buffers. The label tests build their canvas
 * with LabelOn, save a frame to a file in the test's folder and count pixels inside the label's
 * rectangle. The allocation tests warm up with whole frames, then call the painter or renderer
 * directly between BeginDrawing and EndDrawing. The tests share one window, so the engine is reset
 * before and after each.
 */
using System.Numerics;
using Brekko.Engine.Rendering;
using Brekko.Engine.UI;
using Raylib_cs;
using Camera = Brekko.Engine.Rendering.Camera;
using Material = Brekko.Engine.Rendering.Material;

namespace Brekko.Engine.Desktop.Tests;

/// <summary>Drawing checks that need the engine and the window in one process.</summary>
public sealed class HostWindowTests : IClassFixture<HostFixture>, IDisposable
{
    private readonly HostFixture fixture;
    /// <summary>
    /// xUnit creates a new instance for each test, so screenshots of different tests cannot mix.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("brekko-host-").FullName;

    public HostWindowTests(HostFixture fixture)
    {
        this.fixture = fixture;
        EngineLoop.Reset();
    }

    /// <summary>
    /// Usable only when the fixture found a display; otherwise its Host is null.
    /// </summary>
    private DesktopHost Host => fixture.Host!;

    [WindowFact]
    public void RenderTargetsReadBackUprightAndAgreeWithTheModelsProjection()
    {
        var eye = new SceneObject("eye");
        var cam = eye.AddComponent<Camera>();
        cam.clear = CameraClear.SolidColor;
        cam.clearColor = Color.Blue;
        var target = new RenderTarget(64, 32);
        cam.target = target;
        var box = new SceneObject("box");
        // Off-centre to the right and upward, so that a flipped picture would show the box in a
        // different place.
        box.Transform.Position = new Vector3(1.5f, 0.8f, 5f);
        box.Transform.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
        var r = box.AddComponent<MeshRenderer>();
        r.material = new Material(Color.Red) { lit = false };

        // Render comes first, then a frame, then ReadPixels; the same order is repeated for the
        // second picture below.
        target.Render(cam);
        Host.RunFrame();
        var image = target.ReadPixels();
        Assert.NotNull(image);
        var p = cam.WorldToViewportPoint(box.Transform.Position);
        Assert.True(p.X > 0.5f && p.Y > 0.5f, "the model puts +X right and +Y up");
        var px = (int)(p.X * image.Width);
        var py = (int)((1f - p.Y) * image.Height);
        Assert.Equal(Color.Red, image.GetPixel(px, py));
        // These points are the box's place after a half turn and after a top-to-bottom flip.
        // Background at both rules out either mistake.
        Assert.Equal(Color.Blue, image.GetPixel(image.Width - 1 - px, image.Height - 1 - py));
        Assert.Equal(Color.Blue, image.GetPixel(px, image.Height - 1 - py));

        // The mask has every bit set except bit 3, so moving the box to layer 3 hides it from this
        // camera and the same pixel must turn blue.
        cam.cullingMask = ~(1 << 3);
        box.Layer = 3;
        target.Render(cam);
        Host.RunFrame();
        Assert.Equal(Color.Blue, target.ReadPixels()!.GetPixel(px, py));
    }

    [WindowFact]
    public void CyrillicLabelsDrawRealGlyphsNotFallbacks()
    {
        var label = LabelOn(Color.Black);

        var russian = Capture(label, "Съешь же ещё этих булок", "ru.png");
        Assert.Equal(0, Host.Ui.MissingGlyphs);
        // These 23 characters are as many as the Russian text has with its spaces, and each must
        // be counted as missing. This proves that the counter works, so the zero above means
        // something.
        var unknown = Capture(label, "一二三四五六七八九十一二三四五六七八九十一二三", "missing.png");
        Assert.Equal(23, Host.Ui.MissingGlyphs);

        var ruImage = Raylib.LoadImage(russian);
        var unknownImage = Raylib.LoadImage(unknown);
        try
        {
            // The rectangle is the label's own: (1280 - 900) / 2 = 190 and (720 - 120) / 2 = 300.
            var ruInk = ProgramWindowTests.Ink(ruImage, 190, 300, 900, 120);
            var unknownInk = ProgramWindowTests.Ink(unknownImage, 190, 300, 900, 120);
            Assert.True(ruInk > 1500, $"Cyrillic ink {ruInk}");
            // Ink alone would not tell letters from fallback boxes, so the two pictures are
            // compared pixel by pixel. With 3000 pixels of Cyrillic ink, more than 1000 must
            // differ.
            var differing = 0;
            for (var y = 300; y < 420; y++)
                for (var x = 190; x < 1090; x++)
                    if (Bright(ruImage, x, y) != Bright(unknownImage, x, y)) differing++;
            Assert.True(differing > ruInk / 3, $"Cyrillic text looks like the fallback glyphs ({differing} of {ruInk} pixels differ)");
        }
        finally
        {
            Raylib.UnloadImage(ruImage);
            Raylib.UnloadImage(unknownImage);
        }
    }

    /// <summary>
    /// Splits the red channel's 0 to 255 at the middle, so a soft glyph edge counts as either text
    /// or background.
    /// </summary>
    private static bool Bright(Image image, int x, int y) => Raylib.GetImageColor(image, x, y).R > 128;

    /// <summary>A 900 by 120 label of 60-unit text in the middle of a 1280x720 canvas filled with one colour.</summary>
    private static UiLabel LabelOn(Color background)
    {
        var canvas = new SceneObject("Canvas");
        // The reference resolution equals the window's size, so one canvas unit is one screenshot
        // pixel; the pixel rectangles in the tests rely on that.
        canvas.AddComponent<UiCanvas>().referenceResolution = new Vector2(1280, 720);
        var back = new SceneObject("Back");
        back.Transform.SetParent(canvas.Transform, false);
        var backRect = back.AddComponent<UiRect>();
        // Anchors at opposite corners with a zero size delta stretch the background over the whole
        // canvas.
        backRect.anchorMin = Vector2.Zero;
        backRect.anchorMax = Vector2.One;
        backRect.sizeDelta = Vector2.Zero;
        back.AddComponent<UiImage>().color = background;
        var o = new SceneObject("Label");
        o.Transform.SetParent(canvas.Transform, false);
        // Centred, this covers x 190 to 1090 and y 300 to 420. Dark and the Cyrillic test repeat
        // those numbers, so a change of size or place has to be made there as well.
        o.AddComponent<UiRect>().sizeDelta = new Vector2(900, 120);
        var label = o.AddComponent<UiLabel>();
        label.fontSize = 60;
        label.alignment = UiAlignment.MiddleCenter;
        return label;
    }

    [WindowFact]
    public void AShadowedLabelReadsOnABackgroundOfItsOwnColour()
    {
        var label = LabelOn(Color.White);
        label.color = Color.White;

        // The same label and text are captured twice with only the shadow switched between, so the
        // added dark pixels are the shadow's.
        var plain = Dark(Capture(label, "Snow on snow", "plain.png"));
        label.shadow = true;
        var shadowed = Dark(Capture(label, "Snow on snow", "shadow.png"));
        Assert.True(plain < 50, $"white on white shows {plain} dark pixels");
        Assert.True(shadowed > 1000, $"the shadow shows only {shadowed} dark pixels");
    }

    /// <summary>Dark pixels of a screenshot within the rectangle of <see cref="LabelOn"/>'s label.</summary>
    private static int Dark(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            var dark = 0;
            // Counts reds below 160 rather than only near black, so mid-grey shadow and edge
            // pixels are included.
            for (var y = 300; y < 420; y++)
                for (var x = 190; x < 1090; x++)
                    if (Raylib.GetImageColor(image, x, y).R < 160) dark++;
            return dark;
        }
        finally { Raylib.UnloadImage(image); }
    }

    [WindowFact]
    public void AFocusedFieldDrawsItsCaretAsABarTheHeightOfTheText()
    {
        var label = LabelOn(Color.White);
        label.color = Color.Black;
        var field = label.SceneObject.AddComponent<UiTextField>();
        field.textLabel = label;
        field.Text = "Ab";
        // Requests the capture before running the frame that writes it. Unlike Capture it leaves
        // the label's text alone, since the field supplies that here.
        string Shot(string name)
        {
            var path = Path.Combine(folder, name);
            ScreenCapture.Capture(path);
            Host.RunFrame();
            return path;
        }

        var unfocused = Dark(Shot("unfocused.png"));
        // Nothing but the focus changes between the two shots, so the extra dark pixels are the
        // caret: a bar of 5 by 60 would add about 300.
        field.Focus();
        var focused = Dark(Shot("focused.png"));
        // 60 units of text on a canvas of the window's size: a bar some 5 pixels wide and 60 high.
        Assert.InRange(focused - unfocused, 150, 600);
        // The host steps 1/60 second a frame, so this passes one blink interval, and the caret
        // must be gone again. An interval of 0.5 seconds would take 30 frames.
        for (var i = 0; i < (int)(UiTextField.CaretBlinkSeconds * 60f); i++) Host.RunFrame();
        Assert.Equal(unfocused, Dark(Shot("blinked.png")));
    }

    [WindowFact]
    public void AnUnchangedUiDrawsWithoutAllocatingAndAChangedLabelAllocatesLittle()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UiCanvas>().referenceResolution = new Vector2(1280, 720);
        UiLabel Label(string name, string text, float y)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(canvas.Transform, false);
            var rect = o.AddComponent<UiRect>();
            rect.sizeDelta = new Vector2(300, 60);
            rect.anchoredPosition = new Vector2(0, y);
            var label = o.AddComponent<UiLabel>();
            label.fontSize = 24;
            label.text = text;
            return label;
        }
        // The three labels cover markup with wrapping, Cyrillic text and a text that changes. They
        // sit 150 units apart and are 60 high, so their boxes do not overlap.
        Label("Rich", "<b>Kills</b> <color=#FF8800>12</color> and a line long enough to wrap inside its box", 150);
        Label("Cyrillic", "Съешь же ещё этих булок", 0).alignment = UiAlignment.MiddleCenter;
        var counter = Label("Counter", "0", -150);
        // Lets first-time work such as layout and font atlases finish before anything is measured.
        for (var i = 0; i < 10; i++) Host.RunFrame();

        // The painter's own share of a frame (the scene renderer and the step are measured elsewhere).
        long PerFrame(Action? change = null)
        {
            var bytes = 0L;
            for (var i = 0; i < 50; i++)
            {
                // Runs before the first reading, so the new string made by the change itself is
                // not charged to the painter.
                change?.Invoke();
                Raylib.BeginDrawing();
                var before = GC.GetAllocatedBytesForCurrentThread();
                Host.Ui.Draw();
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                Raylib.EndDrawing();
            }
            // Whole-number division: a total under 50 bytes across the 50 frames reports as 0.
            return bytes / 50;
        }
        var idle = PerFrame();
        var n = 0;
        var changing = PerFrame(() => counter.Text = (n++ % 1000).ToString());
        Console.WriteLine($"painting three labels: {idle} bytes a frame idle, {changing} with a counter changing");
        // Shows that the painter did draw the labels, since an empty UI would also allocate
        // nothing.
        Assert.Equal(3, Host.Ui.LabelsDrawn);
        Assert.Equal(0, Host.Ui.MissingGlyphs);
        Assert.Equal(0, idle);
        // A one-word label refills its runs and lines in place: only a longer text or more words cost anything.
        Assert.InRange(changing, 0, 256);
    }

    [WindowFact]
    public void AnUnchangedSceneDrawsWithoutAllocating()
    {
        new SceneObject("eye").AddComponent<Camera>();
        var mirror = new SceneObject("mirror");
        var mirrorCam = mirror.AddComponent<Camera>();
        // A camera with its own target adds a second pass beside the screen's, which is why two
        // passes are expected below.
        mirrorCam.target = new RenderTarget(64, 64);
        // One static opaque object, one moving opaque object and two translucent ones, so the
        // measurement covers these different kinds of drawing together. An alpha of 0.5 becomes
        // byte 127.
        foreach (var (name, z, isStatic, alpha) in new[] { ("wall", 8f, true, 1f), ("walker", 5f, false, 1f), ("glass", 4f, false, 0.5f), ("pane", 3f, false, 0.5f) })
        {
            var o = new SceneObject(name);
            o.Transform.Position = new Vector3(0f, 0f, z);
            var r = o.AddComponent<MeshRenderer>();
            r.isStatic = isStatic;
            r.material = new Material(new Color(200, 100, 50, (byte)(alpha * 255)));
        }
        for (var i = 0; i < 5; i++) Host.RunFrame();

        // An idle menu is drawn like this sixty times a second: bytes a frame there fill the heap over minutes.
        var bytes = 0L;
        for (var i = 0; i < 50; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            // Signed every frame, drawn or not, to tell whether anything would look different.
            var signature = FrameSignature.Start();
            Host.Renderer.Sign(ref signature);
            // Targets are rendered before BeginDrawing opens the screen's frame, and the screen
            // pass follows inside it.
            Host.Renderer.RenderTargets();
            Raylib.BeginDrawing();
            Host.Renderer.RenderScreen();
            Raylib.EndDrawing();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Guards the zero below: a renderer that skipped its work would pass the allocation check
        // too.
        Assert.True(Host.Renderer.LastStats.Passes == 2 && Host.Renderer.LastStats.DrawCalls >= 3, $"{Host.Renderer.LastStats.Passes} passes, {Host.Renderer.LastStats.DrawCalls} draws");
        Assert.Equal(0, bytes / 50);
    }

    [WindowFact]
    public void AScrollingMovingSurfaceKeepsOneStreamedMeshAndALeftOneGivesItBack()
    {
        var eye = new SceneObject("eye");
        eye.AddComponent<Camera>();
        var belt = new SceneObject("belt");
        belt.Transform.Position = new Vector3(0f, 0f, 5f);
        var material = new Material(Color.White) { pattern = TexturePattern.Stripes };
        belt.AddComponent<MeshRenderer>().material = material;
        // The frame rate is static and outlives this test, so the finally block sets it to 60
        // again for the tests that follow.
        Time.TargetFrameRate = 0;
        try
        {
            // Looks another test drew stay held for a while; they may go meanwhile, never come.
            Host.RunFrame();
            var before = Host.Renderer.LastStats.StreamBuffers;
            for (var i = 0; i < 120; i++)
            {
                // Gives the surface a different look each frame. If each look kept its own buffer,
                // the count would climb towards 120 instead of staying within one of the starting
                // value.
                material.textureOffset = new Vector2(0f, i * 0.01f);
                material.MarkAnimated();
                Host.RunFrame();
            }
            Assert.InRange(Host.Renderer.LastStats.StreamBuffers, 1, before + 1);

            EngineObject.Destroy(belt);
            // Buffers may be held for some time after their object is gone, so frames run until
            // none remain. The cap of 2000 turns a buffer that is never released into a failed
            // assertion instead of an endless loop.
            var frames = 0;
            while (Host.Renderer.LastStats.StreamBuffers > 0 && frames++ < 2000) Host.RunFrame();
            Assert.Equal(0, Host.Renderer.LastStats.StreamBuffers);
        }
        finally { Time.TargetFrameRate = 60; }
    }

    /// <summary>
    /// Sets the text, requests a screenshot and runs the one frame that draws and saves it. Callers
    /// that read two pictures afterwards must give them different names.
    /// </summary>
    private string Capture(UiLabel label, string text, string name)
    {
        label.text = text;
        var path = Path.Combine(folder, name);
        ScreenCapture.Capture(path);
        Host.RunFrame();
        Assert.True(File.Exists(path));
        return path;
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        // A file still in use must not fail a test that has passed, so an IOException leaves the
        // folder behind.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
