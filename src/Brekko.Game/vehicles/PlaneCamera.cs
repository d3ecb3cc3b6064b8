using System.Collections;
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Game.character;

namespace Brekko.Game.vehicles;

/// <summary>
/// The plane rig: it rides at the plane's camera offset in the plane's own axes and turns with it. The pilot's
/// view trails a little, easing towards the place and the turn; a passenger's sits exactly there.
/// </summary>
public sealed class PlaneCamera : BaseCamera
{
    public float m_FOVOnBoost = 80f;
    public float m_BoostFovTransitionDuration = 1f;
    public float m_DefaultFOV = 60f;
    [NonSerialized] public Transform? m_Character;
    [NonSerialized] public Vector3 m_CharacterOffset = new(0f, 1f, -6f);
    public float m_LerpFactor = 6f;
    [NonSerialized] public bool asPassenger;
    private Routine? fovRoutine;
    private bool tookDefaultFov;

    public override void Enable()
    {
        base.Enable();
        if (!tookDefaultFov && cam != null)
        {
            m_DefaultFOV = cam.fieldOfView;
            tookDefaultFov = true;
        }
        Snap();
    }

    public override void Disable() => Enabled = false;

    public override void SetTarget(Transform? target) => SeTarget(target, asPassenger);

    /// <summary>Follows this plane from now on; the camera comes off any parent.</summary>
    public void SeTarget(Transform? target, bool isPassenger)
    {
        m_Character = target;
        asPassenger = isPassenger;
        Transform.SetParent(null, true);
        if (target?.SceneObject.GetComponent<PlaneController>() is { } plane) m_CharacterOffset = plane.cameraOffset;
    }

    private Vector3 Wanted()
    {
        var t = m_Character!;
        var o = m_CharacterOffset;
        return t.Position + t.Right * o.X + t.Up * o.Y + t.Forward * o.Z;
    }

    private void Snap()
    {
        if (m_Character == null || !m_Character) return;
        Transform.SetPositionAndRotation(Wanted(), m_Character.Rotation);
    }

    // Both views move after the frame's updates: moved in the physics step, the pilot's view stuttered against
    // the plane drawn between steps. The pilot's easing per second stays the physics step's.
    protected override void OnLateUpdate() => UpdateCam(Time.Delta);

    public void UpdateCam(float dt)
    {
        if (m_Character == null || !m_Character) return;
        var p = Wanted();
        if (!Mathx.IsFinite(p)) return;
        if (asPassenger)
        {
            Transform.SetPositionAndRotation(p, m_Character.Rotation);
            return;
        }
        var k = Mathx.Clamp01(dt * m_LerpFactor);
        Transform.SetPositionAndRotation(Mathx.Lerp(Transform.Position, p, k), Quat.Lerp(Transform.Rotation, m_Character.Rotation, k));
    }

    /// <summary>Widens the view for a boost, or back.</summary>
    public void SetBoostView(bool mode)
    {
        if (fovRoutine != null) StopRoutine(fovRoutine);
        if (cam == null) return;
        fovRoutine = StartRoutine(Fov(cam.fieldOfView, mode ? m_FOVOnBoost : m_DefaultFOV));
    }

    private IEnumerator Fov(float from, float to)
    {
        var span = MathF.Abs(m_FOVOnBoost - m_DefaultFOV);
        var duration = span > 0f ? m_BoostFovTransitionDuration * MathF.Abs(to - from) / span : 0f;
        var t = 0f;
        while (t < duration && cam != null)
        {
            cam.fieldOfView = Mathx.Lerp(from, to, t / duration);
            yield return null;
            t += Time.Delta;
        }
        if (cam != null) cam.fieldOfView = to;
    }
}
