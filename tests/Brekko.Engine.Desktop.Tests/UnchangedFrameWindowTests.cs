/*
 * Runs a window host frame by frame and reads its FramesDrawn counter and Skipped flag to tell
 * drawn frames from skipped ones. The tests share one scene from Build, and the theory pairs it
 * with one named change from Apply per case. Each test first runs a few frames to let the picture
 * settle, then compares counts with a reading taken at that point, since the host and its counter
 * outlive a test. The redraw rate is host state too: the constructor lowers it and Dispose sets it
 * to zero.
 */
using System.Numerics;
using Brekko.Engine.Rendering;
using Brekko.Engine.UI;
using Raylib_cs;
using Camera = Brekko.Engine.Rendering.Camera;
using Material = Brekko.Engine.Rendering.Material;

namespace Brekko.Engine.Desktop.Tests;

/// <summary>
/// A frame that would draw the picture before it again, with nobody at the keys, is left undrawn; anything that
/// changes what the frame shows, or any input, draws it at once.
/// </summary>
public sealed class UnchangedFrameWindowTests : IClassFixture<HostFixture>, IDisposable
{
    private readonly HostFixture fixture;

    /// <summary>
    /// A new instance is built for each test, so the rate is set afresh each time. It counts
    /// redraws per second: 0.001 is one in 1000 seconds, far longer than a test runs.
    /// </summary>
    public UnchangedFrameWindowTests(HostFixture fixture)
    {
        this.fixture = fixture;
        EngineLoop.Reset();
        // An unchanged picture is never drawn again within a test.
        Host.UnchangedRedrawRate = 0.001f;
    }

    private DesktopHost Host => fixture.Host!;

    /// <summary>
    /// Handles to the parts of the scene that Apply changes; required makes Build fill in each one.
    /// </summary>
    private sealed class Scene
    {
        public required UiLabel Label;
        public required UiImage Panel;
        public required UiRect PanelRect;
        public required Camera Camera;
        public required MeshRenderer Box;
        public required MeshRenderer StaticFloor;
    }

    // A screen canvas with a panel and a label over a camera looking at a box and a static floor.
    private static Scene Build()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UiCanvas>().referenceResolution = new Vector2(1280, 720);
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(canvas.Transform, false);
        var panelRect = panel.AddComponent<UiRect>();
        panelRect.sizeDelta = new Vector2(300, 100);
        var image = panel.AddComponent<UiImage>();
        image.color = Color.Blue;
        var text = new SceneObject("Label");
        text.Transform.SetParent(canvas.Transform, false);
        text.AddComponent<UiRect>().sizeDelta = new Vector2(400, 60);
        var label = text.AddComponent<UiLabel>();
        label.text = "Play";

