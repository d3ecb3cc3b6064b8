/*
 * Checks the state that renderers, render targets and screen captures hand to a drawing backend,
 * without a backend running. The tests play its part themselves: they take the queued requests and
 * report a finished image back. Renderer tests watch the static list of active renderers and the
 * version number that signals a change in static geometry.
 */
using System.Numerics;
using Brekko.Engine.Rendering;
using Brekko.Engine.Tests.Core;

namespace Brekko.Engine.Tests.Rendering;

public class RenderModelTests : EngineTestBase
{
    [Fact]
    public void OwnMaterialIsACopyThatLeavesTheSharedOneAlone()
    {
        var shared = new Material(Color.Red);
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        a.material = shared;
        b.material = shared;
        // Reading OwnMaterial gives this renderer a private copy, so the write does not reach the
        // shared material. Later reads return that same copy, which is why the glow set next lands
        // beside the blue.
        a.OwnMaterial.color = Color.Blue;
        a.OwnMaterial.SetColor("_Glow", Color.Green);
        Assert.Equal(Color.Red, shared.color);
        Assert.Same(shared, b.material);
        Assert.Equal(Color.Blue, a.EffectiveColor);
        Assert.Equal(Color.Green, a.material!.GetColor("_Glow"));
        Assert.Same(a.material, a.OwnMaterial);
        Assert.False(shared.HasColor("_Glow"));
    }

    [Fact]
    public void RenderersListThemselvesWhileActiveAndStaticChangesAreCounted()
    {
        var o = new SceneObject("wall");
        var r = o.AddComponent<MeshRenderer>();
        r.isStatic = true;
        r.Enabled = false;
        // The version is read while the renderer is disabled, so the comparison below sees only
        // the enabling.
        var before = MeshRenderer.StaticVersion;
        r.Enabled = true;
        Assert.Contains(r, MeshRenderer.All);
        Assert.NotEqual(before, MeshRenderer.StaticVersion);
        before = MeshRenderer.StaticVersion;
        o.SetActive(false);
        Assert.DoesNotContain(r, MeshRenderer.All);
        Assert.NotEqual(before, MeshRenderer.StaticVersion);
        o.SetActive(true);
        EngineObject.DestroyImmediate(o);
        // The list must be empty, not just lack this renderer, so no other renderer may be alive
        // here.
        Assert.Empty(MeshRenderer.All);
    }

    [Fact]
    public void WorldBoundsFollowTheTransform()
    {
        var o = new SceneObject("post");
        o.Transform.Position = new Vector3(10, 0, 0);
        o.Transform.LocalScale = new Vector3(1, 4, 1);
        o.Transform.EulerAngles = new Vector3(0, 0, 90);
        var r = o.AddComponent<MeshRenderer>();
        var b = r.WorldBounds;
        Assert.True(Vector3.Distance(new Vector3(10, 0, 0), b.Center) < 1e-4f);
        // The 4-unit height along Y turns onto X when rotated 90 degrees about Z, giving (4, 1,
        // 1).
        Assert.True(Vector3.Distance(new Vector3(4, 1, 1), b.Size) < 1e-3f, $"{b.Size}");
    }

    [Fact]
    public void RenderTargetQueuesDrawingsAndKeepsTheReadBackPicture()
    {
        var cam = new SceneObject("portrait").AddComponent<Camera>();
        var rt = new RenderTarget(32, 16);
        cam.target = rt;
        // The aspect comes from the target's size: 32 / 16 = 2.
        Assert.Equal(2f, cam.Aspect);
        PixelImage? got = null;
        rt.Render(cam, readBack: true, done: img => got = img);
        Assert.Equal(1, rt.PendingCount);
        // Taking the requests empties the queue, so each one is handed out once.
        var requests = rt.TakeRequests();
        Assert.Equal(0, rt.PendingCount);
        var image = new PixelImage(32, 16);
        image.SetPixel(3, 2, Color.Red);
        // Completing passes the image to the request's callback and also keeps it for ReadPixels.
        rt.Completed(image, requests[0].Done);
        Assert.Same(image, got);
        Assert.Same(image, rt.ReadPixels());
        Assert.Equal(Color.Red, rt.ReadPixels()!.GetPixel(3, 2));
        rt.Release();
        // A released target ignores new drawings, so nothing is queued.
        rt.Render(cam);
        Assert.Equal(0, rt.PendingCount);
        Assert.DoesNotContain(rt, RenderTarget.All);
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTarget(0, 10));
    }

    [Fact]
    public void ScreenCapturesQueueUntilTheBackendTakesThem()
    {
        ScreenCapture.Capture("shot.png");
        Assert.Equal(1, ScreenCapture.Pending);
        var taken = ScreenCapture.Take();
        // The relative name was made absolute, so the backend need not know the working directory.
        Assert.True(Path.IsPathRooted(taken[0].Path));
        Assert.Equal(0, ScreenCapture.Pending);
    }
}
