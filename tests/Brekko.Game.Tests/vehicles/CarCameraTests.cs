/*
 * Works the car camera by hand: a test writes a pinch or a drag into the panel, calls UpdateCam
 * with a 0.02 s step and reads the distance or angles back. Rig builds the scene for both tests
 * and never hands the panel to the camera, which has to find it for itself.
 */
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Rendering;
using Brekko.Game.Tests.frontend;
using Brekko.Game.vehicles;

namespace Brekko.Game.Tests.vehicles;

/// <summary>The car camera's zoom and orbit read from the car panel, on a seat-mode target (no wheeled package).</summary>
public sealed class CarCameraTests : FrontendTestBase
{
    private static (CarCamera Rig, CarInputController Panel, Transform Target) Rig()
    {
        var panel = new SceneObject("Panel").AddComponent<CarInputController>();
        var target = new SceneObject("Seat").Transform;
        var camera = new SceneObject("Camera");
        camera.AddComponent<Camera>();
        var rig = camera.AddComponent<CarCamera>();
        rig.rayHitLayers = 0;
        Frames(1);
        rig.Enable();
        rig.SetTarget(target, false);
        return (rig, panel, target);
    }

    private static float DistanceFromLook(CarCamera rig) => Vector3.Distance(rig.Transform.Position, rig.lookObj!.Position);

    [Theory]
    [InlineData(50f, 0.4f)]       // spread fingers far apart: as near as it goes
    [InlineData(-50f, 3f)]        // pinched hard: as far as it goes
    [InlineData(float.NaN, 1f)]   // a broken reading counts as no pinch
    public void ThePinchKeepsTheCameraBetweenItsNearestAndFarthestDistance(float scale, float shareOfDistance)
    {
        var (rig, panel, _) = Rig();
        // Makes 150 steps of 0.02, or 3 seconds, for the zoom to settle, with the pinch written
        // afresh before each one.
        for (var i = 0; i < 150; i++)
        {
            panel.currentScale = scale;
            rig.UpdateCam(0.02f);
        }
        var d = rig.camParams.diastance * shareOfDistance;
        Assert.InRange(DistanceFromLook(rig), d * 0.98f, d * 1.02f);
        // One NaN or infinite coordinate makes the sum non-finite, so a single check covers all
        // three.
        Assert.True(float.IsFinite(rig.Transform.Position.X + rig.Transform.Position.Y + rig.Transform.Position.Z));
    }

    [Fact]
    public void ADragAcrossTheScreenWidthOrbitsAFullTurnAndPitchStopsAtItsLimits()
    {
        var (rig, panel, _) = Rig();
        var yaw = rig.x;
        // A quarter of the width gives 90 degrees, a quarter turn.
        panel.currentMouseDrag = new Vector2(Screen.Width / 4f, 0);
        rig.UpdateCam(0.02f);
        Assert.Equal(yaw + 90f, rig.x, 2);
        // Dragging the other way along y raises the pitch, which stops at 89, short of straight
        // overhead.
        panel.currentMouseDrag = new Vector2(0, -Screen.Width / 4f);
        rig.UpdateCam(0.02f);
        Assert.Equal(89f, rig.y);
        // At the yaw's rate this is 180 degrees, from 89 down to -91, but the pitch stops at -30.
        panel.currentMouseDrag = new Vector2(0, Screen.Width / 2f);
        rig.UpdateCam(0.02f);
        Assert.Equal(-30f, rig.y);
    }
}
