/*
 * Keeps a camera on an orbit around a look point above its target. SetTarget comes first: it picks
 * the settings, creates the look object and resets angles and zoom. Each late update then takes
 * input in Orbit, turns the look object (through Swing for targets with a full vehicle root), gets
 * the pull-in factor from RaycastK and sets the camera in Place. Orbit and Swing share the yaw x
 * and pitch y, in degrees, so that a drag and the automatic swing continue from each other.
 */
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Engine.Physics;
using Brekko.Engine.Physics.Vehicles;
using Brekko.Game.character;

namespace Brekko.Game.vehicles;

/// <summary>
/// The camera rig of cars, motorbikes and seatable props: it orbits with drags, zooms with the wheel or a
/// pinch, swings behind the moving vehicle by itself (in front when it reverses), moves back with speed and
/// pulls in when scenery stands between the vehicle and the camera.
/// </summary>
public sealed class CarCamera : BaseCamera
{
    public const float MinZoom = -0.6f, MaxZoom = 2f;
    public const int HitBufferSize = 10;

    [NonSerialized] public CarCamParams camParams = new();
    public float xInputAxis, yInputAxis, zInputAxis;
    [NonSerialized] public Transform? tr;
    [NonSerialized] public VehicleRoot? vp;
    [NonSerialized] public Transform? target;
    [NonSerialized] public Vehicle? targetVeh;
    [NonSerialized] public PhysicsBody? targetBody;
    [NonSerialized] public Vector3 lookDir;
    [NonSerialized] public Transform? lookObj;
    [NonSerialized] public bool asPassenger;
    /// <summary>Scenery that pulls the camera in.</summary>
    public int rayHitLayers = -1;
    /// <summary>
    /// Pull-in factor smoothed across frames; 1 means full distance.
    /// </summary>
    [NonSerialized] public float k2 = 1f;
    [NonSerialized] public RayHit[] hits = new RayHit[HitBufferSize];
    [NonSerialized] public float x, y;
    [NonSerialized] public float prevScale = 1f;
    /// <summary>
    /// Zoom as a share of the base distance: with 7.12, -0.6 leaves 2.848 and 2 gives 21.36.
    /// </summary>
    [NonSerialized] public float scaleDist;

    public override void Enable()
    {
        TakeCamera();
        tr = Transform;
        Transform.SetParent(null, true);
        if (cam != null)
        {
            cam.near = 0.3f;
            cam.fieldOfView = 60f;
        }
        Enabled = true;
    }

    public override void Disable() => Enabled = false;

    public void SetTarget(Transform? newTarget, bool passenger)
    {
        SetTarget(newTarget);
        asPassenger = passenger;
    }

    public override void SetTarget(Transform? newTarget)
    {
        target = newTarget;
        targetVeh = newTarget?.SceneObject.GetComponent<Vehicle>();
        // A target that is neither a car nor a prop keeps the settings already in use.
        camParams = targetVeh switch
        {
            CarController car => car.camFollowSettings,
            GeneralSitableObject prop => prop.camFollowSettings,
            _ => camParams,
        };
        Initialize();
    }

    private void Initialize()
    {
        if (lookObj == null || !lookObj) lookObj = new SceneObject("Camera Looker").Transform;
        if (target != null)
        {
            vp = target.SceneObject.GetComponent<VehicleRoot>();
            targetBody = target.SceneObject.GetComponent<PhysicsBody>();
            lookObj.Rotation = Quat.Euler(camParams.angle, target.EulerAngles.Y, 0f);
        }
        // Reading the angles back from the look object makes the orbit start from the pose just
        // set.
        var e = lookObj.EulerAngles;
        x = e.Y;
        y = SignedPitch(e.X);
        scaleDist = 0f;
        prevScale = 1f;
    }

