/*
 * Builds small scenes by hand, steps the engine a few frames and checks what the camera behaviours
 * did. The aim test keeps one scene and changes only what lies under the mark, from enemy to
 * team-mate to scenery to nothing, so each stage starts from the state the previous one left.
 * Character and HitBox supply the bodies for it. After colliders are placed, the transforms are
 * synced to physics before the frames whose rays must meet them.
 */
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Physics;
using Brekko.Engine.Rendering;
using Brekko.Engine.UI;
using Brekko.Game.character;
using Brekko.Game.match;
using Brekko.Game.vehicles;
using Brekko.Game.weapons;

namespace Brekko.Game.Tests.character;

/// <summary>The first-person rig's aim on a character standing at the origin facing +Z, and the two small camera behaviours.</summary>
public class CameraRigTests : GameContentTestBase
{
    private const float Dt = 0.02f;

    /// <summary>
    /// xUnit makes a new instance for each test, so the static game mode and screen size are set
    /// again before every one.
    /// </summary>
    public CameraRigTests() : base(freshTemplates: true)
    {
        MultiplayerController.gameType = GameMode.PvP;
        Screen.SetSize(1280, 720);
    }

    private static CharacterMotor Character(string name, TeamID team, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<PlayerWeaponManager>();
        var motor = o.AddComponent<CharacterMotor>();
        motor.Enabled = false; // only its place, side and hit box matter here
        motor.myTeam = team;
        return motor;
    }

    /// <summary>
    /// A unit cube centred on the owner's origin, so its near face lies 0.5 in front of the owner's
    /// position. The BodyPart tag is what the aim test later removes to turn the same box into
    /// scenery.
    /// </summary>
    private static SceneObject HitBox(CharacterMotor owner)
    {
        var box = new SceneObject("bodyHitBox") { Tag = "BodyPart" };
        box.Transform.SetParent(owner.Transform, false);
        box.Transform.LocalPosition = new Vector3(0, 0, 0);
        var c = box.AddComponent<BoxCollider>();
        c.Size = new Vector3(1, 1, 1);
        c.IsTrigger = true;
        return box;
    }

    [Fact]
    public void TheAimMarkTurnsEnemyColouredOverAnEnemyAndAutoShootStartsAndStopsWithIt()
    {
        var canvas = new SceneObject("Hud").AddComponent<UiCanvas>();
        canvas.referenceResolution = new Vector2(1920, 1080);
        var controls = SceneObject.Instantiate(Resources.Load("match/OnFootControls")!, parent: canvas.Transform);
        var input = controls.GetComponent<GameInputController>()!;
        input.autoshootEnabled = true;
        var hub = new SceneObject("Hub").AddComponent<GameController>();
        var me = Character("Me", TeamID.TeamA, Vector3.Zero);
        hub.OurPlayer = me;
        var camObject = new SceneObject("SceneCamera") { Tag = Camera.MainCameraTag };
        var cam = camObject.AddComponent<Camera>();
        var fps = camObject.AddComponent<FPSCamera>();
        var switcher = camObject.AddComponent<CarOrPlayerSwitcher>();
        switcher.cam = cam;
        switcher.fpsCam = fps;
        var enemy = Character("Enemy", TeamID.TeamB, new Vector3(0, 0, 6));
        var box = HitBox(enemy);
        Physics.SyncTransforms();
        // The camera isn't attached by hand: these frames let the start sequence parent it to the
        // own character and allow its updates.
        Frames(6, Dt);
        Assert.True(fps.allowUpdate, "the start sequence ran");
        Assert.Same(me.Transform, camObject.Transform.Parent);

        var mark = AimMark.instance!;
        Assert.True(mark.highlighted);
        Assert.Equal(mark.enemyColor, mark.image!.color);
        Assert.True(me.isNowShooting, "auto-shoot fires at the enemy under the mark");
        // The enemy stands at z = 6 and its box reaches 0.5 towards the camera, so the ray meets
        // it at 6 - 0.5 = 5.5.
        Assert.Equal(5.5f, me.playerWeaponManager!.bulletTargetPoint.Z, 2);

        // A team-mate under the mark keeps the aim state as it was.
        enemy.myTeam = TeamID.TeamA;
        // Highlight and shooting were already on, so this shows only that a team-mate doesn't
        // clear them, not that one could start them.
        Frames(4, Dt);
        Assert.True(mark.highlighted && me.isNowShooting);

        // Scenery under the mark clears it.
        box.Tag = "Untagged";
        // Only the tag has changed. The collider still stops the ray, so it is the kind of object
        // hit that ends the highlight and the shooting.
        Frames(4, Dt);
        Assert.False(mark.highlighted);
        Assert.Equal(mark.normalColor, mark.image.color);
        Assert.False(me.isNowShooting);

        // Nothing within reach: the shots go 60 units along the ray.
        box.SetActive(false);
        Frames(4, Dt);
        // The 60 units are counted from the ray's start: 0.7 plus the near plane's distance puts
        // the end a little beyond 60.7.
        Assert.InRange(me.playerWeaponManager.bulletTargetPoint.Z, 60.7f, 61f); // from the near plane, moved 0.7 forward
    }

    [Fact]
    public void TheShadowLiesOnTheGroundBelowAndHidesWithoutGround()
    {
        var shadow = new SceneObject("shadow");
        var renderer = shadow.AddComponent<MeshRenderer>();
        shadow.AddComponent<ShadowPlane>();
        shadow.Transform.Position = new Vector3(0, 4, 0);
        Frames(2, Dt);
        // Nothing lies below yet, so the renderer must be switched off; the same shadow is then
        // reused to show that it comes back.
        Assert.False(renderer.Enabled);

        var ground = new SceneObject("Ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        Physics.SyncTransforms();
        Frames(2, Dt);
        Assert.True(renderer.Enabled);
        // The ground is 1 thick and centred on the origin, so its top is at 0.5; the shadow lies
        // 0.02 above that, at 0.52.
        Assert.Equal(0.52f, shadow.Transform.Position.Y, 3);
    }

    [Fact]
    public void TheMinimapCameraHangsAboveItsTargetLookingDownAndIdlesWithoutOne()
    {
        var mini = new SceneObject("MiniMap").AddComponent<MiniMapCamera>();
        mini.Transform.Position = new Vector3(1, 2, 3);
        Frames(2, Dt);
        // Without a target the camera must keep the place it was given, not jump to the origin or
        // fail.
        Assert.Equal(new Vector3(1, 2, 3), mini.Transform.Position);

        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(5, 0, -4);
        mini.target = target.Transform;
        Frames(1, Dt);
        // The target's x and z carry over unchanged, and with the target at height 0 the camera
        // hangs at 15.
        Assert.Equal(new Vector3(5, 15, -4), mini.Transform.Position);
        // A dot product above 0.999 allows a tilt of about 2.5 degrees from straight down.
        Assert.True(Vector3.Dot(mini.Transform.Forward, -Vector3.UnitY) > 0.999f);
    }
}
