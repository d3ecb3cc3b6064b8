/*
 * Checks how a Camera maps world points to the viewport and screen and back, what its frustum
 * keeps, and how the main camera, the sun, layers and the background colour are chosen. MakeCamera
 * supplies the cameras, and the expected values follow from its near and far planes. Camera.Main,
 * Light.Sun and RenderSettings are shared state, so their tests depend on which objects exist and
 * are enabled at that moment.
 */
using System.Numerics;
using Brekko.Engine.Rendering;
using Brekko.Engine.Tests.Core;

namespace Brekko.Engine.Tests.Rendering;

public class CameraTests : EngineTestBase
{
    /// <summary>
    /// The near plane of 0.5 and far plane of 100 are relied on by the frustum test, whose boxes
    /// are placed around those two distances.
    /// </summary>
    private static Camera MakeCamera(bool orthographic = false, Vector3? position = null, Vector3? euler = null)
    {
        var o = new SceneObject("cam");
        o.Transform.Position = position ?? Vector3.Zero;
        o.Transform.EulerAngles = euler ?? Vector3.Zero;
        var cam = o.AddComponent<Camera>();
        cam.orthographic = orthographic;
        cam.near = 0.5f;
        cam.far = 100f;
        return cam;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ViewportPointsFollowTheLeftHandedScreen(bool orthographic)
    {
        var cam = MakeCamera(orthographic);
        var centre = cam.WorldToViewportPoint(new Vector3(0, 0, 10));
        Assert.Equal(0.5f, centre.X, 1e-4f);
        Assert.Equal(0.5f, centre.Y, 1e-4f);
        // The third component is the distance ahead of the camera in world units, not a normalised
        // depth; behind the camera it turns negative.
        Assert.Equal(10f, centre.Z, 1e-4f);

        var rightUp = cam.WorldToViewportPoint(new Vector3(1, 1, 10));
        Assert.True(rightUp.X > 0.5f && rightUp.Y > 0.5f, "+X is right and +Y is up on screen");

        Assert.True(cam.WorldToViewportPoint(new Vector3(0, 0, -5)).Z < 0f, "points behind have negative depth");
    }

    [Fact]
    public void PerspectiveEdgesMatchTheFieldOfView()
    {
        var cam = MakeCamera();
        // The field of view is vertical. Half of 90 degrees is 45, whose tangent is 1, so at depth
        // 10 the top edge is at y = 10.
        cam.fieldOfView = 90f;
        var top = cam.WorldToViewportPoint(new Vector3(0, 10, 10));
        Assert.Equal(1f, top.Y, 1e-4f);
        var aspect = (float)Screen.Width / Screen.Height;
        // The horizontal edge lies further out by the aspect ratio, so the same depth needs x = 10
        // · aspect to reach the right edge.
        var side = cam.WorldToViewportPoint(new Vector3(10 * aspect, 0, 10));
        Assert.Equal(1f, side.X, 1e-4f);
        var screen = cam.WorldToScreenPoint(new Vector3(0, -10, 10));
        // The lower edge maps to 0, so screen y grows upwards from the bottom.
        Assert.Equal(0f, screen.Y, 1e-2f);
        Assert.Equal(Screen.Width / 2f, screen.X, 1e-2f);
    }

    /// <summary>
    /// Each row holds projection, camera position, camera angles and a point. The point must lie
    /// ahead of its camera: in the third row the camera looks straight down from y = 10 and the
    /// point is 10 below it.
    /// </summary>
    public static TheoryData<bool, Vector3, Vector3, Vector3> RayCases => new()
    {
        { false, Vector3.Zero, Vector3.Zero, new Vector3(3, -2, 20) },
        { false, new Vector3(5, 2, -3), new Vector3(20, 135, 0), new Vector3(2, 0, -9) },
        { true, new Vector3(0, 10, 0), new Vector3(90, 0, 0), new Vector3(1.5f, 0, 2) },
        { true, new Vector3(4, 4, 4), new Vector3(35, 225, 10), new Vector3(0, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void ScreenPointRayPassesThroughTheProjectedPoint(bool orthographic, Vector3 position, Vector3 euler, Vector3 point)
    {
        var cam = MakeCamera(orthographic, position, euler);
        var screen = cam.WorldToScreenPoint(point);
        Assert.True(screen.Z > 0f);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // Projects the point onto the ray, which gives the distance to the nearest spot on it when
        // the direction has unit length. What remains between that spot and the point is the
        // sideways miss.
        var along = Vector3.Dot(point - ray.Origin, ray.Direction);
        Assert.True(along > 0f);
        Assert.True(Vector3.Distance(ray.GetPoint(along), point) < 1e-2f, $"ray misses by {Vector3.Distance(ray.GetPoint(along), point)}");
        // The round trip works because the viewport point keeps its depth; x and y alone would fix
        // just a line.
        var back = cam.ViewportToWorldPoint(cam.WorldToViewportPoint(point));
        Assert.True(Vector3.Distance(back, point) < 1e-2f, $"viewport round trip gave {back}");
    }

    [Fact]
    public void FrustumKeepsWhatTheCameraSeesAndDropsTheRest()
    {
        // A yaw of 90 degrees makes the camera look along +X, so a frustum that ignored the
        // rotation would fail the first and third checks.
        var cam = MakeCamera(position: Vector3.Zero, euler: new Vector3(0, 90, 0));
        var f = cam.Frustum;
        Assert.True(f.Intersects(new Bounds(new Vector3(10, 0, 0), Vector3.One)), "ahead (camera turned right)");
        Assert.False(f.Intersects(new Bounds(new Vector3(-10, 0, 0), Vector3.One)), "behind");
        Assert.False(f.Intersects(new Bounds(new Vector3(0, 0, 10), Vector3.One)), "to the side");
        Assert.False(f.Intersects(new Bounds(new Vector3(150, 0, 0), Vector3.One)), "beyond far");
        Assert.False(f.Intersects(new Bounds(new Vector3(0.1f, 0, 0), new Vector3(0.1f, 0.1f, 0.1f))), "closer than near");
        // The box reaches both sides of the far plane at 100; partly inside is enough to be kept.
        Assert.True(f.Intersects(new Bounds(new Vector3(100, 0, 0), new Vector3(4, 4, 4))), "straddling far");
    }

    [Fact]
    public void MainCameraPrefersTheTagThenLowestDepthAndSkipsTargets()
    {
        var a = MakeCamera();
        a.depth = 5;
        var b = MakeCamera();
        b.depth = 1;
        var off = MakeCamera();
        // This camera has the lowest depth of the three, so it would win if cameras that draw to a
        // target were not passed over.
        off.depth = -10;
        off.target = new RenderTarget(64, 64);
        Assert.Same(b, Camera.Main);
        a.Tag = Camera.MainCameraTag;
        Assert.Same(a, Camera.Main);
        a.Enabled = false;
        // The tag does not help a disabled camera, so the choice falls back to depth.
        Assert.Same(b, Camera.Main);
        // Camera.All leaves out the disabled camera but includes the one with a target.
        Assert.Equal(2, Camera.All.Count);
    }

    [Fact]
    public void TheMainCameraAndTheSunAreFoundWithoutAllocating()
    {
        MakeCamera().depth = 3;
        MakeCamera().depth = 1;
        // The weaker light is created first, so picking simply the first directional light would
        // give the wrong sun.
        var dim = new SceneObject("dim").AddComponent<Light>();
        dim.kind = LightType.Directional;
        dim.intensity = 0.3f;
        var sun = new SceneObject("sun").AddComponent<Light>();
        sun.kind = LightType.Directional;
        sun.intensity = 1.2f;
        Assert.Same(sun, Light.Sun);
        // Both properties are read once before measuring, so any first-use cost stays out of the
        // count.
        _ = Camera.Main;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            _ = Camera.Main;
            _ = Light.Sun;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void CullingMaskSelectsRenderersByLayer()
    {
        var o = new SceneObject("box") { Layer = 5 };
        var r = o.AddComponent<MeshRenderer>();
        // The mask has one bit per layer: -1 has all bits set, 1 << 5 is the bit for layer 5, and
        // its complement has every bit except that one.
        Assert.True(r.VisibleTo(-1));
        Assert.True(r.VisibleTo(1 << 5));
        Assert.False(r.VisibleTo(~(1 << 5)));
    }

    [Fact]
    public void ClearColourIsTheSkyUnlessTheCameraHasItsOwn()
    {
        var cam = MakeCamera();
        RenderSettings.skyColor = Color.FromHex("#102030");
        Assert.Equal(RenderSettings.skyColor, cam.BackgroundColor);
        cam.clear = CameraClear.SolidColor;
        cam.clearColor = Color.Red;
        Assert.Equal(Color.Red, cam.BackgroundColor);
        // The sky colour is static, and the reset must restore it or it would carry over into
        // later scenes.
        EngineLoop.Reset();
        Assert.NotEqual(Color.FromHex("#102030"), RenderSettings.skyColor);
    }
}
