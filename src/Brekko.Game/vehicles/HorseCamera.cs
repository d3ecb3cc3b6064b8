using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Game.character;

namespace Brekko.Game.vehicles;

/// <summary>
/// The horse rig: it follows behind the horse at the horse's distance and height, swinging round to its
/// heading and rising and sinking with it, and looks at a point above the horse at the horse's pitch. Its
/// easing uses the physics step whatever the frame time. View 2 is a fixed view over the scene.
/// </summary>
public sealed class HorseCamera : BaseCamera
{
    [NonSerialized] public Transform? target;
    [NonSerialized] public CarCamParams camFollowSettings = new();
    /// <summary>0 and 1 follow the horse; 2 is the fixed view.</summary>
    public byte typeOfCameraView;
    public float initNearDistance = 8f;
    [NonSerialized] public float distance;
    [NonSerialized] public float rotationDamping = 5.5f;
    public float distanceDamping = 2f;
    [NonSerialized] public float wantedDistance;
    [NonSerialized] public float deltaTime;
    [NonSerialized] public Vector3 fixedCarPos;
    [NonSerialized] public float FixTime;
    private bool ran;

    public override void Enable()
    {
        TakeCamera();
        Transform.SetParent(null, true);
        Enabled = true;
    }

    public override void Disable() => Enabled = false;

    public override void SetTarget(Transform? newTarget) => SeTarget(newTarget);

    public void SeTarget(Transform? newTarget)
    {
        target = newTarget;
        if (newTarget?.SceneObject.GetComponent<HorseController>() is { } horse) camFollowSettings = horse.camFollowSettings;
        fixedCarPos = Transform.Position;
        FixTime = Time.Now;
        if (target == null) return;
        // The rig starts behind the horse at its height rather than gliding in from the on-foot view.
        var back = Quat.Rotate(Quat.Euler(0f, target.EulerAngles.Y, 0f), Vector3.UnitZ) * camFollowSettings.diastance;
        Transform.Position = target.Position - back + Vector3.UnitY * camFollowSettings.height;
    }

    /// <summary>The distance for a speed share (the scene's controls).</summary>
    public void updateDistance(float carSpeedCoefficient) => wantedDistance = (carSpeedCoefficient + 1f) * initNearDistance;

    protected override void OnLateUpdate() => UpdateCam();

    public void UpdateCam()
    {
        if (!ran)
        {
            ran = true;
            distance = wantedDistance = initNearDistance;
            rotationDamping = 7f;
        }
        deltaTime = Time.FixedDelta;
        if (typeOfCameraView == 2)
        {
            Transform.Position = Mathx.Lerp(fixedCarPos, new Vector3(0f, 15f, 0f), Mathx.Clamp01(Time.Now - FixTime));
            Transform.Rotation = Quat.LookRotation(Mathx.NormalizedOrZero(new Vector3(0f, 5f, 50f) - Transform.Position), Vector3.UnitY);
            return;
        }
        if (target == null || !target) return;
        var yaw = Mathx.LerpAngle(Transform.EulerAngles.Y, target.EulerAngles.Y, rotationDamping * deltaTime);
        distance = Mathx.Lerp(camFollowSettings.diastance, wantedDistance, distanceDamping * deltaTime);
        var height = Mathx.Lerp(Transform.Position.Y, target.Position.Y + camFollowSettings.height, deltaTime * 7f);
        var p = target.Position - Quat.Rotate(Quat.Euler(0f, yaw, 0f), Vector3.UnitZ) * distance;
        p.Y = height;
        if (!Mathx.IsFinite(p)) return;
        Transform.Position = p;
        var look = target.Position + Vector3.UnitY * camFollowSettings.height - p;
        if (look.LengthSquared() < 1e-6f) return;
        var e = Quat.ToEuler(Quat.LookRotation(Vector3.Normalize(look), Vector3.UnitY));
        Transform.Rotation = Quat.Euler(camFollowSettings.angle, e.Y, 0f);
    }
}
