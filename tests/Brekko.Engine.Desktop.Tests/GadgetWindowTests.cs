/*
 * Draws two mirrors in a real window and tells by pixel colour whether each holds its own picture.
 * The test sets up a camera, two mirrors turned opposite ways and a coloured box for each, then
 * runs frames until the mirrors have rendered. It finally draws the main camera into a small
 * target and samples it where each mirror projects. The base class resets the engine around the
 * test, so the objects need no cleanup here.
 */
using System.Numerics;
using Brekko.Engine.Maths;
using Brekko.Engine.Rendering;
using Brekko.Game.sandbox;
using Camera = Brekko.Engine.Rendering.Camera;
using Material = Brekko.Engine.Rendering.Material;

namespace Brekko.Engine.Desktop.Tests;

/// <summary>The sandbox's live pictures drawn for real: each mirror shows its own view of the world.</summary>
public sealed class GadgetWindowTests : GameSceneWindowTest, IClassFixture<HostFixture>
{
    public GadgetWindowTests(HostFixture fixture) : base(fixture, "gadgets") { }

    /// <summary>
    /// Unlit, so a sampled pixel keeps the material's colour without any light in the scene.
    /// </summary>
    private static void Box(Vector3 at, float size, Color colour)
    {
        var o = new SceneObject("box");
        o.Transform.Position = at;
        o.Transform.LocalScale = new Vector3(size);
        o.AddComponent<MeshRenderer>().material = new Material(colour) { lit = false };
    }

    private static InvMirror Mirror(Vector3 at, float yaw) =>
        SceneObject.Instantiate(Resources.Load("mirror_tall")!, at, Quat.Euler(0, yaw, 0)).GetComponent<InvMirror>()!;

    [WindowFact]
    public void TwoMirrorsEachShowTheirOwnPictureOfWhatIsBeforeThem()
    {
        var host = fixture.Host!;
        var eye = new SceneObject("eye");
        eye.Tag = Camera.MainCameraTag;
        var main = eye.AddComponent<Camera>();
        main.clear = CameraClear.SolidColor;
        main.clearColor = Color.Black;
        main.Transform.SetPositionAndRotation(new Vector3(0, 1, -4), Quaternion.Identity);
        // Each mirror's front faces the eye; one looks out at a red wall, the other at a blue one, both off to the sides.
        var left = Mirror(new Vector3(-1.2f, 0, 0), 30f);
        var right = Mirror(new Vector3(1.2f, 0, 0), -30f);
        // A front turned 30 degrees drifts 8 × tan 30, about 4.6 units, over the 8 units to the
        // boxes: from x -1.2 it looks at x -5.8, close to this box's centre. The other side is its
        // mirror image.
        Box(new Vector3(-6f, 1, -8f), 7f, Color.Red);
        Box(new Vector3(6f, 1, -8f), 7f, Color.Blue);
        for (var i = 0; i < 20; i++) host.RunFrame();

        Assert.True(left.Renders > 0 && right.Renders > 0);
        Assert.NotSame(left.myRenderTexture, right.myRenderTexture);
        var view = new RenderTarget(160, 90);
        view.Render(main);
        // The requested view is read back only after another frame has run.
        host.RunFrame();
        var seen = view.ReadPixels()!;
        Color At(InvMirror m)
        {
            var p = main.WorldToViewportPoint(m._renderer!.Transform.Position);
            // Viewport Y grows upward but pixel rows grow downward, hence the 1 - p.Y: a Y of 0.75
            // on 90 rows gives row 22.
            return seen.GetPixel((int)(p.X * seen.Width), (int)((1f - p.Y) * seen.Height));
        }
        var (l, r) = (At(left), At(right));
        // Two channels are tested because a strong red alone would also pass for white.
        Assert.True(l.R > 0.6f && l.B < 0.3f, $"the left mirror shows the red wall: {l}");
        Assert.True(r.B > 0.6f && r.R < 0.3f, $"the right mirror shows the blue wall: {r}");
    }
}
