using Brekko.Engine;
using Brekko.Engine.UI;
using Brekko.Game.character;
using Brekko.Game.match;

namespace Brekko.Game.vehicles;

/// <summary>
/// The vehicle part of the match HUD: the get-in button shown by a vehicle's sensor and the car panel. It
/// hands both to the HUD window, which shows the panel in vehicle mode and the on-foot controls otherwise.
/// </summary>
public sealed class VehicleHud : Behaviour
{
    public SceneObject? getInButton;
    public UiRect? carPanel;
    public SceneObject? heliPanel;
    public UiRect? planePanel;
    public UiRect? horsePanel;

    protected override void OnStart()
    {
        var window = GameWindow.instance;
        if (window == null || !window) return;
        window.getInCarButton ??= getInButton;
        window.CarControlsPanel ??= carPanel;
        window.HeliControlsPanel ??= heliPanel;
        window.PlaneControlsPanel ??= planePanel;
        window.HorseControlsPanel ??= horsePanel;
        if (window.PlayerControlsPanel == null && window.gameInputController is { } controls && controls)
            window.PlayerControlsPanel = controls.GetComponent<UiRect>();
        window.PlayerControlsPanel ??= GameInputController.instance?.GetComponent<UiRect>();
    }

    /// <summary>The get-in button.</summary>
    public void EnterCarBtnClick() => CarOrPlayerSwitcher.instance?.EnterCar();
}
