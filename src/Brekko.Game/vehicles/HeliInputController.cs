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
public sealed class HeliInputController : VehiclePanel, IJoystickListener
{
    public JoystickController? myJoystick;
    [NonSerialized] public Vector2 joystickDelta;
    [NonSerialized] public HelicopterController? myHeli;
    private bool up, down;

    protected override Vehicle? Bound => myHeli;

    protected override void OnDisable() => StopAllActions();

    /// <summary>Binds the panel to the helicopter the own character sits in and shows what its seat allows.</summary>
    public void OnPlayerSit(bool asPassenger)
    {
        myHeli = Sit(asPassenger) as HelicopterController;
        Show(window, !asPassenger && (myHeli == null || myHeli.PilotFlies));
        if (myJoystick != null) myJoystick.myInputListener = this;
        Show(shootBtn, myHeli != null && myHeli.Shootable());
        StopAllActions();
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

    /// <summary>The bound helicopter while the own character flies it, else null: a passenger's panel flies nothing.</summary>
    private HelicopterController? PilotsHeli() => Driven(myHeli);

    public void StopAllActions()
    {
        up = down = false;
        joystickDelta = Vector2.Zero;
        if (PilotsHeli() is not { } heli) return;
        heli.delta = Vector2.Zero;
        heli.liftForce = 0f;
    }
}
