using Brekko.Engine;
using Brekko.Engine.Input;
using Brekko.Engine.Maths;
using Brekko.Game.match;

namespace Brekko.Game.vehicles;

/// <summary>
/// The horse panel of the HUD: forward and back, left and right, and the mounted gun. On a desktop the
/// movement keys ride the horse. Only the rider's inputs reach the horse.
/// </summary>
public sealed class HorseInputController : VehiclePanel
{
    [NonSerialized] public HorseController? horseController;
    [NonSerialized] public float accel, steer;
    private float forward, back, left, right;

    protected override Vehicle? Bound => horseController;

    protected override void OnDisable() => StopAllActions();

    public void OnPlayerSit(bool asPassenger)
    {
        horseController = Sit(asPassenger) as HorseController;
        Show(window, !asPassenger);
        Show(shootBtn, horseController != null && horseController.Shootable());
        StopAllActions();
    }

    protected override void OnUpdate()
    {
        // The on-screen buttons ride too on a desktop, where the movement keys add to them.
        accel = Mathx.Clamp(forward - back + (GameController.isMobile ? 0f : InputState.GetAxis("Vertical")), -1f, 1f);
        steer = Mathx.Clamp(right - left + (GameController.isMobile ? 0f : InputState.GetAxis("Horizontal")), -1f, 1f);
        if (RidersHorse() is { } horse)
        {
            horse.accel = accel;
            horse.steer = steer;
        }
    }

    public void OnAccelDown() => forward = 1f;
    public void OnAccelUp() => forward = 0f;
    public void OnBrakeDown() => back = 1f;
    public void OnBrakeUp() => back = 0f;
    public void OnLeftDown() => left = 1f;
    public void OnLeftUp() => left = 0f;
    public void OnRightDown() => right = 1f;
    public void OnRightUp() => right = 0f;

    private HorseController? RidersHorse() => Driven(horseController);

    public void StopAllActions()
    {
        forward = back = left = right = accel = steer = 0f;
        if (RidersHorse() is not { } horse) return;
        horse.accel = 0f;
        horse.steer = 0f;
    }
}
