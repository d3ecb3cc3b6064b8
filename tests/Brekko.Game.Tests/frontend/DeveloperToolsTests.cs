/*
 * Tests four small developer aids: the character portrait, the frame-rate and ping overlay, the
 * pointer event log, and a component that holds a fixed tilt relative to its parent. Each test
 * builds its own objects and steps the engine by hand, so the timing is exact.
 */
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Engine.Rendering;
using Brekko.Engine.UI;
using Brekko.Game.character;
using Brekko.Game.frontend;

namespace Brekko.Game.Tests.frontend;

/// <summary>The portrait tool headless, the frame-rate overlay, the pointer log and the held angle.</summary>
public sealed class DeveloperToolsTests : GameContentTestBase
{
    [Fact]
    public void APortraitLeavesTheCharacterLightsAndCameraAsTheyWere()
    {
        var motor = SceneObject.Instantiate(Resources.Load("P_Player")!, new Vector3(3, 0, 4), Quaternion.Identity).GetComponent<CharacterMotor>()!;
        var on = new SceneObject("Sun").AddComponent<Light>();
        // One light is on and one off, which tells restoring each light's earlier state apart from
        // simply switching them all on afterwards.
        var off = new SceneObject("Lamp").AddComponent<Light>();
        off.Enabled = false;
        var camObject = new SceneObject("PhotoCamera");
        var cam = camObject.AddComponent<Camera>();
        var ownTarget = new RenderTarget(8, 8);
        cam.target = ownTarget;
        // An inactive camera with a target of its own checks that the portrait gives back both
        // settings after borrowing the camera.
        camObject.SetActive(false);
        EngineLoop.Step(1 / 60f);

        var photo = TakeScreenshot.TakePlayerPhoto(motor, cam, (96, 96));

        Assert.Equal((96, 96), (photo.Width, photo.Height));
        Assert.Equal(new Vector3(3, 0, 4), motor.Transform.Position);
        Assert.True(on.Enabled);
        Assert.False(off.Enabled);
        Assert.False(camObject.ActiveSelf);
        Assert.Null(cam.Transform.Parent);
        Assert.Same(ownTarget, cam.target);
        Assert.Equal(CameraClear.Sky, cam.clear);
    }

    [Fact]
    public void TheOverlayShowsThirtyForFramesOfAThirtiethOfASecond()
    {
        var logger = Spawn<FPSLogger>();
        logger.fpsLabel = Spawn<UiLabel>("Fps");
        logger.pingLabel = Spawn<UiLabel>("Ping");
        // Sixteen steps of 1/30 s make about 0.53 s, enough for the overlay to refresh its figure.
        for (var i = 0; i < 16; i++) EngineLoop.Step(1f / 30f);
        Assert.Equal(30, logger.currnetFPS);
        Assert.Equal("F: 30", logger.fpsLabel.text);
        Assert.StartsWith("P: ", logger.pingLabel.text);
    }

    [Fact]
    public void PointerEventsAreLoggedAndTheHeldAngleFollowsItsParent()
    {
        var test = Spawn<PointersTest>();
        test.logger = Spawn<UiLabel>("Log");
        test.CustomPointerDown(0);
        test.CustomPointerUp(1);
        Assert.Equal(" -0 PointerDown-  -1 PointerUp- ", test.logger.text);

        var parent = new SceneObject("Parent");
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var held = Spawn<QTEST>("Held");
        held.Transform.SetParent(parent.Transform, false);
        EngineLoop.Step(1 / 60f);
        // The parent's 90 degree turn is applied outside the 30 degree tilt about X, so the tilt
        // follows the parent's axes.
        var expected = Quat.Euler(0, 90, 0) * Quat.AngleAxis(30, Vector3.UnitX);
        // A dot product of 0.9999 allows a difference of about 1.6 degrees, which absorbs
        // rounding.
        Assert.True(Quaternion.Dot(expected, held.Transform.Rotation) > 0.9999f);
    }
}