        var eye = new SceneObject("Eye");
        // With no rotation set the camera looks along +Z, so the box and the floor at the origin
        // are in its view.
        eye.Transform.Position = new Vector3(0, 1, -5);
        var cam = eye.AddComponent<Camera>();
        var box = new SceneObject("Box");
        box.Transform.Position = new Vector3(0, 1, 0);
        var r = box.AddComponent<MeshRenderer>();
        r.material = new Material(Color.Red);
        var floor = new SceneObject("Floor");
        floor.Transform.LocalScale = new Vector3(10, 0.1f, 10);
        var f = floor.AddComponent<MeshRenderer>();
        // Only the floor is static; the box stays an ordinary renderer, so both kinds of change
        // can be tried.
        f.isStatic = true;
        return new Scene { Label = label, Panel = image, PanelRect = panelRect, Camera = cam, Box = r, StaticFloor = f };
    }

    /// <summary>
    /// Each name must match a case in Apply exactly.
    /// </summary>
    public static TheoryData<string> Changes() => new()
    {
        "label text", "label colour", "panel colour", "panel moved", "panel radial fill", "panel hidden",
        "camera moved", "box moved", "box tinted", "box material scrolls", "static floor changed", "sky colour",
        "light turned", "a world text appears", "a read-back is asked for",
    };

    private static void Apply(Scene s, string change)
    {
        switch (change)
        {
            case "label text": s.Label.Text = "Play!"; break;
            case "label colour": s.Label.color = Color.Red; break;
            case "panel colour": s.Panel.color = Color.Green; break;
            case "panel moved": s.PanelRect.anchoredPosition += new Vector2(1, 0); break;
            case "panel radial fill": s.Panel.fillMethod = FillMethod.Radial; s.Panel.fillAmount = 0.5f; break;
            case "panel hidden": s.Panel.SceneObject.SetActive(false); break;
            // One centimetre must already count as a change, so a comparison that ignores steps
            // this small would fail here.
            case "camera moved": s.Camera.Transform.Position += new Vector3(0.01f, 0, 0); break;
            case "box moved": s.Box.Transform.Position += new Vector3(0, 0.01f, 0); break;
            case "box tinted": s.Box.color = new Color(1f, 1f, 1f, 0.5f); break;
            case "box material scrolls": s.Box.material!.textureOffset = new Vector2(0.1f, 0); break;
            case "static floor changed":
                s.StaticFloor.Transform.LocalScale = new Vector3(11, 0.1f, 11);
                // A change to static geometry is announced by this call, while the box above is
                // simply moved.
                MeshRenderer.MarkStaticChanged();
                break;
            case "sky colour": RenderSettings.skyColor = Color.Yellow; break;
            case "light turned":
                // Build makes no light, so this case adds one and turns it before the next frame,
                // which sees both at once.
                var sun = new SceneObject("Sun");
                sun.AddComponent<Light>();
                sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.8f, 0);
                break;
            case "a world text appears": new SceneObject("Sign").AddComponent<WorldText>().text = "Shop"; break;
            // The window's own picture stays the same here; the frame has to be drawn because a
            // render into another target is waiting.
            case "a read-back is asked for": new RenderTarget(32, 32).Render(s.Camera); break;
            // A misspelt name fails the test by throwing, instead of leaving the scene unchanged.
            default: throw new ArgumentException(change);
        }
    }

    [WindowTheory]
    [MemberData(nameof(Changes))]
    public void AnUnchangedFrameIsNotDrawnAndAChangeDrawsTheVeryNextOne(string change)
    {
        var scene = Build();
        // The first frames are drawn because the scene is new; the count is read once they are
        // over.
        for (var i = 0; i < 3; i++) Host.RunFrame();
        var drawn = Host.FramesDrawn;
        // Five idle frames must add nothing. If the count was 3 it stays 3 here, becomes 4 on the
        // frame after the change, and is still 4 two frames later.
        for (var i = 0; i < 5; i++) Host.RunFrame();
        Assert.Equal(drawn, Host.FramesDrawn);
        Assert.True(Host.LastTimings.Skipped);

        Apply(scene, change);
        Host.RunFrame();
        Assert.False(Host.LastTimings.Skipped, $"after '{change}' the frame was not drawn");
        Assert.Equal(drawn + 1, Host.FramesDrawn);
        // The changed picture becomes the one that later frames are compared with, so it is drawn
        // once and not repeatedly.
        Host.RunFrame();
        Host.RunFrame();
        Assert.Equal(drawn + 1, Host.FramesDrawn);
    }

    [WindowFact]
    public void LiveParticlesKeepEveryFrameDrawnAndAReadBackIsServedWhileIdle()
    {
        var scene = Build();
        // The scene is idle after these frames, so the request below is what gets the next one
        // drawn.
        for (var i = 0; i < 3; i++) Host.RunFrame();
        var target = new RenderTarget(32, 32);
        target.Render(scene.Camera);
        Host.RunFrame();
        Assert.NotNull(target.ReadPixels());

        var emitter = new SceneObject("Smoke").AddComponent<ParticleEmitter>();
        emitter.Play();
        // Read after Play, so the five frames below are the whole difference. Nothing else in the
        // scene is touched, yet each of them must be drawn.
        var drawn = Host.FramesDrawn;
        for (var i = 0; i < 5; i++) Host.RunFrame();
        Assert.Equal(drawn + 5, Host.FramesDrawn);
    }

    [WindowFact]
    public void PointerMovementDrawsTheFrameThatHearsIt()
    {
        Build();
        using var x = new XTestInput(fixture.DisplayName!);
        var at = Raylib.GetWindowPosition();
        // Places the pointer 100 pixels in from the window's corner, so that the later move of 5
        // pixels stays inside the window.
        x.MoveTo((int)at.X + 100, (int)at.Y + 100);
        // The event travels through the X server, so it gets time to arrive before frames are run.
        Thread.Sleep(50);
        // These frames use up the first move; the one after them proves that the host is idle
        // again.
        for (var i = 0; i < 5; i++) Host.RunFrame();
        var drawn = Host.FramesDrawn;
        Host.RunFrame();
        Assert.Equal(drawn, Host.FramesDrawn);

        x.MoveBy(5, 0);
        Thread.Sleep(50);
        // The window library hears the move at the end of a frame; the frame that reads it is drawn.
        Host.RunFrame();
        Host.RunFrame();
        // Two frames ran but only one was drawn: the move was heard too late to count for the
        // first.
        Assert.Equal(drawn + 1, Host.FramesDrawn);
        // A move is a reason to draw for one frame only; with the pointer at rest the count stands
        // still.
        Host.RunFrame();
        Assert.Equal(drawn + 1, Host.FramesDrawn);
    }

    [WindowFact]
    public void AnUnchangedPictureIsDrawnAgainAtTheRedrawRateAndNeverWhenSkippingIsOff()
    {
        Build();
        for (var i = 0; i < 3; i++) Host.RunFrame();
        Host.UnchangedRedrawRate = 1f;
        // At one redraw a second the next is due after 1000 ms, so 1100 ms makes the following
        // frame due, and the one straight after it is too early.
        Thread.Sleep(1100);
        var drawn = Host.FramesDrawn;
        Host.RunFrame();
        Assert.Equal(drawn + 1, Host.FramesDrawn);
        Host.RunFrame();
        Assert.Equal(drawn + 1, Host.FramesDrawn);

        // A rate of zero turns skipping off: three more frames on top of the one redraw make four.
        Host.UnchangedRedrawRate = 0f;
        for (var i = 0; i < 3; i++) Host.RunFrame();
        Assert.Equal(drawn + 4, Host.FramesDrawn);
    }

    public void Dispose()
    {
        // Leaves the shared host drawing each frame, as no skipping should outlast the test that
        // asked for it.
        Host.UnchangedRedrawRate = 0f;
        EngineLoop.Reset();
    }
}
