using Brekko.Engine;
using Brekko.Game.match;

namespace Brekko.Game.vehicles;

/// <summary>
/// What every vehicle panel of the HUD does alike: it binds to the vehicle the own character just sat in, shows
/// the driving controls only to the driver and the gun button where there is a gun, fires the mounted gun from
/// any seat, and gets out on its button. Only the driver's inputs reach the vehicle.
/// </summary>
public abstract class VehiclePanel : Behaviour
{
    public SceneObject? shootBtn;
    /// <summary>The driving controls, shown to the driver only.</summary>
    public SceneObject? window;
    [NonSerialized] public bool asPassenger;
    private int sitFrame = -1;

    /// <summary>The vehicle the panel is bound to, whatever the seat.</summary>
    protected abstract Vehicle? Bound { get; }

    /// <summary>Shows the panel for a seat just taken; the vehicle the own character sits in, or null.</summary>
    protected Vehicle? Sit(bool asPassenger)
    {
        SceneObject.SetActive(true);
        sitFrame = Time.FrameCount;
        this.asPassenger = asPassenger;
        var own = GameController.instance ? GameController.instance!.OurPlayer : null;
        return own?.seatVehicle ?? own?.myCar as Vehicle;
    }

    protected static void Show(SceneObject? o, bool show)
    {
        if (o != null && o.ActiveSelf != show) o.SetActive(show);
    }

    /// <summary>True while the own character sits in the vehicle's driver seat on this client.</summary>
    protected static bool OwnDrives(Vehicle v) =>
        GameController.instance && GameController.instance!.OurPlayer is { } own && own && ReferenceEquals(v.myDriver, own);

    /// <summary>The vehicle while the own character drives it from this panel, else null: a passenger's panel moves nothing.</summary>
    protected T? Driven<T>(T? vehicle) where T : Vehicle => vehicle != null && vehicle && !asPassenger && OwnDrives(vehicle) ? vehicle : null;

    public void ShootBtnDown() => Bound?.StartShoot(0f);
    public void ShootBtnUp() => Bound?.StopShooting();

    /// <summary>
    /// The get-out button of the panel, on its press. A press in the frame the player sat down is the get-in's
    /// own key reaching the panel that just appeared, and is not a wish to leave.
    /// </summary>
    public void OnGetOutBtn()
    {
        if (Time.FrameCount == sitFrame) return;
        CarOrPlayerSwitcher.instance?.GetOutFromCar(true);
    }
}
