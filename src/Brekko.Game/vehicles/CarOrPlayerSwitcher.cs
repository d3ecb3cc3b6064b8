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

    /// <summary>The get-in button. Vehicles are not in the game yet, so there is never one at hand.</summary>
    public void EnterCar() { }

    /// <summary>The get-out button; without a vehicle nothing happens and the enabled rig stays on.</summary>
    public void GetOutFromCar(bool withRPC) { }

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
