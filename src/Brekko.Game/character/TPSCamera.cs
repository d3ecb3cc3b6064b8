/*
 * Builds a chain of pivotParent, pivot and this object: the first follows the character and
 * carries yaw, the second carries pitch, height and shoulder offset, the last is the camera's
 * place. Enable and OnStart lay the chain out through SetUpPivotsPos. After that OnLateUpdate
 * turns summed drags into angles, lets RaycastPivotPosition place the pivot, then lets Raycast
 * place the camera behind it. Both steps read currentSettings, which SwitchMode replaces, and
 * carry their smoothing state from frame to frame in fields.
 */
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Engine.Physics;
using Brekko.Game.frontend;
using Brekko.Game.match;

namespace Brekko.Game.character;

/// <summary>
/// The over-the-shoulder rig: it orbits a pivot above and to the right of the own character. Drags turn the
/// orbit and tilt it within limits; the camera stands a set distance behind the pivot and comes closer when
/// probes toward the corners of its near rectangle meet geometry, and the shoulder offset shrinks near walls.
/// </summary>
public sealed class TPSCamera : BaseCamera
{
    private const float EnableFieldOfView = 60f;

    public TPSCamSettings[] SettingsList = [];
    public TPSCamSettings currentSettings = new();
    public Transform? pivotParent;
    public Transform? pivot;
    public int LayerCast = -1;
    public float normalFieldOfView = 65f;
    public float sniperFieldOfView = 18f;
    public float smoothTime2 = 0.025f;
    public float sensitivityX = 1.38f;
    public float sensitivityMultiplayer = 1f;
    public float w = 0.3f;
    public float h = 0.18f;

    /// <summary>
    /// bigMouseDelta is the running sum of scaled drags, prevBigMouseDelta the smoothed value the
    /// angles are made from, and bufSpeed the smoothing velocity of both axes.
    /// </summary>
    [NonSerialized] public Vector2 smallMouseDelta, bigMouseDelta, prevBigMouseDelta, bufSpeed;
    [NonSerialized] public float startParentAng, startPivotAng, angX, angY;
    [NonSerialized] public float prevClosestDistance, currentClosestDistance, closestDistance, distanceVel;
    [NonSerialized] public Vector3 relVel;
    [NonSerialized] public Vector3 centerRect, leftTop, leftBottom, rightBottom, rightTop;
    [NonSerialized] public Vector3 pivotRelCenter;
    [NonSerialized] public float curShoulderLength, bufShoulderLength;
    [NonSerialized] public readonly AimTracker aim = new();

    /// <summary>
    /// Drag scale that shrinks with the zoom, so aiming slows as the view narrows: 0.55 normally,
    /// and 0.55 * 18 / 65, about 0.15, at the default sniper field of view.
    /// </summary>
    public float SniperK => isInSniperMode && cam != null && normalFieldOfView > 0f ? 0.55f * cam.fieldOfView / normalFieldOfView : 0.55f;

    private static CharacterMotor? ourPlayer => GameController.instance && GameController.instance!.OurPlayer ? GameController.instance.OurPlayer : null;

    /// <summary>
    /// Clears the summed drag and takes the character's yaw as the zero of the orbit, so the view
    /// starts out facing the way the character does.
    /// </summary>
    public override void Enable()
    {
        base.Enable();
        if (cam != null)
        {
            cam.fieldOfView = EnableFieldOfView;
            cam.near = 0.3f;
        }
        prevBigMouseDelta = bigMouseDelta = Vector2.Zero;
        bufSpeed = Vector2.Zero;
        if (ourPlayer is { } p) startParentAng = p.Transform.EulerAngles.Y;
        SetUpPivotsPos();
    }

    public override void Disable() => Enabled = false;

    /// <summary>
    /// A toggle: a second call leaves sniper mode. The slider is set without notifying, so its
    /// change handlers don't run in answer to this.
    /// </summary>
    public override void EnterSniperMode()
    {
        isInSniperMode = !isInSniperMode;
        if (cam != null) cam.fieldOfView = isInSniperMode ? sniperFieldOfView : normalFieldOfView;
        if (isInSniperMode) GameInputController.instance?.sniperViewAngleSlider?.SetValueWithoutNotify(sniperFieldOfView);
        GameInputController.instance?.EnterSniperMode(isInSniperMode);
        if (GameWindow.instance is { } hud && hud) hud.OnEnterSniperMode(isInSniperMode);
    }

