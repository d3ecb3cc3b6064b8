/*
 * Plays the match's on-foot controls with simulated fingers, mouse and keys, and reads back the
 * stick direction, look angles, camera rigs, charge button and jetpack. A test edits the held
 * state in fingers, keys, mouse and mouseHeld, then calls Step, which submits that state as an
 * input frame and advances the engine. The state stays held until the test changes it, so press,
 * drag and release each need a step of their own. The constructor builds the canvas and the
 * controls; CameraRig, ChargeButton and OwnOnAFloor add what single tests need on top.
 * GameController.isMobile is static, so each test sets it for the kind of input it uses.
 */
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Input;
using Brekko.Engine.Rendering;
using Brekko.Engine.UI;
using Brekko.Game.character;
using Brekko.Game.match;
using Brekko.Game.vehicles;

namespace Brekko.Game.Tests.character;

/// <summary>
/// The HUD's on-foot controls as the match HUD document builds them, driven through the UI event system
/// with fingers, the mouse and keys, on a 1920x1080 screen (canvas units are pixels).
/// </summary>
public class OnFootControlsTests : GameContentTestBase
{
    /// <summary>
    /// Seconds per frame. The frame counts below follow from it: 30 frames are 0.6 s, 150 frames
    /// are 3 s.
    /// </summary>
    private const float Dt = 0.02f;
    /// <summary>
    /// Finger id to screen position in pixels. An entry means the finger is down; removing it is
    /// the release, seen at the next Step.
    /// </summary>
    private readonly Dictionary<int, Vector2> fingers = new();
    private readonly HashSet<Key> keys = new();
    /// <summary>
    /// Null submits no mouse position at all, which keeps the mouse out of the touch tests.
    /// </summary>
    private Vector2? mouse;
    private bool mouseHeld;

    private readonly SceneObject controls;
    private readonly GameInputController input;
    private readonly JoystickController stick;

    public OnFootControlsTests() : base(freshTemplates: true)
    {
        MultiplayerController.gameType = GameMode.PvP;
        Screen.SetSize(1920, 1080);
        var canvas = new SceneObject("Hud").AddComponent<UiCanvas>();
        canvas.referenceResolution = new Vector2(1920, 1080);
        controls = SceneObject.Instantiate(Resources.Load("match/OnFootControls")!, parent: canvas.Transform);
        input = controls.GetComponent<GameInputController>()!;
        stick = controls.Transform.Find("Stick")!.SceneObject.GetComponent<JoystickController>()!;
        // Runs a first frame so that the controls have started and been laid out before a test
        // asks for their screen rectangles.
        Step();
    }

