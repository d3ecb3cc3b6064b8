/*
 * Turns the HUD's stick, look area and buttons into calls on the own character and into look
 * angles. A press on the look area or shoot button sets fingerId and the touch points; OnUpdate
 * then rebuilds mouseDelta and moveOffset from them each frame until the release stores moveOffset
 * as the base of the next drag. The degrees-per-pixel factors come from EnterSniperMode, which
 * must have run before a drag can turn anything and again when the zoom changes. Handlers look up
 * the character at each call and do nothing while there is none, so the controls may exist before
 * the character does.
 */
using System.Collections;
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Input;
using Brekko.Engine.Rendering;
using Brekko.Engine.UI;
using Brekko.Game.frontend;
using Brekko.Game.match;
using Brekko.Game.vehicles;

namespace Brekko.Game.character;

/// <summary>
/// The match HUD's on-foot controls of the own character: the stick's direction becomes the walk, drags
/// on the look area become look angles (first person) and per-frame drag deltas (third person), and the
/// HUD's buttons call the handlers below through their bindings. Keys reach these handlers only by
/// pressing the same buttons.
/// </summary>
public sealed class GameInputController : Behaviour, IJoystickListener
{
    /// <summary>
    /// Limits in degrees for moveOffset.Y, which is clamped to them on each frame of a drag.
    /// </summary>
    public const float MaxPitch = 60f, MinPitch = -70f;
    /// <summary>Degrees a drag across the whole screen width turns outside zoom.</summary>
    public const float NormalTurnPerWidth = 320f;
    /// <summary>
    /// Seconds: the first is how long the jump button must be held from the ground, the second how
    /// long the character must have been in the air for the hold to be waived.
    /// </summary>
    private const float JumpHoldForJetpack = 0.3f, AirborneForInstantJetpack = 0.12f;

    public static GameInputController? instance;
    public static event Action? RotationStarted;
    public static event Action? RotationFinished;
    public static event Action<bool>? AutoshootToggled;

    public JoystickController? myJoystick;
    public SceneObject? shootNormalBtn;
    public SceneObject? sniperModeBtn;
    public UiToggle? autoshootToggle;
    public UiSlider? sniperViewAngleSlider;
    public SceneObject? InvObjInteractBtn;
    /// <summary>The smoke and molotov buttons, shown while the player holds one of that kind.</summary>
    public SceneObject? smokeGrenadeBtn, molotovGrenadeBtn;
    public LongTapButton? shootLongTapBtn;

    [NonSerialized] public Camera? camera;
    [NonSerialized] public ShootBtnMode shootBtnMode = ShootBtnMode.ShootOnDown;
    [NonSerialized] public bool autoshootEnabled;
    [NonSerialized] public Vector2 joystickDelta;
    /// <summary>
    /// -1 means no look drag is running. On touch screens it holds the id of the finger that drags;
    /// with a mouse it is set to 1 as a plain marker.
    /// </summary>
    [NonSerialized] public int fingerId = -1;
    [NonSerialized] public Vector3 startTouchPos, prevTouchPos, curTouchPos;
    [NonSerialized] public Vector2 mouseDelta;
    /// <summary>
    /// The look angles in degrees, X for turn and Y for pitch. They are the drag's travel added to
    /// baseMoveOffset, the angles at which that drag began.
    /// </summary>
    [NonSerialized] public Vector2 moveOffset;
    [NonSerialized] public Vector2 baseMoveOffset;
    /// <summary>
    /// Degrees turned per pixel of drag, across and up the screen.
    /// </summary>
    [NonSerialized] public float _inwWidthGrad, _inwHeightGrad;
    [NonSerialized] public float jumpBtnDownTime;

    /// <summary>
    /// Static events outlive a scene, so an engine reset drops their subscribers along with the
    /// instance; otherwise handlers of the previous run would still be called.
    /// </summary>
    static GameInputController() => EngineLoop.Resetting += () =>
    {
        instance = null;
        RotationStarted = null;
        RotationFinished = null;
        AutoshootToggled = null;
    };

    /// <summary>
    /// Gives null both for a missing object and for one the engine counts as gone, so callers can
    /// rely on a plain null test.
    /// </summary>
    private static CharacterMotor? OurPlayer => GameController.instance && GameController.instance!.OurPlayer ? GameController.instance.OurPlayer : null;

