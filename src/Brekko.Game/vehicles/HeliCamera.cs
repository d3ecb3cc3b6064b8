using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Game.character;

namespace Brekko.Game.vehicles;

/// <summary>
/// The helicopter rig: it stands behind the helicopter's look point at the helicopter's distance and height,
/// swings round to the helicopter's heading and rises and sinks with it, both eased, and looks at the point.
/// </summary>
public sealed class HeliCamera : BaseCamera
{
    [NonSerialized] public HeliCamSetings curSettings = new();
    [NonSerialized] public Transform? target;
    [NonSerialized] public HelicopterController? heli;
    /// <summary>How fast the rig turns to the helicopter's heading, per second; 0 would never turn.</summary>
    public float rotationDamping = 3f;
    /// <summary>How fast the rig follows the helicopter's height, per second; 0 would never rise.</summary>
    public float heightDamping = 2f;

    public override void Disable() => Enabled = false;

    public override void SetTarget(Transform? newTarget)
    {
        if (newTarget?.SceneObject.GetComponent<HelicopterController>() is { } h) SeTarget(h);
    }

    /// <summary>Follows this helicopter from now on; the camera comes off any parent and jumps behind it.</summary>
    public void SeTarget(HelicopterController h)
    {
        heli = h;
        target = h.camLookPoint ?? h.Transform;
        curSettings = h.cameraSettings;
        Transform.SetParent(null, true);
        Snap();
    }

    private void Snap()
    {
        if (target == null) return;
        var yaw = target.EulerAngles.Y;
        Place(yaw, target.Position.Y + curSettings.height);
    }

    protected override void OnLateUpdate() => UpdateCam(Time.Delta);

    public void UpdateCam(float dt)
    {
        if (target == null || !target) return;
        var yaw = Mathx.LerpAngle(Transform.EulerAngles.Y, target.EulerAngles.Y, rotationDamping * dt);
        var height = Mathx.Lerp(Transform.Position.Y, target.Position.Y + curSettings.height, heightDamping * dt);
        Place(yaw, height);
    }

    private void Place(float yaw, float height)
    {
        var back = Quat.Rotate(Quat.Euler(0f, yaw, 0f), Vector3.UnitZ) * curSettings.distance;
        var p = target!.Position - back;
        p.Y = height;
        if (!Mathx.IsFinite(p)) return;
        Transform.Position = p;
        var look = target.Position - p;
        if (look.LengthSquared() > 1e-6f) Transform.Rotation = Quat.LookRotation(Vector3.Normalize(look), Vector3.UnitY);
    }
}
