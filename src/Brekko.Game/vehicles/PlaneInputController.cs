using System.Numerics;
using Brekko.Engine;
using Brekko.Game.character;
using Brekko.Game.match;

namespace Brekko.Game.vehicles;

/// <summary>
/// The plane panel of the HUD: its stick pitches and rolls the plane, two engine buttons set the throttle, the
/// gun button fires the mounted gun, and a released stick levels the plane after a while. Desktop keys move
/// the stick and press the buttons. It flies only the pilot's own plane: a passenger's panel moves nothing,
/// where it would otherwise push its own copy of a plane that another client flies.
/// </summary>
public sealed class PlaneInputController : VehiclePanel, IJoystickListener
{
    /// <summary>The throttle while the slower button is held, after it, while the faster one is held, and after that.</summary>
    public const float ThrottleStop = -0.001f, ThrottleIdle = 0.1f, ThrottleFull = 1f, ThrottleCruise = 0.8f;

    public JoystickController? myJoystick;
    [NonSerialized] public Vector2 joystickDelta;
    [NonSerialized] public PlaneController? myHeli;
    [NonSerialized] public PlaneController? m_Character;
    public EResetOrientationMethod m_ResetOrientationMethod = EResetOrientationMethod.AllAxis;
    public float m_ResetAllAxisTimeToWait = 1f;
    [NonSerialized] public float m_ResetAllAxisTimer;
    public float m_ResetPitchAxisTimeToWait = 1f;
    [NonSerialized] public float m_ResetPitchAxisTimer;
    public float m_ResetRollAxisTimeToWait = 1f;
    [NonSerialized] public float m_ResetRollAxisTimer;
    public PlaneCamera? m_TPSCamera;
    public FPSCamera? m_FPSCamera;
    [NonSerialized] public PlaneCamera? m_CurrentCamera;

    protected override Vehicle? Bound => myHeli;

    protected override void OnStart()
    {
        m_Character = myHeli;
        if (m_TPSCamera != null) m_CurrentCamera = m_TPSCamera;
    }

    protected override void OnDisable() => joystickDelta = Vector2.Zero;

    /// <summary>Binds the panel to the plane the own character sits in and shows what its seat allows.</summary>
    public void OnPlayerSit(bool asPassenger)
    {
        myHeli = Sit(asPassenger) as PlaneController;
        m_Character = myHeli;
        if (myJoystick != null) myJoystick.myInputListener = this;
        Show(shootBtn, myHeli != null && myHeli.Shootable());
        Show(window, !asPassenger);
        joystickDelta = Vector2.Zero;
        m_ResetAllAxisTimer = m_ResetPitchAxisTimer = m_ResetRollAxisTimer = 0f;
    }

    public void SetDelta(Vector2 d)
    {
        joystickDelta = float.IsFinite(d.X) && float.IsFinite(d.Y) ? d : Vector2.Zero;
        if (PilotsPlane() is { } plane) plane.delta = joystickDelta;
    }

    protected override void OnFixedUpdate()
    {
        if (PilotsPlane() is not { } plane) return;
        ReadStick(plane, Time.Delta);
        plane.Move(plane.Transform.Forward, false, false);
    }

    private void ReadStick(PlaneController plane, float dt)
    {
        var v = joystickDelta.Y;
        var h = joystickDelta.X;
        if (plane.IsDodging) return;
        if (v != 0f) plane.AddPitch(v);
        if (h != 0f) plane.AddRoll(-h, false);
        switch (m_ResetOrientationMethod)
        {
            case EResetOrientationMethod.AllAxis:
                if (v == 0f && h == 0f)
                {
                    m_ResetAllAxisTimer += dt;
                    if (m_ResetAllAxisTimer > m_ResetAllAxisTimeToWait) plane.ResetOrientation();
                }
                else m_ResetAllAxisTimer = 0f;
                break;
            case EResetOrientationMethod.PerAxis:
                if (v == 0f)
                {
                    m_ResetPitchAxisTimer += dt;
                    if (m_ResetPitchAxisTimer > m_ResetPitchAxisTimeToWait) plane.ResetPitch();
                }
                else m_ResetPitchAxisTimer = 0f;
                if (h == 0f)
                {
                    m_ResetRollAxisTimer += dt;
                    if (m_ResetRollAxisTimer > m_ResetRollAxisTimeToWait) plane.ResetRoll();
                }
                else m_ResetRollAxisTimer = 0f;
                break;
        }
    }

    // The two engine buttons: the first slows to a stop while held and idles after, the second gives full
    // throttle while held and cruises after.
    public void OnEngineUpBtnDown() => PilotsPlane()?.SetAccel(ThrottleStop);
    public void OnEngineUpBtnUp() => PilotsPlane()?.SetAccel(ThrottleIdle);
    public void OnEngineDownBtnDown() => PilotsPlane()?.SetAccel(ThrottleFull);
    public void OnEngineDownBtnUp() => PilotsPlane()?.SetAccel(ThrottleCruise);

    /// <summary>The bound plane while the own character flies it and this client owns it, else null.</summary>
    private PlaneController? PilotsPlane() => Driven(myHeli) is { IsMine: true } plane ? plane : null;
}