    protected override void OnCreate()
    {
        instance = this;
        if (myJoystick != null) myJoystick.myInputListener = this;
        camera = Camera.Main;
        // Sets the drag factors for normal view; they start at zero, and a drag would not turn
        // until this had run.
        EnterSniperMode(false);
        autoshootEnabled = StorageController.AutoshootEnabled;
        // Set without notifying, so that showing the stored choice does not run the toggle's
        // handler.
        autoshootToggle?.SetIsOnWithoutNotify(autoshootEnabled);
        ShowShootNormalBtn();
        if (InvObjInteractBtn != null) InvObjInteractBtn.SetActive(false);
        // The event belongs to the type, not to this object, so OnDestroyed has to take the
        // handler off again.
        GameController.MatchFinidhed += StopAll;
        // A duel turns autoshoot off for this match only: the field is cleared but the stored
        // setting is not written, and the shoot button is shown again.
        if (MultiplayerController.gameType == GameMode.Duel)
        {
            autoshootEnabled = false;
            if (autoshootToggle != null) autoshootToggle.SceneObject.SetActive(false);
            ShowShootNormalBtn();
        }
    }

    protected override void OnStart()
    {
        // The own character may be made before these controls: its grenade counts come to them here.
        OurPlayer?.playerWeaponManager?.PublishGrenades();
        if (MultiplayerController.gameType is GameMode.BattleRoyalePvP or GameMode.BattleRoyaleTeams && autoshootToggle != null)
            autoshootToggle.SceneObject.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        GameController.MatchFinidhed -= StopAll;
        // Cleared only if it still points here, so a newer controller that has already registered
        // itself is kept.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private void ShowShootNormalBtn()
    {
        if (shootNormalBtn != null) shootNormalBtn.SetActive(!autoshootEnabled);
    }

    // ---- called by other parts ----

    public void SetDelta(Vector2 delta)
    {
        joystickDelta = delta;
        if (OurPlayer is { } p) p.moveNormalDir = delta;
    }

    /// <summary>Look sensitivity: outside zoom a drag across the width turns 320 degrees; in zoom the field of view times 50/19.</summary>
    public void EnterSniperMode(bool enter)
    {
        // The zoom slider only means something in zoom.
        if (sniperViewAngleSlider != null && sniperViewAngleSlider.SceneObject.ActiveSelf != enter) sniperViewAngleSlider.SceneObject.SetActive(enter);
        // At least 1, so a screen size of zero cannot cause a division by zero.
        float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        if (!enter)
        {
            _inwWidthGrad = NormalTurnPerWidth / w;
            // The height cancels out, which gives both axes the same degrees per pixel: at 1600 by
            // 900 each factor is 320 / 1600 = 0.2.
            _inwHeightGrad = NormalTurnPerWidth * h / w / h;
            return;
        }
        // The field of view is read only at this moment. At 19 degrees a drag across the whole
        // width turns 50 degrees, and so does one up the whole height before the pitch limits.
        var f = camera != null ? camera.fieldOfView : 60f;
        _inwWidthGrad = f * 50f / 19f / w;
        _inwHeightGrad = f * 50f / 19f / h;
    }

    public void UpdBaseMoveOffset(Vector2 initAngles)
    {
        // Both are cleared together, because a drag rebuilds moveOffset from baseMoveOffset and
        // would bring the old angles back.
        moveOffset = Vector2.Zero;
        baseMoveOffset = Vector2.Zero;
    }

    /// <summary>The zoom button is offered only with a gun that has a zoom; a zoom on when it goes ends with it.</summary>
    public void ShowSniperModeBtn(bool show)
    {
        if (sniperModeBtn != null) sniperModeBtn.SetActive(show);
        if (show || CarOrPlayerSwitcher.instance is not { } cameras || !cameras) return;
        if (cameras.fpsCam is { isInSniperMode: true } fps) fps.EnterSniperMode(false);
        if (cameras.tpsCam is { isInSniperMode: true } tps) tps.EnterSniperMode();
    }

    public void ShowInvObjInteractBtn(bool show)
    {
        if (InvObjInteractBtn != null && InvObjInteractBtn.ActiveSelf != show) InvObjInteractBtn.SetActive(show);
    }

    public void ShowGrenadeButtons(int smokes, int molotovs)
    {
        // The comparison with zero binds first, so this reads as "shown state differs from having
        // any", and SetActive runs only on a change.
        if (smokeGrenadeBtn != null && smokeGrenadeBtn.ActiveSelf != smokes > 0) smokeGrenadeBtn.SetActive(smokes > 0);
        if (molotovGrenadeBtn != null && molotovGrenadeBtn.ActiveSelf != molotovs > 0) molotovGrenadeBtn.SetActive(molotovs > 0);
    }

    public void SetShootBtnMode(ShootBtnMode mode) => shootBtnMode = mode;

    /// <summary>Lets go of everything the controls hold: jetpack flight, the look drag and the stick.</summary>
    public void StopAll()
    {
        if (OurPlayer is { } p && p.myJetPack != null) p.myJetPack.StopFlight();
        GeneralListenerAreaTouchUp();
        myJoystick?.StopActions();
    }

    /// <summary>
    /// <see cref="StopAll"/> of the scene's controls; a scene without controls (a test arena, a map opened
    /// to look at) still ends the own character's jetpack flight.
    /// </summary>
    public static void StopAllControls()
    {
        if (instance != null && instance) instance.StopAll();
        else if (OurPlayer is { } p && p.myJetPack != null && p.myJetPack.isRunning) p.myJetPack.StopFlight();
    }

    public void OnPlayerCrash()
    {
        OurPlayer?.OnStopJetFlyingRPC();
        GeneralListenerAreaTouchUp();
        myJoystick?.StopActions();
    }

    public bool IsDragging()
    {
        var held = GameController.isMobile ? InputState.TouchCount > 0 : InputState.GetMouseButton(MouseButton.Left);
        // 9 is the square of 3 pixels moved in one frame: a step of (2, 2) gives 8 and is no drag,
        // (3, 1) gives 10 and is one.
        return held && mouseDelta.LengthSquared() > 9f;
    }

    public bool DoesRectContainPoint(UiRect rect, Vector2 point) => rect != null && rect.ContainsScreenPoint(point);

    // ---- the look drag ----

    public void GeneralListenerAreaTouchDown()
    {
        if (GameController.isMobile)
        {
            foreach (var t in InputState.Touches)
            {
                // Only a touch that began in this frame can take the drag, so the call must come
                // in the frame of the press. If several began together, the last one listed wins.
                if (t.Phase != TouchPhase.Began) continue;
                fingerId = t.FingerId;
                // All three points start equal, so the first frame has no step and the view does
                // not jump to the new finger.
                startTouchPos = prevTouchPos = curTouchPos = new Vector3(t.Position, 0f);
            }
        }
        else
        {
            fingerId = 1;
            startTouchPos = prevTouchPos = curTouchPos = new Vector3(InputState.MousePosition, 0f);
        }
        RotationStarted?.Invoke();
    }

    public void GeneralListenerAreaTouchUp()
    {
        if (GameController.isMobile)
        {
            if (InputState.TryGetFinger(fingerId, out _)) fingerId = -1;
        }
        else
        {
            fingerId = -1;
        }
        prevTouchPos = curTouchPos;
        // The next drag goes on from these angles. At 0.2 degrees per pixel, 100 pixels then a
        // second drag of 50 end at 20 + 10 = 30 degrees.
        baseMoveOffset = moveOffset;
        RotationFinished?.Invoke();
    }

    protected override void OnUpdate() => UpdateMouseDeltaMove();

    private void UpdateMouseDeltaMove()
    {
        if (fingerId == -1)
        {
            mouseDelta = Vector2.Zero;
            return;
        }
        if (GameController.isMobile)
        {
            if (InputState.TryGetFinger(fingerId, out var t))
            {
                prevTouchPos = curTouchPos;
                curTouchPos = new Vector3(t.Position, 0f);
            }
        }
        else if (fingerId == 1)
        {
            prevTouchPos = curTouchPos;
            curTouchPos = new Vector3(InputState.MousePosition, 0f);
        }
        // Pushing on past a pitch limit builds up no travel: the drag restarts from where it stands.
        if ((moveOffset.Y >= MaxPitch && mouseDelta.Y > 0f) || (moveOffset.Y <= MinPitch && mouseDelta.Y < 0f))
        {
            startTouchPos = curTouchPos;
            baseMoveOffset = moveOffset;
        }
        mouseDelta = new Vector2(curTouchPos.X - prevTouchPos.X, curTouchPos.Y - prevTouchPos.Y);
        // Travel is measured from the drag's start instead of being summed from frame steps, so
        // the angle depends only on where the finger is.
        moveOffset.X = (curTouchPos.X - startTouchPos.X) * _inwWidthGrad + baseMoveOffset.X;
        moveOffset.Y = Math.Clamp((curTouchPos.Y - startTouchPos.Y) * _inwHeightGrad + baseMoveOffset.Y, MinPitch, MaxPitch);
    }

    // ---- buttons ----

    public void ShootBtnDown()
    {
        // Pressing the shoot button also begins a look drag, so the same finger can aim while it
        // fires.
        GeneralListenerAreaTouchDown();
        ShootAreaDown();
    }

    public void ShootBtnUp()
    {
        GeneralListenerAreaTouchUp();
        ShootAreaUp();
    }

    public void ShootAreaDown()
    {
        if (OurPlayer is { } p && shootBtnMode == ShootBtnMode.ShootOnDown) p.StartShoot(0f);
    }

    public void ShootAreaUp()
    {
        if (OurPlayer is not { } p) return;
        // In this mode the shot is fired by the release, and StopShooting follows at once so that
        // firing does not go on.
        if (shootBtnMode == ShootBtnMode.ShootOnUp) p.StartShoot(0f);
        p.StopShooting();
    }

    /// <summary>The hold-to-charge shoot button's release with the charge reached.</summary>
    public void ShootBtnUp(float holdDuration)
    {
        if (OurPlayer is not { } p) return;
        GeneralListenerAreaTouchUp();
        p.StartShoot(holdDuration);
    }

    public void OnJumpBtn()
    {
        if (OurPlayer is not { } p) return;
        p.Jump();
        jumpBtnDownTime = Time.Now;
        // A new press replaces the running wait, so two waits never run together. The routine is
        // found by its name, so the strings must change if the method is renamed.
        StopRoutine("JumpBtnCRT");
        StartRoutine("JumpBtnCRT");
    }

    private IEnumerator JumpBtnCRT()
    {
        // Chosen once, when the routine starts: 0.2 s in the air gives no wait, while a press on
        // the ground at time 10 starts the flight after 10.3.
        var threshold = OurPlayer is { } p && p.timeInAir > AirborneForInstantJetpack ? 0f : JumpHoldForJetpack;
        while (true)
        {
            yield return null;
            if (OurPlayer is not { } player) yield break;
            if (Time.Now - jumpBtnDownTime > threshold)
            {
                player.myJetPack?.StartFlight();
                yield break;
            }
        }
    }

    public void OnJumpBtnUp()
    {
        // Ending the wait keeps a short tap a plain jump; without it the jetpack would start after
        // the button was let go.
        StopRoutine("JumpBtnCRT");
        OurPlayer?.myJetPack?.StopFlight();
    }

    public void GrenadeThrowBtnClick(int grenadeType) => OurPlayer?.ThrowGrenade(grenadeType);

    public void ReloadBtnClick() => OurPlayer?.playerWeaponManager?.CurrentWeapon?.Reload();

    public void OnAutoshootToggle(bool toggle)
    {
        // The toggle's own state wins; the argument counts only when no toggle is assigned.
        autoshootEnabled = autoshootToggle != null ? autoshootToggle.IsOn : toggle;
        StorageController.AutoshootEnabled = autoshootEnabled;
        ShowShootNormalBtn();
        AutoshootToggled?.Invoke(autoshootEnabled);
    }

    public void OnToggleCamerasBtnTap() => CarOrPlayerSwitcher.instance?.TottleCameras();

    public void SwitchCameraToSniperMode() => CarOrPlayerSwitcher.instance?.SwitchCameraToSniperMode();

    public void OnSniperViewAngleSliderChange(float val)
    {
        var fps = CarOrPlayerSwitcher.instance?.fpsCam;
        if (fps != null && fps.cam != null) fps.cam.fieldOfView = val;
        // Called after the field of view is set, because the drag factors are worked out from the
        // camera's value at that moment.
        EnterSniperMode(true);
    }

    public void OnSniperViewAngleSliderChange(UiSlider slider)
    {
        if (slider != null) OnSniperViewAngleSliderChange(slider.Value);
    }

    public void EnterCarBtnClick() => CarOrPlayerSwitcher.instance?.EnterCar();

    public void LeaveCarBtnClick() => CarOrPlayerSwitcher.instance?.GetOutFromCar(true);

    /// <summary>The sandbox's hands come with the sandbox; until then there is nothing in front to use.</summary>
    public void OnInvObjInteractBtn() { }

    public void ChangeCameraType()
    {
        if (camera == null) return;
        var fps = camera.GetComponent<FPSCamera>();
        var tps = camera.GetComponent<TPSCamera>();
        if (fps == null || tps == null) return;
        // Switches between the two views on the same camera object. With neither enabled the
        // first-person one is turned on; with both enabled nothing changes.
        if (fps.Enabled && !tps.Enabled)
        {
            tps.Enabled = true;
            fps.Enabled = false;
        }
        else if (!fps.Enabled)
        {
            fps.Enabled = true;
            tps.Enabled = false;
        }
    }
}
