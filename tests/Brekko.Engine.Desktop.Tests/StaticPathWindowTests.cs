/*
 * Draws small scenes of static renderers through a shared desktop host and checks the result by
 * pixels or by the renderer's counters. Each test builds its objects, then calls Draw, which asks
 * for a render, runs one frame and reads the pixels back. The host comes from the class fixture
 * and outlives a test, so a switch set on it must be put back in Dispose. EngineLoop is reset
 * before and after each test.
 */
using System.Numerics;
using Brekko.Engine.Rendering;
using Camera = Brekko.Engine.Rendering.Camera;
using Material = Brekko.Engine.Rendering.Material;

namespace Brekko.Engine.Desktop.Tests;

/// <summary>The static geometry path: patterns in metres on merged meshes, scrolled textures read when drawn, far copies.</summary>
public sealed class StaticPathWindowTests : IClassFixture<HostFixture>, IDisposable
{
    private readonly HostFixture fixture;

    public StaticPathWindowTests(HostFixture fixture)
    {
        this.fixture = fixture;
        EngineLoop.Reset();
    }

    private DesktopHost Host => fixture.Host!;

    /// <summary>An unlit camera looking straight down at the origin from 10 m, into a small target.</summary>
    private static (Camera Cam, RenderTarget Target) TopCamera()
    {
        var eye = new SceneObject("eye");
        eye.Transform.Position = new Vector3(0, 10, 0);
        eye.Transform.Rotation = Maths.Quat.Euler(90, 0, 0);
        var cam = eye.AddComponent<Camera>();
        cam.orthographic = true;
        // Half the height of the view: 8 m fall on 64 pixels, so a metre is 8 pixels.
        cam.orthographicSize = 4;
        cam.clear = CameraClear.SolidColor;
        cam.clearColor = Color.Blue;
        // Drawn only on request, so one frame holds one pass.
        cam.Enabled = false;
        return (cam, new RenderTarget(64, 64));
    }

    private PixelImage Draw(Camera cam, RenderTarget target)
    {
        // The camera is disabled, so the request must come before the frame that serves it, and
        // the pixels are there only after that frame.
        target.Render(cam);
        Host.RunFrame();
        return target.ReadPixels()!;
    }

    private static MeshRenderer Floor(Material m, Vector3 position, Vector3 scale)
    {
        var o = new SceneObject("floor");
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.isStatic = true;
        r.material = m;
        return r;
    }

    /// <summary>
    /// Turns one pixel row into text, '#' where red is above 0.9 and '.' elsewhere, so that each
    /// edge between bands is a change of character.
    /// </summary>
    private static string Row(PixelImage image, int y) =>
        string.Concat(Enumerable.Range(0, image.Width).Select(x => image.GetPixel(x, y).R > 0.9f ? '#' : '.'));

    [WindowFact]
    public void AScrolledPatternOnAMergedMeshMovesWhenDrawnAndKeepsItsSizeInMetres()
    {
        var (cam, target) = TopCamera();
        var stripes = new Material { pattern = TexturePattern.Stripes, worldUV = true, lit = false, textureTiling = new Vector2(0.5f, 0.5f) };
        Floor(stripes, new Vector3(0, -0.5f, 0), new Vector3(8, 1, 8));
        // Row 32 is the middle of the picture. A band is 0.5 m or 4 pixels wide, and sixteen bands
        // have fifteen edges between them, hence the 1 added to the count.
        var before = Row(Draw(cam, target), 32);
        // Two metres a repeat, four bands a repeat, across 8 m: sixteen bands over the picture.
        Assert.Equal(16, before.Zip(before.Skip(1)).Count(p => p.First != p.Second) + 1);

        stripes.MarkAnimated();
        // The floor has already been drawn once, so a different row shows that the offset is read
        // at draw time and not fixed in the mesh.
        stripes.textureOffset = new Vector2(0.25f, 0);
        var scrolled = Row(Draw(cam, target), 32);
        Assert.NotEqual(before, scrolled);
        stripes.textureOffset = new Vector2(0.5f, 0);
        var further = Row(Draw(cam, target), 32);
        Assert.NotEqual(scrolled, further);
    }

    [WindowFact]
    public void FarAwayTheMergedMeshesDrawTheirCoarseCopiesWithoutTheSmallestPieces()
    {
        var eye = new SceneObject("eye");
        var cam = eye.AddComponent<Camera>();
        cam.clear = CameraClear.SolidColor;
        cam.Enabled = false;
        var target = new RenderTarget(128, 64);
        var plain = new Material { lit = false };
        for (var i = 0; i < 40; i++)
        {
            var o = new SceneObject("ball");
            // The balls stand in a line from x = -20 to 19, 100 m ahead of the camera at the
            // origin.
            o.Transform.Position = new Vector3(i - 20, 0, 100);
            o.AddComponent<MeshRenderer>().shape = PrimitiveShape.Sphere;
            o.GetComponent<MeshRenderer>()!.isStatic = true;
            o.GetComponent<MeshRenderer>()!.material = plain;
        }
        // No shape is set, so the pebble is the default box, worth 12 triangles in the full count.
        var pebble = new SceneObject("pebble");
        pebble.Transform.Position = new Vector3(0, 2, 100);
        pebble.Transform.LocalScale = new Vector3(0.3f, 0.3f, 0.3f);
        var p = pebble.AddComponent<MeshRenderer>();
        p.isStatic = true;
        p.material = plain;

        Host.Renderer.FarCopies = false;
        Draw(cam, target);
        // Both readings are checked after the second draw, so this relies on a later frame leaving
        // an earlier reading as it was.
        var full = Host.Renderer.LastStats;
        Host.Renderer.FarCopies = true;
        Draw(cam, target);
        var far = Host.Renderer.LastStats;
        Assert.Equal(0, full.FarBatches);
        Assert.True(far.FarBatches > 0);
        // 40 spheres and a box at full detail; 40 coarse spheres and no box far away.
        Assert.Equal(40 * PrimitiveMeshes.Get(PrimitiveShape.Sphere).Indices.Length / 3 + 12, full.Triangles);
        // An exact count: a pebble still drawn would add its triangles and fail this.
        Assert.Equal(40 * PrimitiveMeshes.GetLow(PrimitiveShape.Sphere).Indices.Length / 3, far.Triangles);

        // Close up the full meshes are back.
        eye.Transform.Position = new Vector3(0, 0, 60);
        // FarCopies is still on, so the absence of far batches comes from the distance alone, now
        // 40 m.
        Draw(cam, target);
        Assert.Equal(0, Host.Renderer.LastStats.FarBatches);
    }

    public void Dispose()
    {
        // The host is shared, and a test that fails halfway would leave the switch off for the
        // next one.
        if (fixture.Host != null) fixture.Host.Renderer.FarCopies = true;
        EngineLoop.Reset();
    }
}
