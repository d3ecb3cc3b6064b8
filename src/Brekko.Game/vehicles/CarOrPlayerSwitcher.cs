using System.Collections;
using Brekko.Engine;
using Brekko.Engine.Rendering;
using Brekko.Game.character;
using Brekko.Game.match;

namespace Brekko.Game.vehicles;

/// <summary>
/// The camera director of a map scene: it holds the one scene camera and every rig that can drive it,
/// keeps at most one rig enabled, and switches them when the player toggles the on-foot view, zooms,
/// dies, continues, or gets into and out of a vehicle. It never moves the camera itself.
/// </summary>
public sealed class CarOrPlayerSwitcher : Behaviour
{
    public static CarOrPlayerSwitcher? instance;

    public Camera? cam;
    public Camera? photoCam;
    public FPSCamera? fpsCam;
    public TPSCamera? tpsCam;
    // The vehicle and spectator rigs come with their own kinds; any rig fits here until then.
    public BaseCamera? carCamera;
    public BaseCamera? heliCamera;
    public BaseCamera? horseCamera;
    public BaseCamera? killerCamera;
    public BaseCamera? planeCamera;
    [NonSerialized] public BaseCamera? activeCamera;

    private CharacterMotor? subscribed;

    static CarOrPlayerSwitcher() => EngineLoop.Resetting += () => instance = null;

    private static CharacterMotor? OurPlayer => GameController.instance && GameController.instance!.OurPlayer ? GameController.instance.OurPlayer : null;

    protected override void OnCreate()
    {
        instance = this;
        activeCamera = fpsCam;
    }

    protected override void OnStart() => StartRoutine(WaitForOurPlayer());

    private IEnumerator WaitForOurPlayer()
    {
        while (OurPlayer == null) yield return null;
        subscribed = OurPlayer;
        subscribed!.PlayerCrashed += OnPlayerDied;
        yield return null;
        activeCamera?.Enable();
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        if (subscribed) subscribed!.PlayerCrashed -= OnPlayerDied;
    }

    /// <summary>
    /// The get-in button: the own character asks the vehicle at hand for a seat. The view and the HUD switch
    /// when the seat is granted (<see cref="OnSeatTaken"/>), so a player who loses the seat to another keeps
    /// the on-foot view.
    /// </summary>
    public void EnterCar()
    {
        var own = OurPlayer;
        var window = GameWindow.instance;
        if (own == null || own.myCar is not Vehicle car || !car || !car.IsAlive())
        {
            if (window) window!.ShowGetInCarBtn(false);
            return;
        }
        if (own.isInCar) return;
        own.OnEnterCar(car);
    }

    /// <summary>The own character sits: the vehicle's rig and panel replace the on-foot ones.</summary>
    public void OnSeatTaken(Vehicle vehicle, bool asPassenger)
    {
        var type = vehicle.vehicleType;
        DisableAllCams();
        var rig = RigFor(type);
        if (rig is CarCamera carRig)
        {
            carRig.Enable();
            carRig.SetTarget(vehicle.Transform, asPassenger);
        }
        else if (rig is PlaneCamera planeRig)
        {
            planeRig.SeTarget(vehicle.Transform, asPassenger);
            planeRig.Enable();
        }
        else
        {
            rig?.Enable();
            rig?.SetTarget(vehicle.Transform);
        }
        if (GameWindow.instance is { } window && window)
        {
            window.ShowGetInCarBtn(false);
            window.OnEnterVehicleMode(type, asPassenger);
            window.ShowCrosshair(false);
        }
    }

    private BaseCamera? RigFor(VehicleType type) => type switch
    {
        VehicleType.Heli => heliCamera,
        VehicleType.Plane => planeCamera,
        VehicleType.Horse => horseCamera,
        _ => carCamera,
    };

    /// <summary>The get-out button, the own death while seated and the crash of the own vehicle: back on foot.</summary>
    public void GetOutFromCar(bool withRPC)
    {
        var own = OurPlayer;
        if (own == null || !own.isInCar) return;
        var car = own.seatVehicle;
        if (withRPC) own.OnLeaveCar(car);
        else own.OnLeaveCarRPC(car != null && car && car.GetNetworkView() is { } v ? v.ViewId : -1);
        DisableAllCams();
        activeCamera?.Enable();
        if (GameWindow.instance is { } window && window) window.OnEnterPlayerMode();
    }

    public void DisableAllCams()
    {
        fpsCam?.Disable();
        tpsCam?.Disable();
        carCamera?.Disable();
        heliCamera?.Disable();
        horseCamera?.Disable();
        planeCamera?.Disable();
    }

    /// <summary>Swaps the on-foot view between the first- and the third-person rig.</summary>
    public void TottleCameras()
    {
        if (activeCamera == fpsCam)
        {
            fpsCam?.Disable();
            tpsCam?.Enable();
            activeCamera = tpsCam;
        }
        else
        {
            tpsCam?.Disable();
            fpsCam?.Enable();
            activeCamera = fpsCam;
        }
    }

    public void SwitchCameraToSniperMode()
    {
        if (activeCamera == null) return;
        activeCamera.EnterSniperMode();
    }

    public void OnPlayerDied(CharacterMotor sender)
    {
        // The zoom overlay comes with the HUD window; the rig's own zoom state is left as it is.
    }

    public void ActivateKillercamera(Transform? target)
    {
        fpsCam?.Disable();
        tpsCam?.Disable();
        carCamera?.Disable();
        heliCamera?.Disable();
        horseCamera?.Disable();
        killerCamera?.SetTarget(target);
        killerCamera?.Enable();
    }

    public void DisableKillerCamera(bool withRespawn)
    {
        if (withRespawn && match.GameController.instance is { } hub && hub && hub.OurPlayer is { } own && own) own.Respawn();
        if (killerCamera == null || !killerCamera.IsActiveAndEnabled) return;
        killerCamera.Disable();
        activeCamera?.Enable();
    }

    /// <summary>The own character is going: the camera comes off it so it outlives it.</summary>
    public void OnOurPlayerDestroying() => Transform.SetParent(null, true);

    public void OnOutFromPauseMode() => activeCamera?.Enable();

    public bool IsActiveCamera(BaseCamera camera) => camera == activeCamera;
}
