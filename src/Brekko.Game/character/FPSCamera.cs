using System.Collections;
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Engine.Physics;
using Brekko.Game.frontend;
using Brekko.Game.match;
using Brekko.Game.vehicles;

namespace Brekko.Game.character;

/// <summary>
/// The first-person rig: the scene camera rides on the own character's camera point (the weapon's, else
/// the eye) while the look input turns the character's yaw and pitches its upper body. Every second frame
/// it works out where the shots go.
/// </summary>
public sealed class FPSCamera : BaseCamera
{
    private const float AimOriginForward = 0.7f;

    public static FPSCamera? instance;

    public int layerMask = -1;
    public float normalFieldOfView = 65f;
    public float sniperFieldOfView = 18f;
    public float normalSmoothTime = 0.1f;

    [NonSerialized] public CharacterMotor? ourPlayer;
    [NonSerialized] public Vector2 initAngles;
    [NonSerialized] public float camInitAng = -1f;
    [NonSerialized] public bool allowUpdate;
    [NonSerialized] public Vector3 moveOffset;
    [NonSerialized] public Vector3 refVel;
    [NonSerialized] public readonly AimTracker aim = new();
    private bool subscribedInput;

    static FPSCamera() => EngineLoop.Resetting += () => instance = null;

    /// <summary>
    /// The look's smoothing time: in zoom it shrinks with the zoom's depth. A zoom as wide as the normal
    /// view (or a normal view of no width) gives zero, which means the look follows at once.
    /// </summary>
    public float SmoothTime
    {
        get
        {
            if (!isInSniperMode) return Math.Max(0f, normalSmoothTime);
            var fov = cam != null ? cam.fieldOfView : normalFieldOfView;
            var ratio = normalFieldOfView > 0f ? Math.Clamp(fov / normalFieldOfView, 0f, 1f) : 1f;
            var t = normalSmoothTime * (1f - ratio);
            return float.IsFinite(t) && t > 0f ? t : 0f;
        }
    }

    protected override void OnCreate() => instance = this;

    protected override void OnStart() => StartRoutine(StartSequence());

    private IEnumerator StartSequence()
    {
        TakeCamera();
        if (GameController.instance) GameController.instance!.cameraMode = CameraMode.FPS;
        yield return null;
        GameInputController.RotationStarted += OnRotationStarted;
        GameInputController.RotationFinished += OnRotationFinished;
        subscribedInput = true;
        while (!GameController.instance || !GameController.instance!.OurPlayer || GameController.instance.OurPlayer!.playerWeaponManager == null)
            yield return null;
        GameController.MatchFinidhed += OnMatchFinidhed;
        GameController.ContinueMatch += OnContinueMatch;
        ourPlayer = GameController.instance.OurPlayer;
        if (Enabled) AttachCamera();
        if (cam != null)
        {
            cam.near = 0.17f;
            cam.fieldOfView = normalFieldOfView;
        }
        yield return null;
        OnRotationStarted();
        if (ourPlayer && ourPlayer!.playerWeaponManager != null) ourPlayer.playerWeaponManager.WeaponSwitched += OnWeaponSwitched;
    }

    protected override void OnEnable()
    {
        ResetInitAngles();
        // The third-person rig writes its mode every time it comes on; so does this one, or a view toggled
        // back to first person would still be taken for third person when shooting starts.
        if (GameController.instance) GameController.instance!.cameraMode = CameraMode.FPS;
    }

    public override void Enable()
    {
        base.Enable();
        AttachCamera();
        EnterSniperMode(false);
    }

    public override void Disable()
    {
        Enabled = false;
        EnterSniperMode(false);
    }

    public override void EnterSniperMode() => EnterSniperMode(!isInSniperMode);

    public void EnterSniperMode(bool val)
    {
        isInSniperMode = val;
        if (cam != null) cam.fieldOfView = val ? sniperFieldOfView : normalFieldOfView;
        if (val) GameInputController.instance?.sniperViewAngleSlider?.SetValueWithoutNotify(sniperFieldOfView);
        GameInputController.instance?.EnterSniperMode(isInSniperMode);
        if (GameWindow.instance is { } hud && hud) hud.OnEnterSniperMode(isInSniperMode);
    }

    public void OnSniperViewAngleSliderChange(float val)
    {
        if (cam != null) cam.fieldOfView = val;
    }

    public void ResetInitAngles()
    {
        GameInputController.instance?.UpdBaseMoveOffset(Vector2.Zero);
        if (ourPlayer) initAngles.Y = ourPlayer!.Transform.EulerAngles.Y;
    }

    /// <summary>The world point under the aim mark, 300 units out at most (melee weapons and turrets ask).</summary>
    public Vector3 GetCamLookBulletPoint()
    {
        if (cam == null) return Transform.Position + Transform.Forward * 300f;
        var ray = cam.ScreenPointToRay(AimMark.ScreenPosition);
        return Physics.RayCast(ray.Origin, ray.Direction, out var hit, 300f, layerMask, QueryTriggers.Include) ? hit.Point : ray.GetPoint(300f);
    }

    /// <summary>Leaving the match: the camera comes off the character so it survives its removal.</summary>
    public void OnGoToMainMenu()
    {
        Disable();
        Transform.SetParent(null, true);
    }

    private void OnRotationStarted()
    {
        if (camInitAng != -1f || !ourPlayer) return;
        initAngles.Y = ourPlayer!.Transform.EulerAngles.Y;
        camInitAng = initAngles.Y == -1f ? 0f : initAngles.Y;
        allowUpdate = true;
    }

    private void OnRotationFinished() { }

    private void OnMatchFinidhed()
    {
        if (!Enabled) return;
        Transform.SetParent(null, true);
        Enabled = false;
        EnterSniperMode(false);
    }

    private void OnContinueMatch()
    {
        // The match end switched this rig off; when it is still the player's view it comes back on.
        if (Enabled) AttachCamera();
        else if (CarOrPlayerSwitcher.instance is { } cameras && cameras && cameras.IsActiveCamera(this)) Enable();
    }

    private void OnWeaponSwitched()
    {
        if (IsActiveAndEnabled) AttachCamera();
    }

    private void AttachCamera()
    {
        if (!ourPlayer || ourPlayer!.FPSCameraPosition is not { } point) return;
        Transform.SetParent(point, false);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
    }

    protected override void OnLateUpdate()
    {
        if (!allowUpdate || !ourPlayer) return;
        var input = GameInputController.instance;
        var target = input != null ? new Vector3(input.moveOffset.X, input.moveOffset.Y, 0f) : Vector3.Zero;
        var smooth = SmoothTime;
        if (smooth > 0f) moveOffset = Mathx.SmoothDamp(moveOffset, target, ref refVel, smooth, Time.Delta);
        else
        {
            moveOffset = target;
            refVel = Vector3.Zero;
        }
        ourPlayer!.Transform.SetLocalEulerY(initAngles.Y + moveOffset.X);
        ourPlayer.characterAnimation?.topBody?.SetLocalEulerX(-moveOffset.Y);
        if (cam != null && aim.Due()) aim.Update(cam, ourPlayer, layerMask, AimOriginForward);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        GameController.MatchFinidhed -= OnMatchFinidhed;
        GameController.ContinueMatch -= OnContinueMatch;
        if (subscribedInput)
        {
            GameInputController.RotationStarted -= OnRotationStarted;
            GameInputController.RotationFinished -= OnRotationFinished;
        }
        if (ourPlayer && ourPlayer!.playerWeaponManager != null) ourPlayer.playerWeaponManager.WeaponSwitched -= OnWeaponSwitched;
    }
}