    /// <summary>
    /// Builds a fresh input frame from the held state each time, so several frames in a row mean
    /// holding still, not pressing again.
    /// </summary>
    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            var f = new InputFrame();
            foreach (var (id, p) in fingers) f.Finger(id, p.X, p.Y);
            foreach (var k in keys) f.Key(k);
            if (mouse is { } m) f.Mouse(m.X, m.Y);
            if (mouseHeld) f.Button(MouseButton.Left);
            InputState.Submit(f);
            EngineLoop.Step(Dt);
        }
    }

    /// <summary>
    /// Reads the laid-out rectangle, so a press lands on the control wherever the document puts it.
    /// The path is relative to the controls' root.
    /// </summary>
    private Vector2 Centre(string path) => controls.Transform.Find(path)!.SceneObject.GetComponent<UiRect>()!.ScreenRect.Center;

    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void TheStickGivesTheDirectionAtFullStrengthAndOnlyItsOwnFingerHoldsIt()
    {
        GameController.isMobile = true;
        fingers[4] = new Vector2(1500, 500); // on the look area: not the stick's
        Step();
        Assert.False(stick.isActive);
        fingers[1] = new Vector2(300, 300);
        Step();
        Assert.True(stick.isActive);
        Assert.Equal(1, stick.fingerId);
        Assert.True(stick.joystickRect!.SceneObject.ActiveSelf, "the base shows under the finger");
        AssertNear(new Vector2(300, 300), stick.joystickRect.ScreenRect.Center, 0.5f);

        // Half a pixel from the press point gives only 0.25, so tiny offsets are weakened. The
        // next move, (40, 30), is 50 pixels long and gives the plain unit direction (0.8, 0.6).
        fingers[1] = new Vector2(300.5f, 300);
        Step();
        AssertNear(new Vector2(0.25f, 0), input.joystickDelta);
        fingers[1] = new Vector2(340, 330);
        Step();
        AssertNear(new Vector2(0.8f, 0.6f), input.joystickDelta);

        // A second finger pressing in the stick's area does not take it over.
        fingers[2] = new Vector2(200, 200);
        Step();
        Assert.Equal(1, stick.fingerId);
        AssertNear(new Vector2(0.8f, 0.6f), input.joystickDelta);

        // The knob follows the finger past the base's edge.
        fingers[1] = new Vector2(700, 300);
        Step();
        // The finger is 400 pixels right of where it pressed. The knob goes nearly all that way,
        // yet the direction keeps length one.
        Assert.True(stick.joystickPoint!.anchoredPosition.X > 390f, $"knob at {stick.joystickPoint.anchoredPosition}");
        AssertNear(new Vector2(1, 0), input.joystickDelta);

        fingers.Remove(1);
        Step();
        Assert.False(stick.isActive);
        Assert.Equal(Vector2.Zero, input.joystickDelta);
        Assert.False(stick.joystickRect.SceneObject.ActiveSelf);
    }

    [Fact]
    public void WithoutATouchScreenTheKeyboardAxesSteerWhileTheStickIsNotHeld()
    {
        GameController.isMobile = false;
        keys.Add(Key.D);
        keys.Add(Key.W);
        // Thirty frames give the keyboard axes time to reach their full value. Two keys give (1,
        // 1), which is not normalised, unlike the stick's direction.
        Step(30);
        AssertNear(new Vector2(1, 1), input.joystickDelta);

        // A mouse press on the stick's area takes it; the keyboard no longer counts.
        mouse = new Vector2(300, 300);
        mouseHeld = true;
        Step();
        mouse = new Vector2(250, 300);
        Step();
        // D and W are still held here, so a result of pure left shows that the held stick
        // overrides them completely.
        AssertNear(new Vector2(-1, 0), input.joystickDelta);

        mouseHeld = false;
        // The release needs its own frame before the keys change, so that the stick has let go
        // when the keyboard is read again.
        Step();
        keys.Clear();
        keys.Add(Key.A);
        Step(30);
        AssertNear(new Vector2(-1, 0), input.joystickDelta);
        keys.Clear();
        Step(30);
        Assert.Equal(Vector2.Zero, input.joystickDelta);
    }

    [Fact]
    public void ASecondFingerOnTheLookAreaLooksWhileTheFirstHoldsTheStick()
    {
        GameController.isMobile = true;
        fingers[1] = new Vector2(300, 300);
        Step();
        fingers[2] = new Vector2(1200, 600);
        Step();
        Assert.Equal(2, input.fingerId);
        Assert.Equal(1, stick.fingerId);

        // 60 pixels on a 1920-pixel screen outside zoom is 10 degrees.
        fingers[2] = new Vector2(1260, 600);
        // Both fingers move in the same frame: the look finger's 60 pixels and the stick finger's
        // 60 pixels must not leak into each other.
        fingers[1] = new Vector2(300, 360);
        Step();
        AssertNear(new Vector2(10, 0), input.moveOffset);
        AssertNear(new Vector2(60, 0), input.mouseDelta);
        AssertNear(new Vector2(0, 1), input.joystickDelta);
        // The fingers rest for a frame: mouseDelta is per frame and falls to zero, whereas
        // moveOffset keeps the angle reached.
        Step();
        Assert.Equal(Vector2.Zero, input.mouseDelta);

        fingers.Remove(2);
        Step();
        Assert.Equal(-1, input.fingerId);
        // Lifting the look finger stores the reached angle as the base for the next drag.
        AssertNear(new Vector2(10, 0), input.baseMoveOffset);
        Assert.True(stick.isActive, "lifting the look finger leaves the stick held");

        // The next drag goes on from the angles where the last one ended.
        fingers[3] = new Vector2(1000, 500);
        Step();
        fingers[3] = new Vector2(970, 500);
        Step();
        // The drag is 30 pixels left, or -5 degrees, added to the stored 10.
        AssertNear(new Vector2(5, 0), input.moveOffset);
    }

    /// <summary>
    /// The sign turns the same drag towards either limit, so both ends of the pitch range are held
    /// to one rule.
    /// </summary>
    [Theory]
    [InlineData(1f, GameInputController.MaxPitch)]
    [InlineData(-1f, GameInputController.MinPitch)]
    public void PushingPastAPitchLimitBuildsUpNothingToUnwind(float way, float limit)
    {
        GameController.isMobile = false;
        mouse = new Vector2(1200, 540);
        mouseHeld = true;
        Step();
        // Six pixels are one degree; drag 100 degrees towards the limit, one frame at a time.
        for (var i = 0; i < 100; i++)
        {
            mouse += new Vector2(0, 6 * way);
            Step();
        }
        Assert.Equal(limit, input.moveOffset.Y);
        // Turning back: the frame of the turn is lost, every later one moves the view at once.
        for (var i = 0; i < 3; i++)
        {
            mouse -= new Vector2(0, 6 * way);
            Step();
        }
        // Three frames back at one degree each, less the lost first one, leave the view two
        // degrees inside the limit. Had the surplus of the long drag piled up, the view would
        // still stand at the limit.
        Assert.Equal(limit - 2 * way, input.moveOffset.Y, 3);
        mouseHeld = false;
        Step();
        Assert.Equal(-1, input.fingerId);
        Assert.Equal(limit - 2 * way, input.baseMoveOffset.Y, 3);
    }

    [Fact]
    public void WithNoLookFingerHeldNothingMoves()
    {
        GameController.isMobile = false;
        mouse = new Vector2(1200, 540);
        Step();
        mouse = new Vector2(1400, 700);
        // The pointer has moved 200 pixels, but without the button no finger is taken for looking,
        // so neither the delta nor the angle changes.
        Step(3);
        Assert.Equal(Vector2.Zero, input.mouseDelta);
        Assert.Equal(Vector2.Zero, input.moveOffset);
    }

    /// <summary>Counts the hold-to-charge button's events.</summary>
    public sealed class ChargeProbe : Behaviour
    {
        public int completed;
        public readonly List<float> released = new();
        /// <summary>
        /// Reached by name through the binding set up in ChargeButton, whereas Released is
        /// subscribed directly as a delegate.
        /// </summary>
        public void Completed() => completed++;
        public void Released(float progress) => released.Add(progress);
    }

    /// <summary>
    /// Makes a hold-to-charge button from a copy of the template's Jump button, with a radial fill
    /// image as its view and a probe on its events.
    /// </summary>
    private (LongTapButton Button, UiImage View, ChargeProbe Probe) ChargeButton()
    {
        var o = SceneObject.Instantiate(Resources.Load("match/OnFootControls")!.Transform.Find("Controls/Jump")!.SceneObject, parent: controls.Transform);
        o.Name = "Charge";
        var button = o.AddComponent<LongTapButton>();
        var bindings = o.GetComponent<UiPointerBindings>()!;
        // Assigning new lists drops the bindings copied from Jump, so pressing the copy charges
        // and does not jump.
        bindings.onPress = [new UiBinding(o, nameof(LongTapButton), nameof(LongTapButton.OnTouchDown))];
        bindings.onRelease = [new UiBinding(o, nameof(LongTapButton), nameof(LongTapButton.OnTouchUp))];
        var viewObject = new SceneObject("Fill");
        viewObject.Transform.SetParent(o.Transform, false);
        var image = viewObject.AddComponent<UiImage>();
        image.fillMethod = FillMethod.Radial;
        viewObject.AddComponent<LongBtnTapRadialImage>().img = image;
        var probe = o.AddComponent<ChargeProbe>();
        button.OnLongTapComplete = [new UiBinding(o, nameof(ChargeProbe), nameof(ChargeProbe.Completed))];
        button.OnLongTapUpIncomplete += probe.Released;
        // The new components get one frame to start before the caller reads the fill or presses
        // the button.
        Step();
        return (button, image, probe);
    }

    [Fact]
    public void TheHudsChargeButtonShootsWithTheChargeReachedWhenLetGo()
    {
        GameController.isMobile = true;
        var hub = new SceneObject("Hub").AddComponent<GameController>();
        var me = new SceneObject("Me").AddComponent<CharacterMotor>();
        // Disabled so that the motor's own update does not run; the test only needs the flag that
        // the button sets.
        me.Enabled = false;
        hub.OurPlayer = me;
        var charge = controls.Transform.Find("Controls/ChargeFire")!.SceneObject;
        charge.SetActive(true);
        Step();
        // The input controller must have picked up this very button once it is active.
        Assert.Same(charge.GetComponent<LongTapButton>(), input.shootLongTapBtn);
        fingers[1] = charge.GetComponent<UiRect>()!.ScreenRect.Center;
        // Held for 0.4 s without a shot: the press alone does nothing, and the release in the next
        // step fires.
        Step(20);
        Assert.False(me.isNowShooting);
        fingers.Remove(1);
        Step();
        Assert.True(me.isNowShooting, "the release shoots");
        Assert.Equal(-1, input.fingerId);
    }

    [Fact]
    public void TheChargeButtonShowsItsProgressCompletesOnceAndReportsEveryRelease()
    {
        GameController.isMobile = true;
        var (button, view, probe) = ChargeButton();
        var at = button.SceneObject.GetComponent<UiRect>()!.ScreenRect.Center;
        Assert.Equal(0f, view.fillAmount);

        // Half the period (0.9 s of 1.8 s) and let go.
        fingers[1] = at;
        // 44 frames are 0.88 s, and 0.88 / 1.8 is about 0.489. The range below leaves room for a
        // frame more or less.
        Step(44);
        Assert.InRange(view.fillAmount, 0.48f, 0.52f);
        fingers.Remove(1);
        Step();
        Assert.Equal(0, probe.completed);
        Assert.InRange(Assert.Single(probe.released), 0.48f, 0.52f);
        Assert.Equal(0f, view.fillAmount);
        Assert.Equal(0f, button.progress);

        // Longer than the period: complete once; the release still reports, with at least 1.
        fingers[2] = at;
        // Three seconds run well past the period, so a button that completed again while still
        // held would count more than once.
        Step(150);
        Assert.Equal(1, probe.completed);
        fingers.Remove(2);
        Step();
        Assert.Equal(1, probe.completed);
        // Despite its name, OnLongTapUpIncomplete is raised after a completed hold too, so a
        // listener has to look at the progress it is given.
        Assert.Equal(2, probe.released.Count);
        Assert.True(probe.released[1] >= 1f, $"released at {probe.released[1]}");
        Assert.Equal(0f, view.fillAmount);
    }

    /// <summary>
    /// Puts both on-foot rigs on one main camera. They start disabled, and only the first-person
    /// one, already named as activeCamera, is switched on, so a single rig drives the camera when a
    /// test begins.
    /// </summary>
    private CarOrPlayerSwitcher CameraRig()
    {
        var o = new SceneObject("SceneCamera") { Tag = Camera.MainCameraTag };
        var cam = o.AddComponent<Camera>();
        var fps = o.AddComponent<FPSCamera>();
        fps.Enabled = false;
        var tps = o.AddComponent<TPSCamera>();
        tps.Enabled = false;
        var switcher = o.AddComponent<CarOrPlayerSwitcher>();
        switcher.cam = cam;
        switcher.fpsCam = fps;
        switcher.tpsCam = tps;
        switcher.activeCamera = fps;
        input.camera = cam;
        fps.Enable();
        Step();
        return switcher;
    }

    /// <summary>
    /// A full click takes two frames, one down and one up. Finger 9 is used only here, so it does
    /// not clash with fingers a test holds.
    /// </summary>
    private void Click(string path)
    {
        fingers[9] = Centre(path);
        Step();
        fingers.Remove(9);
        Step();
    }

    private void Tap(Key key)
    {
        keys.Add(key);
        Step();
        keys.Remove(key);
        // Without this frame a second tap of the same key would look like one long hold.
        Step();
    }

    [Fact]
    public void TheCameraButtonSwapsTheOnFootRigsAndTheZoomButtonAndKeyZoomTheActiveOne()
    {
        var hub = new SceneObject("Hub").AddComponent<GameController>();
        GameController.isMobile = true;
        var switcher = CameraRig();
        var cam = switcher.cam!;
        var fps = switcher.fpsCam!;
        var tps = switcher.tpsCam!;
        var slider = input.sniperViewAngleSlider!;

        Click("Controls/View");
        Assert.Same(tps, switcher.activeCamera);
        Assert.True(tps.Enabled);
        Assert.False(fps.Enabled);
        Assert.Equal(60f, cam.fieldOfView);
        Assert.Equal(CameraMode.TPS, hub.cameraMode);

        Click("Controls/Zoom");
        Assert.True(tps.isInSniperMode);
        Assert.Equal(18f, cam.fieldOfView);
        Assert.Equal(18f, slider.Value);
        Assert.True(slider.SceneObject.ActiveSelf, "the zoom slider shows in zoom");
        Click("Controls/Zoom");
        // Leaving zoom sets 65 degrees, the normal width, not the 60 seen right after the switch.
        Assert.Equal(65f, cam.fieldOfView);
        Assert.False(slider.SceneObject.ActiveSelf);

        // A key presses the same button as a finger.
        Tap(Key.V);
        Assert.Same(fps, switcher.activeCamera);
        Assert.True(fps.Enabled && !tps.Enabled);
        Assert.Equal(CameraMode.FPS, hub.cameraMode);
        Tap(Key.Z);
        Assert.True(fps.isInSniperMode);
        Assert.Equal(18f, cam.fieldOfView);

        // The slider sets the zoom; the look then smooths by how deep the zoom is.
        slider.Value = 30f;
        Assert.Equal(30f, cam.fieldOfView);
        // 0.1 * (1 - 30 / 65) is about 0.054 s, so a deeper zoom smooths for longer.
        Assert.Equal(0.1f * (1f - 30f / 65f), fps.SmoothTime, 5);
        // The sensitivity follows the zoom: a drag across the width turns the field of view times 50/19.
        Assert.Equal(30f * 50f / 19f / 1920f, input._inwWidthGrad, 6);
        Tap(Key.Z);
        Assert.False(fps.isInSniperMode);
        Assert.Equal(65f, cam.fieldOfView);
        // Outside zoom the full width turns 320 degrees, or one degree for six pixels, the rate
        // the drag tests above count on.
        Assert.Equal(320f / 1920f, input._inwWidthGrad, 6);
    }

    [Theory]
    [InlineData(65f, 65f)] // a zoom as wide as the normal view: smoothing time zero
    [InlineData(30f, 0f)]  // a normal view of no width
    public void AZoomSmoothingTimeOfZeroNeitherDividesByZeroNorFreezesTheLook(float zoomFov, float normalFov)
    {
        GameController.isMobile = false;
        var switcher = CameraRig();
        var fps = switcher.fpsCam!;
        var player = new SceneObject("Player").AddComponent<CharacterMotor>();
        player.Enabled = false;
        fps.ourPlayer = player;
        fps.allowUpdate = true;
        fps.normalFieldOfView = normalFov;
        fps.EnterSniperMode(true);
        // Set after entering zoom, since entering sets a field of view of its own. In the first
        // case 1 - 65 / 65 is zero; in the second the normal width would be the divisor.
        switcher.cam!.fieldOfView = zoomFov;
        Assert.Equal(0f, fps.SmoothTime);

        mouse = new Vector2(1000, 540);
        mouseHeld = true;
        Step();
        mouse = new Vector2(1000 + 40, 540);
        Step();
        var yaw = player.Transform.EulerAngles.Y;
        Assert.True(float.IsFinite(yaw));
        // With no smoothing time the camera has to reach the input's angle in the same frame.
        Assert.Equal(input.moveOffset.X, fps.moveOffset.X, 3);
        // Keeps the comparisons from passing merely because nothing moved.
        Assert.NotEqual(0f, input.moveOffset.X);
        Assert.Equal(Mathf(input.moveOffset.X), yaw, 2);
    }

    /// <summary>
    /// Wraps an angle into 0 to 360, as Euler angles are read back. C#'s remainder keeps the sign,
    /// so 360 is added before the second one: -10 becomes 350, and 370 becomes 10.
    /// </summary>
    private static float Mathf(float degrees) => ((degrees % 360f) + 360f) % 360f;

    /// <summary>The own character, offline, standing on a floor.</summary>
    private CharacterMotor OwnOnAFloor()
    {
        OfflinePlay.Floor();
        var hubObject = new SceneObject("Hub");
        hubObject.AddComponent<Brekko.Net.Views.NetworkView>();
        var hub = hubObject.AddComponent<GameController>();
        GameController.isMobile = true;
        OfflinePlay.EnterRoom("yard");
        // Spawned slightly above the floor; the 20 frames below let the character settle, because
        // the jump test starts from the ground.
        var me = OfflinePlay.Spawn(new Vector3(0, 0.05f, 0));
        hub.OurPlayer = me;
        // With fuel in the tank, a jetpack that stays off can be put down to the short press and
        // not to an empty tank.
        me.myJetPack!.AddFuel(20);
        Step(20);
        Assert.True(me.characterController!.IsGrounded);
        return me;
    }

    // Frames of 0.02 s: a press released after 0.2 s never flies; a press held 0.5 s starts the jetpack once.
    [Theory]
    [InlineData(10, false)]
    [InlineData(25, true)]
    public void JumpFliesTheJetpackOnlyWhenHeldPastTheThreshold(int heldFrames, bool flies)
    {
        var me = OwnOnAFloor();
        var starts = 0;
        fingers[5] = Centre("Controls/Jump");
        for (var i = 0; i < heldFrames; i++)
        {
            var was = me.myJetPack!.isRunning;
            Step();
            // Counts changes from off to on, so a jetpack that cut out and started again during
            // one hold would give two.
            if (!was && me.myJetPack.isRunning) starts++;
        }
        // Either sign will do, because after a longer hold the character may no longer be rising
        // but is still in the air.
        Assert.True(me.vertVelocity > 0f || me.timeInAir > 0f, "the press jumped");
        Assert.Equal(flies ? 1 : 0, starts);
        fingers.Remove(5);
        Step();
        Assert.False(me.myJetPack!.isRunning, "letting go ends the flight");
    }
}
