/*
 * Button handlers store what is held, and OnUpdate combines it once per frame and writes it to the
 * car. OnPlayerSit has to run first: it binds vehicle and carController, and without a car the
 * pedal handlers change only this panel's fields. OnUpdate derives steer and ebrake, then
 * CopyIntoCar hands over all four values, while boost and horn go to the car straight from their
 * handlers. Gesture results are left in public fields here. Writes to the car pass an OwnDrives
 * check first.
 */
using System.Collections;
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Input;
using Brekko.Engine.Maths;
using Brekko.Game.match;

namespace Brekko.Game.vehicles;

/// <summary>
/// The car panel of the HUD (cars, motorbikes, the plane-car, seatable props): its buttons become the car's
/// pedals, steering, handbrake, boost, horn and gun, and drags and the wheel orbit and zoom the car camera.
/// Desktop keys press the same buttons. Only the driver's inputs reach the car; a passenger sees the gun
/// and the camera gestures.
/// </summary>
public sealed class CarInputController : VehiclePanel
{
    public static CarInputController? instance;

    public SceneObject? boostBtn;
    public SceneObject? hornBtn;
    public SceneObject? gestureArea;
    [NonSerialized] public CarController? carController;
    [NonSerialized] public Vehicle? vehicle;
    [NonSerialized] public Vector2 currentMouseDrag;
    [NonSerialized] public bool isOrbitingCam;
    /// <summary>
    /// Ids of the fingers that went down on the gesture area, in order of arrival. One finger
    /// orbits; with more, the first two make the pinch.
    /// </summary>
    [NonSerialized] public List<int> toucheFingers = new(4);
    /// <summary>
    /// Offset between the first two fingers, taken when a finger goes down; its length is the
    /// distance that counts as a scale of 1.
    /// </summary>
    [NonSerialized] public Vector2 initScaleDelta;
    [NonSerialized] public float currentScale = 1f;
    /// <summary>
    /// Values meant for the car: accel and brake are 0 or 1, and steer runs from -1 (left) to 1
    /// (right).
    /// </summary>
    [NonSerialized] public float accel, brake, steer, ebrake;
    private float left, right;
    private bool handbrakeHeld;

    protected override Vehicle? Bound => vehicle;

    /// <summary>
    /// The static field would otherwise keep pointing at a panel from before an engine reset.
    /// </summary>
    static CarInputController() => EngineLoop.Resetting += () => instance = null;

    protected override void OnCreate()
    {
        instance = this;
        GameController.MatchFinidhed += OnMatchFinished;
    }

    protected override void OnDestroyed()
    {
        // Only the current panel clears the field, so a late teardown of an older one cannot wipe
        // out its successor.
        if (ReferenceEquals(instance, this)) instance = null;
        // The event is static and would keep a destroyed panel referenced and called.
        GameController.MatchFinidhed -= OnMatchFinished;
    }

    protected override void OnDisable() => StopAllActions();

    /// <summary>Binds the panel to the vehicle the own character sits in and shows the controls its seat allows.</summary>
    public void OnPlayerSit(bool asPassenger)
    {
        // Sit may yield no vehicle, and a vehicle that is not a CarController leaves carController
        // null, which turns the pedals off but keeps the gestures.
        vehicle = Sit(asPassenger);
        carController = vehicle as CarController;
        if (vehicle == null) return;
        var drives = vehicle.vehicleType is VehicleType.Car or VehicleType.Moto;
        // The gun button does not depend on the seat, unlike the three below, which are the
        // driver's alone.
        Show(shootBtn, drives && vehicle.Shootable());
        Show(window, drives && !asPassenger);
        Show(hornBtn, drives && !asPassenger);
        Show(boostBtn, drives && !asPassenger && vehicle.booster is { maxSpeed: > 0f });
        if (!asPassenger) toucheFingers.Clear();
        StopAllActions();
    }

    protected override void OnUpdate()
    {
        // Runs before the driver check so that a passenger can still orbit and zoom.
        UpdateGestures();
        if (carController == null || asPassenger) return;
        // Holding both sides cancels out: right 1 minus left 1 gives 0.
        steer = Mathx.Clamp(right - left, -1f, 1f);
        // The handbrake button wins even under throttle. With both pedals released the car gets
        // IdleHandbrake, and pressing either pedal drops the value to 0.
        ebrake = handbrakeHeld ? 1f : accel == 0f && brake == 0f ? CarController.IdleHandbrake : 0f;
        CopyIntoCar();
    }