    /// <summary>
    /// Takes the first entry of the mode. Only the pivot height is applied here; shoulder offset,
    /// distance and pitch limits are picked up by the next OnLateUpdate.
    /// </summary>
    public void SwitchMode(CamMode mode)
    {
        if (currentSettings.normalDistanceFromPivotToCamera == 0f) return;
        var next = Array.Find(SettingsList, s => s != null && s.mode == mode);
        // A mode without an entry keeps the settings in use.
        if (next == null) return;
        currentSettings = next;
        pivot?.SetLocalPositionY(currentSettings.pivotHeight);
    }

    public void ToggleModes() => SwitchMode(currentSettings.mode == CamMode.TPSnear ? CamMode.TPSnormal : CamMode.TPSnear);

    protected override void OnEnable()
    {
        if (cam != null) cam.near = 0.3f;
        if (GameController.instance) GameController.instance!.cameraMode = CameraMode.TPS;
        if (pivot != null) Transform.SetParent(pivot, true);
    }

    protected override void OnStart()
    {
        TakeCamera();
        if (GameController.instance) GameController.instance!.cameraMode = CameraMode.TPS;
        SetUpPivotsPos();
    }

    /// <summary>
    /// Puts the rig in its unobstructed pose and restarts the distance smoothing. Pivots that
    /// already exist are reused, so it can run again.
    /// </summary>
    private void SetUpPivotsPos()
    {
        var s = currentSettings;
        pivotParent ??= new SceneObject("TPSCameraPivots").Transform;
        pivot ??= new SceneObject("pivot").Transform;
        if (ourPlayer is { } p && pivotParent.Parent == null) pivotParent.Position = p.Transform.Position;
        pivot.Position = pivotParent.Position + pivotParent.Right * s.pivotShoulderLength + pivotParent.Up * s.pivotHeight;
        pivot.LocalRotation = Quat.Euler(s.pivotXAngle, 0f, 0f);
        startPivotAng = pivot.LocalEulerAngles.X;
        pivot.SetParent(pivotParent, true);
        prevClosestDistance = currentClosestDistance = s.normalDistanceFromPivotToCamera;
        bufShoulderLength = s.pivotShoulderLength;
        Transform.SetParent(pivot, true);
        // At the scene root the rig takes no rotation from another object; OnLateUpdate copies
        // just the character's position.
        pivotParent.SetParent(null, true);
        pivotParent.LocalScale = Vector3.One;
        Transform.Position = pivot.Position - pivot.Forward * s.normalDistanceFromPivotToCamera;
        relVel = Vector3.Zero;
        distanceVel = 0f;
    }

    protected override void OnLateUpdate()
    {
        // Without an own character the rig stands still and drags are not summed.
        if (ourPlayer is not { } player || pivot == null || pivotParent == null) return;
        var s = currentSettings;
        var dt = Time.Delta;
        var input = GameInputController.instance;
        smallMouseDelta = (input != null ? input.mouseDelta : Vector2.Zero) * SniperK;
        pivotParent.Position = player.Transform.Position;
        bigMouseDelta.X += smallMouseDelta.X;
        var pitch = pivot.LocalEulerAngles.X;
        // Euler pitch is read as 0 to 360, so the upper limit of -85 is compared as 275. Past a
        // limit, drags that push further are not summed; otherwise the player would have to undo
        // the surplus before the view turned back.
        var blocked = pivot.Forward.Y <= 0f
            ? pitch >= s.maxTopAng && pitch < 180f && smallMouseDelta.Y < 0f
            : pitch <= s.maxBottompAng + 360f && pitch > 180f && smallMouseDelta.Y > 0f;
        if (!blocked) bigMouseDelta.Y += smallMouseDelta.Y;
        float vx = bufSpeed.X, vy = bufSpeed.Y;
        prevBigMouseDelta = new Vector2(
            Mathx.SmoothDamp(prevBigMouseDelta.X, bigMouseDelta.X, ref vx, smoothTime2, dt),
            Mathx.SmoothDamp(prevBigMouseDelta.Y, bigMouseDelta.Y, ref vy, smoothTime2, dt)) * sensitivityMultiplayer;
        bufSpeed = new Vector2(vx, vy);
        var width = Math.Max(1, Screen.Width);
        // A summed drag of one screen width turns the orbit 1.38 * 360 = 496.8 degrees at the
        // default sensitivity.
        angX = sensitivityX * (prevBigMouseDelta.X / width * 360f);
        pivotParent.SetEulerY(startParentAng + angX);
        // Divides by the width too, so both axes turn equally per pixel; the minus makes a
        // positive drag look up. Taking startPivotAng off the limits keeps angY + startPivotAng
        // within them: with a start of 3.28, angY runs from -88.28 to 71.72.
        angY = Math.Clamp(sensitivityX * (prevBigMouseDelta.Y / width * -360f), s.maxBottompAng - startPivotAng, s.maxTopAng - startPivotAng);
        pivot.SetLocalEulerX(angY + startPivotAng + s.pivotXAngle);
        player.characterAnimation?.topBody?.SetLocalEulerX(angY + startPivotAng);
        // Must come before Raycast, which builds its probe corners from this object's right and
        // up.
        Transform.LookAt(pivot.Position);
        RaycastPivotPosition(s, dt);
        Raycast(s, dt);
        if (cam != null && aim.Due())
        {
            input?.ShowInvObjInteractBtn(false);
            player.SetTargetAndLookPoint(cam.Transform.Position + cam.Transform.Forward * 9f, isInSniperMode, false);
            aim.Update(cam, player, LayerCast, 0f);
        }
    }