    /// <summary>
    /// Maps 350 to -10, so that an upward pitch is compared with Orbit's limits as a negative
    /// number.
    /// </summary>
    private static float SignedPitch(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    protected override void OnLateUpdate() => UpdateCam(Time.Delta);

    /// <summary>One step of the rig; the full mode for package vehicles, the seat mode for the rest.</summary>
    public void UpdateCam(float dt)
    {
        var panel = CarInputController.instance;
        var full = vp != null && vp.normalNode != null;
        Orbit(panel);
        if (lookObj == null) return;
        if (full) Swing(panel, dt);
        else lookObj.Rotation = Quat.Slerp(lookObj.Rotation, Quat.Euler(y, x, 0f), dt * 20f);
        if (target == null || !target || !target.SceneObject.ActiveInHierarchy || (full && targetBody == null)) return;
        // With no axis set the view looks forward. Back view sets yInputAxis to -1, which gives
        // (0, 0, -1) and puts the camera on the other side of the look point.
        var wanted = xInputAxis != 0f || yInputAxis != 0f
            ? Vector3.Normalize(new Vector3(xInputAxis, full ? 0f : zInputAxis, yInputAxis))
            : Vector3.UnitZ;
        lookDir = Vector3.Lerp(lookDir, wanted, 0.1f);
        lookObj.Position = TargetPosition() + Vector3.UnitY * camParams.height;
        var k = RaycastK(dt);
        var d = camParams.diastance;
        // At speed 20 with the default settings this adds 0.2 * 7.12 * 0.5 = 0.712.
        var speedTerm = full ? (vp!.Speed / 100f) * d * camParams.speedDistanceK : 0f;
        var dist = k * (d + d * scaleDist + speedTerm);
        if (!float.IsFinite(dist)) dist = d;
        Place(dist);
    }

    private Vector3 TargetPosition() => targetBody != null && targetBody ? targetBody.RenderPosition : target!.Position;

    private void Orbit(CarInputController? panel)
    {
        var drag = panel != null ? panel.currentMouseDrag : Vector2.Zero;
        // Both axes are divided by the width, so equal drags turn equally and a full width is one
        // turn; the minimum of 1 avoids dividing by zero.
        float w = Math.Max(1, Screen.Width);
        if (float.IsFinite(drag.X) && float.IsFinite(drag.Y))
        {
            x += drag.X / w * 360f;
            y -= drag.Y / w * 360f;
        }
        if (x < -360f) x += 360f;
        if (x > 360f) x -= 360f;
        if (y < -360f) y += 360f;
        if (y > 360f) y -= 360f;
        // Pitch is held between -30 and 89. The last case catches upward pitches written as 271 to
        // 330: 300 means -60 and becomes -30.
        if (y > 89f && y <= 179f) y = 89f;
        else if (y < -30f) y = -30f;
        else if (y >= 271f && y <= 330f) y = -30f;
        var scale = panel != null ? panel.currentScale : 1f;
        if (!float.IsFinite(scale)) scale = 1f;
        // A scale of 1 means no zoom input. Otherwise only the change since the last frame counts:
        // 1 to 1.2 takes 0.2 off the zoom, then 1.3 another 0.1. Returning to 1 resets the base
        // for the next gesture.
        if (scale != 1f)
        {
            scaleDist -= scale - prevScale;
            prevScale = scale;
        }
        else
        {
            prevScale = 1f;
        }
        scaleDist = Mathx.Clamp(scaleDist, MinZoom, MaxZoom);
    }

    /// <summary>
    /// While the user orbits, the view eases to the dragged angles; otherwise it turns towards the
    /// direction of travel. A car's VelMagnitude is 0 on clients that do not own it, so there the
    /// automatic swing does not start.
    /// </summary>
    private void Swing(CarInputController? panel, float dt)
    {
        if (panel != null && panel.isOrbitingCam)
        {
            lookObj!.Rotation = Quat.Slerp(lookObj.Rotation, Quat.Euler(y, x, 0f), dt * 20f);
            return;
        }
        if (targetVeh == null || target == null) return;
        var speed = targetVeh.VelMagnitude();
        if (speed < 0.02f) return;
        var yaw = target.EulerAngles.Y + (targetVeh.VelLocalSign() >= 0f ? 0f : 180f);
        // Faster travel swings faster, up to speed 30: at dt 0.02, speed 10 gives 0.04 and speed
        // 30 or more gives 0.12.
        var t = 2f * dt * Mathx.Clamp(speed / 10f, 0.001f, 3f);
        var r = Quat.Slerp(lookObj!.Rotation, Quat.Euler(camParams.angle, yaw, 0f), t);
        // Rebuilding from pitch and yaw drops any roll the blend brought in.
        var e = Quat.ToEuler(r);
        lookObj.Rotation = Quat.Euler(e.X, e.Y, 0f);
        x = e.Y;
        y = SignedPitch(e.X);
    }

    private void Place(float dist)
    {
        var look = lookObj!;
        var worldDir = look.TransformDirection(lookDir);
        // Blending between front and back views can pass close to zero length, which gives no
        // direction to look along.
        if (worldDir.LengthSquared() < 1e-8f) worldDir = look.Forward;
        Transform.Position = look.Position - worldDir * dist;
        Transform.Rotation = Quat.LookRotation(worldDir, look.Up);
    }

    /// <summary>The pull-in factor: quick towards an obstacle, slow back out; the vehicle's own colliders never count.</summary>
    public float RaycastK(float dt)
    {
        // The ray runs towards where the camera stood after the last Place, because this step's
        // placement needs the factor first.
        var look = lookObj!.Position;
        var toCam = Transform.Position - look;
        var wanted = 1f;
        var full = camParams.diastance + camParams.diastance * scaleDist;
        if (toCam.LengthSquared() > 1e-6f && full > 0f)
        {
            var n = Physics.RayCastAll(look, Vector3.Normalize(toCam), hits, 50f, rayHitLayers, QueryTriggers.Ignore);
            var nearest = float.PositiveInfinity;
            var root = target?.Root;
            for (var i = 0; i < n; i++)
            {
                var h = hits[i];
                if (root != null && h.Transform.Root == root) continue;
                if (h.Collider.GetComponentInParent<CharacterMotor>() != null) continue;
                // The nearest hit is searched for, so the order of the buffer does not matter.
                if (h.Distance < nearest) nearest = h.Distance;
            }
            // Stops a tenth short of the obstacle: one at 4 with a full distance of 7.12 gives
            // about 0.51, while one well beyond the camera clamps to 1.
            if (float.IsFinite(nearest)) wanted = Mathx.Clamp(0.9f * nearest / full, 0.05f, 1f);
        }
        k2 = Mathx.Lerp(k2, wanted, wanted < k2 ? dt * 10f : dt * 3f);
        // A non-finite value would survive every later blend, so it is reset here.
        if (!float.IsFinite(k2)) k2 = 1f;
        // The near plane shrinks with the pull-in so close surroundings are not cut away: 0.8
        // gives 0.12, and 0.6 or less gives 0.09.
        if (cam != null) cam.near = k2 > 0.95f ? 0.3f : Mathx.Clamp(k2 * 0.3f * 0.5f, 0.09f, 1f);
        return k2;
    }

    /// <summary>The look-back view of the scene's controls.</summary>
    public void EnterBackViewMode() => yInputAxis = -1f;

    public void OutFromBackViewMode() => yInputAxis = 1f;

    /// <summary>
    /// The exact comparison holds because EnterBackViewMode assigns this very value.
    /// </summary>
    public bool IsInBackViewMode() => yInputAxis == -1f;
}
