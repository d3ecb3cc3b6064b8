using Brekko.Engine;
using Brekko.Engine.Input;
using Brekko.Engine.Maths;
using Brekko.Game.match;

namespace Brekko.Game.vehicles;

/// <summary>
/// The horse panel of the HUD: forward and back, left and right, and the mounted gun. On a desktop the
/// movement keys ride the horse. Only the rider's inputs reach the horse.
/// </summary>
public sealed class HorseInputController : Behaviour
{
    [NonSerialized] public HorseController? horseController;
    public SceneObject? shootBtn;
    public SceneObject? window;
    [NonSerialized] public float accel, steer;
    [NonSerialized] public bool asPassenger;
    private float forward, back, left, right;
    private int sitFrame = -1;

    protected override void OnDisable() => StopAllActions();

    public void OnPlayerSit(bool asPassenger)
    {
        SceneObject.SetActive(true);
        sitFrame = Time.FrameCount;
        this.asPassenger = asPassenger;
        Show(window, !asPassenger);
        var own = GameController.instance ? GameController.instance!.OurPlayer : null;
        horseController = (own?.seatVehicle ?? own?.myCar as Vehicle) as HorseController;
        Show(shootBtn, horseController != null && horseController.Shootable());
        StopAllActions();
    }

    private static void Show(SceneObject? o, bool show)
    {
        if (o != null && o.ActiveSelf != show) o.SetActive(show);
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

    public void ShootBtnDown() => horseController?.StartShoot(0f);
    public void ShootBtnUp() => horseController?.StopShooting();

    /// <summary>The get-out button; a press in the frame the player sat down is the get-in's own key.</summary>
    public void OnGetOutBtn()
    {
        if (Time.FrameCount != sitFrame) CarOrPlayerSwitcher.instance?.GetOutFromCar(true);
    }

    private HorseController? RidersHorse()
    {
        var horse = horseController;
        if (horse == null || !horse || asPassenger) return null;
        var own = GameController.instance ? GameController.instance!.OurPlayer : null;
        return own != null && own && ReferenceEquals(horse.myDriver, own) ? horse : null;
    }

    public void StopAllActions()
    {
        forward = back = left = right = accel = steer = 0f;
        if (RidersHorse() is not { } horse) return;
        horse.accel = 0f;
        horse.steer = 0f;
    }
}