    /// <summary>
    /// Slides the pivot sideways from above the character, stopping at 80% of the way to a wall:
    /// one met at 0.5 gives an offset of 0.4. The offset is eased, closing 0.4 of the gap in a 0.02
    /// s frame.
    /// </summary>
    private void RaycastPivotPosition(TPSCamSettings s, float dt)
    {
        pivotRelCenter = new Vector3(pivotParent!.Position.X, pivotParent.Position.Y + pivot!.LocalPosition.Y, pivotParent.Position.Z);
        var right = pivot.Right;
        curShoulderLength = Physics.RayCast(pivotRelCenter, right, out var hit, s.pivotShoulderLength, LayerCast)
            ? Vector3.Distance(pivotRelCenter, hit.Point) * 0.8f
            : s.pivotShoulderLength;
        bufShoulderLength = Mathx.Lerp(bufShoulderLength, curShoulderLength, dt * 20f);
        pivot.Position = pivotRelCenter + right * bufShoulderLength;
    }

    /// <summary>
    /// Measures a hit by its depth along the camera line, not its straight distance, and only ever
    /// lowers currentClosestDistance; Raycast therefore resets that to the full distance before the
    /// four probes.
    /// </summary>
    private void Probe(Vector3 pivotPos, Vector3 corner, Vector3 back)
    {
        if (!Physics.LineCast(pivotPos, corner, out var hit, LayerCast)) return;
        var d = MathF.Abs(Vector3.Dot(hit.Point - pivotPos, back));
        if (d < currentClosestDistance) currentClosestDistance = d;
    }

    private void Raycast(TPSCamSettings s, float dt)
    {
        var pivotPos = pivot!.Position;
        var forward = pivot.Forward;
        // The corners are set at the full distance, not at the camera's present place, so the
        // probes also tell when there is room to move back out. w and h are half sizes.
        centerRect = pivotPos - forward * s.normalDistanceFromPivotToCamera;
        var r = Transform.Right;
        var u = Transform.Up;
        leftTop = centerRect - r * w + u * h;
        leftBottom = centerRect - r * w - u * h;
        rightBottom = centerRect + r * w - u * h;
        rightTop = centerRect + r * w + u * h;
        currentClosestDistance = s.normalDistanceFromPivotToCamera;
        // Project the hits onto the line the camera stands on; a camera sitting on the pivot has no line
        // of its own yet, so the unobstructed one is used.
        var back = Transform.Position - pivotPos;
        back = back.LengthSquared() > 1e-8f ? Vector3.Normalize(back) : -forward;
        Probe(pivotPos, leftTop, back);
        Probe(pivotPos, rightTop, back);
        Probe(pivotPos, leftBottom, back);
        Probe(pivotPos, rightBottom, back);
        closestDistance = Mathx.SmoothDamp(prevClosestDistance, currentClosestDistance, ref distanceVel, s.camDistanceSpeed, dt);
        prevClosestDistance = currentClosestDistance;
        var target = pivotPos - forward * closestDistance;
        var movingOut = Vector3.Distance(Transform.Position, pivotPos) < Vector3.Distance(target, pivotPos);
        // The smoothing time is a count of frames: 5 when closing in, 15 when backing away. The
        // camera thus leaves an obstacle's far side quickly and returns gently; at 0.02 s a frame
        // that is 0.1 s against 0.3 s.
        Transform.Position = Mathx.SmoothDamp(Transform.Position, target, ref relVel, (movingOut ? 15f : 5f) * dt, dt);
        if (cam != null) cam.near = 0.01f;
        Transform.LookAt(pivotPos);
    }
}
