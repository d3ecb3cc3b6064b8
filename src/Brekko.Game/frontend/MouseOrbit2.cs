/*
 * Keeps a yaw in x and a pitch in y, adds mouse movement to them, and rebuilds the camera's
 * rotation and position from both in late update. OnStart takes the starting angles from the
 * transform and freezes a physics body's rotation, so physics does not turn the camera as well.
 */
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Input;
using Brekko.Engine.Maths;
using Brekko.Engine.Physics;

namespace Brekko.Game.frontend;

/// <summary>A developer's orbit camera: the mouse turns it round a target, the wheel moves it in and out, walls pull it closer.</summary>
public sealed class MouseOrbit2 : Behaviour
{
    public Transform? target;
    public float distance = 5f;
    public float xSpeed = 120f;
    public float ySpeed = 120f;
    public float yMinLimit = -20f;
    public float yMaxLimit = 80f;
    public float distanceMin = 0.5f;
    public float distanceMax = 15f;
    public PhysicsBody? rb;
    [NonSerialized] public float x;
    [NonSerialized] public float y;

    protected override void OnStart()
    {
        var angles = Transform.EulerAngles;
        x = angles.Y;
        y = angles.X;
        rb ??= GetComponent<PhysicsBody>();
        if (rb != null) rb.constraints |= BodyConstraints.FreezeRotation;
    }

    protected override void OnLateUpdate()
    {
        if (target == null) return;
        // Yaw grows with distance: at the default speed and distance 5, an axis value of 1 adds
        // 120 * 5 * 0.02 = 12 degrees. The pitch step ignores distance.
        x += InputState.GetAxis("Mouse X") * xSpeed * distance * 0.02f;
        y -= InputState.GetAxis("Mouse Y") * ySpeed * 0.02f;
        y = Mathx.Clamp(ClampAngle(y), yMinLimit, yMaxLimit);
        var rotation = Quat.Euler(y, x, 0f);
        distance = Mathx.Clamp(distance - InputState.GetAxis("Mouse ScrollWheel") * 5f, distanceMin, distanceMax);
        if (Physics.LineCast(target.Position, Transform.Position, out var hit)) distance -= hit.Distance;
        Transform.Rotation = rotation;
        Transform.Position = target.Position + Vector3.Transform(new Vector3(0f, 0f, -distance), rotation);
    }

    /// <summary>
    /// Corrects by one full turn at most: 370 becomes 10 and -365 becomes -5.
    /// </summary>
    private static float ClampAngle(float angle)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return angle;
    }
}
