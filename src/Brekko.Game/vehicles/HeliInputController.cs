using System.Numerics;
using Brekko.Engine;
using Brekko.Game.character;
using Brekko.Game.match;

namespace Brekko.Game.vehicles;

/// <summary>
/// The helicopter panel of the HUD: its stick turns and flies the helicopter forward and back, its two lift
/// buttons climb and descend, and its gun button fires the mounted gun. Desktop keys move the stick and press
/// the buttons. Only the pilot's inputs reach the helicopter; a passenger sees the gun button alone.
/// </summary>
public sealed class HeliInputController : Behaviour, IJoystickListener
{
    public JoystickController? myJoystick;
    [NonSerialized] public Vector2 joystickDelta;
    public SceneObject? shootBtn;
    [NonSerialized] public HelicopterController? myHeli;
    /// <summary>The flying controls: the stick and the lift buttons.</summary>
    public SceneObject? window;
    [NonSerialized] public bool asPassenger;
    private bool up, down;
    private int sitFrame = -1;

    protected override void OnDisable() => StopAllActions();

    /// <summary>Binds the panel to the helicopter the own character sits in and shows what its seat allows.</summary>
    public void OnPlayerSit(bool asPassenger)
    {
        SceneObject.SetActive(true);
        sitFrame = Time.FrameCount;
        this.asPassenger = asPassenger;
        var own = GameController.instance ? GameController.instance!.OurPlayer : null;
        myHeli = (own?.seatVehicle ?? own?.myCar as Vehicle) as HelicopterController;
        Show(window, !asPassenger && (myHeli == null || myHeli.PilotFlies));
        if (myJoystick != null) myJoystick.myInputListener = this;
        Show(shootBtn, myHeli != null && myHeli.Shootable());
        StopAllActions();
    }

    private static void Show(SceneObject? o, bool show)
    {
        if (o != null && o.ActiveSelf != show) o.SetActive(show);
    }

    public void SetDelta(Vector2 d)
    {
        joystickDelta = d;
        if (PilotsHeli() is { } heli) heli.delta = d;
    }

    public void OnEngineUpBtnDown() { up = true; Lift(); }
    public void OnEngineUpBtnUp() { up = false; Lift(); }
    public void OnEngineDownBtnDown() { down = true; Lift(); }
    public void OnEngineDownBtnUp() { down = false; Lift(); }

    // Both held cancel out rather than the last press winning, so letting go of one never leaves a stuck climb.
    private void Lift()
    {
        if (PilotsHeli() is { } heli) heli.liftForce = (up ? 1f : 0f) - (down ? 1f : 0f);
    }

    public void ShootBtnDown() => myHeli?.StartShoot(0f);
    public void ShootBtnUp() => myHeli?.StopShooting();

    /// <summary>The get-out button; a press in the frame the player sat down is the get-in's own key.</summary>
    public void OnGetOutBtn()
    {
        if (Time.FrameCount != sitFrame) CarOrPlayerSwitcher.instance?.GetOutFromCar(true);
    }

    /// <summary>The bound helicopter while the own character flies it, else null: a passenger's panel flies nothing.</summary>
    private HelicopterController? PilotsHeli()
    {
        var heli = myHeli;
        if (heli == null || !heli || asPassenger) return null;
        var own = GameController.instance ? GameController.instance!.OurPlayer : null;
        return own != null && own && ReferenceEquals(heli.myDriver, own) ? heli : null;
    }

    public void StopAllActions()
    {
        up = down = false;
        joystickDelta = Vector2.Zero;
        if (PilotsHeli() is not { } heli) return;
        heli.delta = Vector2.Zero;
        heli.liftForce = 0f;
    }
}