    private void UpdateGestures()
    {
        if (GameController.isMobile)
        {
            // Touch results are rebuilt from scratch each frame, so scale and drag fall back to
            // neutral when no gesture sets them.
            currentScale = 1f;
            currentMouseDrag = Vector2.Zero;
            if (toucheFingers.Count >= 2 && initScaleDelta.Length() > 0f)
            {
                // Ratio of the present finger distance to the starting one: 200 apart at first and
                // 300 now gives 1.5. The length test above keeps the divisor from being zero.
                currentScale = Vector2.Distance(Finger(toucheFingers[0]).Position, Finger(toucheFingers[1]).Position) / initScaleDelta.Length();
                if (!float.IsFinite(currentScale)) currentScale = 1f;
            }
            else if (toucheFingers.Count == 1)
            {
                isOrbitingCam = true;
                currentMouseDrag = Finger(toucheFingers[0]).Delta;
            }
            else
            {
                isOrbitingCam = false;
            }
            return;
        }
        if (InputState.GetMouseButton(MouseButton.Left))
        {
            currentMouseDrag = InputState.MouseDelta;
            isOrbitingCam = true;
        }
        else
        {
            isOrbitingCam = false;
            currentMouseDrag = Vector2.Zero;
        }
        var wheel = InputState.Wheel;
        // Unlike the pinch, the wheel adds to the scale of earlier frames. One notch of 1 at a
        // frame time of 1/60 s blends by 0.25 towards +5, so the scale grows by 1.25.
        if (float.IsFinite(wheel)) currentScale = Mathx.Lerp(currentScale, currentScale + wheel * 5f, Time.Delta * 15f);
    }

    /// <summary>
    /// A finger that is no longer tracked yields a default touch, with zero position and delta,
    /// instead of failing.
    /// </summary>
    private static Touch Finger(int id) => InputState.TryGetFinger(id, out var t) ? t : default;

    private void CopyIntoCar()
    {
        var car = carController;
        if (car == null || !car || !OwnDrives(car)) return;
        car.accel = accel;
        car.brake = brake;
        car.steer = steer;
        car.ebrake = ebrake;
    }

    // ---- the buttons ----

    public void OnAccelDown() => accel = 1f;
    public void OnAccelUp() => accel = 0f;
    public void OnBrakeDown() => brake = 1f;
    public void OnBrakeUp() => brake = 0f;
    public void OnLeftDown() => left = 1f;
    public void OnLeftUp() => left = 0f;
    public void OnRightDown() => right = 1f;
    public void OnRightUp() => right = 0f;
    public void OnHandbrakeDown() => handbrakeHeld = true;
    public void OnHandbrakeUp() => handbrakeHeld = false;

    public void BoostBtnDown()
    {
        if (carController != null && OwnDrives(carController)) carController.StartBoosting();
    }

    public void BoostBtnUp()
    {
        if (carController != null && OwnDrives(carController)) carController.StopBoosting();
    }

    public void BibikBtnDown()
    {
        if (carController != null && OwnDrives(carController)) carController.StartBibik();
    }

    public void BibikBtnUp()
    {
        if (carController != null && OwnDrives(carController)) carController.StopBibik();
    }

    public void OnGesturePointerDown()
    {
        // The handler receives no finger id, so it picks out touches that have just begun; the
        // Contains test keeps an id from being listed twice.
        foreach (var t in InputState.Touches)
            if (t.Phase == TouchPhase.Began && !toucheFingers.Contains(t.FingerId)) toucheFingers.Add(t.FingerId);
        if (toucheFingers.Count >= 2) initScaleDelta = Finger(toucheFingers[0]).Position - Finger(toucheFingers[1]).Position;
    }

    public void OnGesturePointerUp()
    {
        foreach (var t in InputState.Touches)
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) toucheFingers.Remove(t.FingerId);
    }

    public void OnMatchFinished() => StopAllActions();

    /// <summary>Every pedal and the steering back to rest; the car gets them at once.</summary>
    public void StopAllActions()
    {
        // left and right must be cleared along with steer, because the next OnUpdate computes
        // steer from them again.
        accel = brake = steer = left = right = 0f;
        handbrakeHeld = false;
        // A passenger's panel stops here, so its reset does not overwrite the driver's input.
        if (carController == null || !carController || !OwnDrives(carController)) return;
        carController.accel = 0f;
        carController.brake = 0f;
        carController.steer = 0f;
        carController.ebrake = ebrake;
    }
}
