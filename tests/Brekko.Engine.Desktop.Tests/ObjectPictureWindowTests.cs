using System.Numerics;
using Brekko.Engine.Rendering;
using Camera = Brekko.Engine.Rendering.Camera;
using Material = Brekko.Engine.Rendering.Material;

namespace Brekko.Engine.Desktop.Tests;

/// <summary>Pictures on objects: render targets shown on surfaces, and text standing in the world.</summary>
public sealed class ObjectPictureWindowTests : IClassFixture<HostFixture>
{
    private readonly HostFixture fixture;

    public ObjectPictureWindowTests(HostFixture fixture)
    {
        this.fixture = fixture;
        EngineLoop.Reset();
    }

    private DesktopHost Host => fixture.Host!;

    private static (Camera Cam, RenderTarget Target) Eye(Vector3 at, Color clear, int w = 64, int h = 64)
    {
        var cam = new SceneObject("eye").AddComponent<Camera>();
        cam.Transform.Position = at;
        cam.clear = CameraClear.SolidColor;
        cam.clearColor = clear;
        cam.Enabled = false;
        return (cam, new RenderTarget(w, h));
    }

    private static MeshRenderer Box(Vector3 at, Vector3 scale, Material m)
    {
        var o = new SceneObject("box");
        o.Transform.Position = at;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.material = m;
        return r;
    }

    /// <summary>A square plane turned to face a viewer looking along +Z, its picture's top up.</summary>
    private static void Screen(Vector3 at, float size, Material m)
    {
        var o = new SceneObject("screen");
        o.Transform.Position = at;
        o.Transform.Rotation = Maths.Quat.Euler(-90f, 0f, 0f);
        o.Transform.LocalScale = new Vector3(size / 10f, 1f, size / 10f);
        o.AddComponent<MeshRenderer>().shape = PrimitiveShape.Plane;
        o.GetComponent<MeshRenderer>()!.material = m;
    }

    private PixelImage Shot(Camera cam, RenderTarget target)
    {
        target.Render(cam);
        Host.RunFrame();
        return target.ReadPixels()!;
    }

    [WindowFact]
    public void ASurfaceShowsItsRenderTargetUprightAndNeverDrawsItselfIntoIt()
    {
        // A source camera far off to the side sees red above and blue below.
        var (source, picture) = Eye(new Vector3(100f, 0f, 0f), Color.Black);
        Box(new Vector3(100f, 1.2f, 5f), new Vector3(6f, 2f, 0.2f), new Material(Color.Red) { lit = false });
        Box(new Vector3(100f, -1.2f, 5f), new Vector3(6f, 2f, 0.2f), new Material(Color.Blue) { lit = false });
        // The screen showing that picture stands in front of a viewer at the origin, and in the source's view too.
        Screen(new Vector3(0f, 0f, 3f), 3f, new Material { lit = false, texture = picture.Texture });
        // A small copy of the screen stands in the source's own view, tinted green: drawn, it would darken the picture.
        Screen(new Vector3(100f, 0f, 2f), 0.6f, new Material(Color.Green) { lit = false, texture = picture.Texture });
        var (viewer, seen) = Eye(Vector3.Zero, Color.Green);

        for (var i = 0; i < 2; i++) Shot(source, picture);
        var own = picture.ReadPixels()!;
        Assert.Equal(Color.Red, own.GetPixel(32, 28));
        Assert.Equal(Color.Blue, own.GetPixel(32, 36));
        var image = Shot(viewer, seen);
        Assert.Equal(Color.Red, image.GetPixel(32, 22));
        Assert.Equal(Color.Blue, image.GetPixel(32, 42));
        Assert.Equal(Color.Green, image.GetPixel(32, 1));
    }

    [WindowFact]
    public void WorldTextIsDrawnIntoTargetsAndHiddenByWhatStandsBeforeIt()
    {
        var (viewer, seen) = Eye(Vector3.Zero, Color.Black, 128, 64);
        var label = new SceneObject("sign").AddComponent<WorldText>();
        label.Transform.Position = new Vector3(0f, 0f, 4f);
        label.text = "HELLO";
        label.size = 1.2f;
        label.color = Color.White;

        var ink = Ink(Shot(viewer, seen));
        Assert.True(ink > 40, $"the text left {ink} bright pixels");

        label.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Assert.Equal(0, Ink(Shot(viewer, seen)));
        label.twoSided = true;
        Assert.True(Ink(Shot(viewer, seen)) > 40, "a two-sided text reads from behind too");

        Box(new Vector3(0f, 0f, 2f), new Vector3(20f, 20f, 0.1f), new Material(Color.Black) { lit = false });
        Assert.Equal(0, Ink(Shot(viewer, seen)));
    }

    private static int Ink(PixelImage image)
    {
        var n = 0;
        for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
                if (image.GetPixel(x, y).R > 0.5f) n++;
        return n;
    }
}
