using Brekko.Engine;
using Brekko.Engine.UI;
using Brekko.Game.frontend;

namespace Brekko.Game.match;

/// <summary>The pause panel: back to the menu, resume, the save-map form, and three switches.</summary>
public sealed class PauseWindow : Behaviour
{
    /// <summary>The clean-screen camera mode was switched (true: on).</summary>
    public static event Action<bool>? YTcameraModeToggle;
    /// <summary>The clean-screen camera mode is on: what appears later (a vehicle panel's stick) starts hidden too.</summary>
    public static bool YTcameraModeOn { get; private set; }
    /// <summary>Kick-vote alerts were switched (true: shown).</summary>
    public static event Action<bool>? ShowKickAlertsToggle;

    public SceneObject? saveGamePanel;
    public SceneObject? saveGameBtn;
    public SceneObject? topPanel;
    public SceneObject? actionButtons;
    public SceneObject? chatContent;
    public SceneObject? TimerCanvas;
    public SceneObject? weaponSelectionWidget;
    public SceneObject? jumpBtnYTCamMode;
    public UiToggle? showKickAlertsToggle;

    static PauseWindow() => EngineLoop.Resetting += () => { YTcameraModeToggle = null; ShowKickAlertsToggle = null; YTcameraModeOn = false; };

    // A new match's window starts with the mode off.
    protected override void OnDestroyed() => YTcameraModeOn = false;

    protected override void OnEnable()
    {
        showKickAlertsToggle?.SetIsOnWithoutNotify(StorageController.KickAlertsEnabled);
        var noSave = MultiplayerController.gameType is GameMode.CaptureFlag or GameMode.BattleRoyalePvP or GameMode.BattleRoyaleTeams
            or GameMode.PlantBomb or GameMode.EliteSquad;
        GameWindow.SetShown(saveGameBtn, !noSave);
    }

    public void OnLoadMenu()
    {
        if (GameController.instance) GameController.instance!.GoToMainMenu();
    }

    public void OnResume() => SceneObject.SetActive(false);

    public void ShowSaveGamePanel(bool show) => GameWindow.SetShown(saveGamePanel, show);

    public void OnHideNamesToggleValueChanged(UiToggle change)
    {
        if (HUDManager.instance != null) HUDManager.instance.hideNames = change.isOn;
    }

    public void OnCameraModeToggleValueChanged(UiToggle change)
    {
        var on = change.isOn;
        YTcameraModeOn = on;
        YTcameraModeToggle?.Invoke(on);
        foreach (var o in new[] { topPanel, chatContent, actionButtons, TimerCanvas, weaponSelectionWidget }) GameWindow.SetShown(o, !on);
        GameWindow.SetShown(jumpBtnYTCamMode, on);
    }

    public void OnKickAlertsToggleValueChanged(UiToggle change)
    {
        StorageController.KickAlertsEnabled = change.isOn;
        ShowKickAlertsToggle?.Invoke(change.isOn);
    }
}
