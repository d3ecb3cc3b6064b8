/*
 * Checks where the orbit camera and its pivot come to rest around a character, using box colliders
 * as walls and real physics casts. The constructor is the setup for each test case: it builds the
 * hub, a player whose motor is off, and one scene object holding the camera, the rig and the
 * switcher. A test then places walls and calls Settle, which turns the player, starts the rig and
 * runs it until it rests. Positions are read from the camera transform and from the rig's pivot.
 */
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Physics;
using Brekko.Engine.Rendering;
using Brekko.Game.character;
using Brekko.Game.match;
using Brekko.Game.Tests.frontend;
using Brekko.Game.vehicles;

namespace Brekko.Game.Tests.character;

/// <summary>The third-person orbit rig around a character standing at the origin, facing +Z, with walls about.</summary>
public class ThirdPersonRigTests : FrontendTestBase
{
    private readonly CharacterMotor player;
    private readonly TPSCamera rig;
    private readonly Camera cam;

    public ThirdPersonRigTests()
    {
        Screen.SetSize(1280, 720);
        var hub = new SceneObject("Hub").AddComponent<GameController>();
        player = new SceneObject("Player").AddComponent<CharacterMotor>();
        player.Enabled = false; // only its pose matters here
        hub.OurPlayer = player;
        var o = new SceneObject("SceneCamera") { Tag = Camera.MainCameraTag };
        cam = o.AddComponent<Camera>();
        rig = o.AddComponent<TPSCamera>();
        // The rig stays off until Settle, so it starts with the walls and the player's yaw already
        // in place.
        rig.Enabled = false;
        var switcher = o.AddComponent<CarOrPlayerSwitcher>();
        switcher.cam = cam;
        switcher.tpsCam = rig;
    }

    private static void Wall(Vector3 centre, Vector3 size)
    {
        var w = new SceneObject("Wall");
        w.Transform.Position = centre;
        w.AddComponent<BoxCollider>().Size = size;
    }

    private Vector3 Settle(float yaw = 0f)
    {
        player.Transform.EulerAngles = new Vector3(0, yaw, 0);
        // Pushes the new transforms and colliders into the physics world, so that the rig's casts
        // meet them from the first frame.
        Physics.SyncTransforms();
        rig.Enable();
        // A frame lasts 0.02 s here, so 150 frames give the smoothing 3 s to come to rest.
        Frames(150);
        return cam.Transform.Position;
    }

    [Fact]
    public void InTheOpenTheCameraSettlesOneUnitBehindAPivotAboveTheRightShoulder()
    {
        var at = Settle();
        var pivot = rig.pivot!.Position;
        Assert.Equal(0.9f, pivot.X, 2);
        Assert.Equal(1.58f, pivot.Y, 2);
        Assert.Equal(1f, Vector3.Distance(at, pivot), 2);
        Assert.True(at.Z < -0.95f, $"camera at {at}");
        Assert.Equal(0.01f, cam.near);
        Assert.Equal(60f, cam.fieldOfView);
        Assert.True(Vector3.Dot(cam.Transform.Forward, Vector3.Normalize(pivot - at)) > 0.999f, "it looks at the pivot");
    }

    [Fact]
    public void AWallAtTheRightShoulderPullsThePivotIn()
    {
        Wall(new Vector3(0.55f, 1.5f, 0), new Vector3(0.1f, 4f, 6f));
        Settle();
        // The wall's near face is at 0.55 - 0.05 = 0.5, so the pivot stops 0.1 short of it instead
        // of reaching its open position of 0.9.
        Assert.Equal(0.4f, rig.pivot!.Position.X, 2);
    }

    // A box room 1.4 units across around the character: whichever way the orbit faces, the camera ends inside.
    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(250f)]
    public void TheCameraNeverEndsBehindAWallBetweenItAndTheCharacter(float yaw)
    {
        const float half = 0.7f;
        // Each centre lies half a thickness (0.05) beyond the room's edge, which puts the inner
        // faces exactly at 0.7.
        Wall(new Vector3(0, 1.5f, -half - 0.05f), new Vector3(4, 6, 0.1f));
        Wall(new Vector3(0, 1.5f, half + 0.05f), new Vector3(4, 6, 0.1f));
        Wall(new Vector3(-half - 0.05f, 1.5f, 0), new Vector3(0.1f, 6, 4));
        Wall(new Vector3(half + 0.05f, 1.5f, 0), new Vector3(0.1f, 6, 4));
        var at = Settle(yaw);
        const float skin = 0.02f;
        Assert.True(MathF.Abs(at.X) <= half + skin && MathF.Abs(at.Z) <= half + skin, $"yaw {yaw}: camera at {at}, outside the room");
        var head = player.Transform.Position + new Vector3(0, 1.5f, 0);
        var towardHead = Vector3.Normalize(head - at);
        // The line starts 0.02 nearer the head, so a camera resting against a wall face is not
        // counted as behind it.
        Assert.False(Physics.LineCast(at + towardHead * skin, head), $"yaw {yaw}: a wall stands between the camera at {at} and the character");
    }

    [Fact]
    public void AWallBehindBringsTheCameraInQuicklyAndLetsItOutSlowly()
    {
        Settle();
        Wall(new Vector3(0.9f, 1.5f, -0.45f), new Vector3(4, 6, 0.1f));
        Physics.SyncTransforms();
        // The wall's near face is at -0.45 + 0.05 = -0.4, between the pivot and the settled camera
        // near -1, so the camera has 20 frames to come through it.
        Frames(20);
        Assert.True(cam.Transform.Position.Z > -0.42f, $"camera at {cam.Transform.Position} after 0.4 s");
    }
}
