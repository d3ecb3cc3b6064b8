/*
 * Gives the match code one static place through which to show, hide and write the parts of the
 * HUD. OnCreate publishes the instance and hooks the match-end and camera-mode events, and
 * OnDestroyed undoes both. OnStart switches the whole HUD off outside a room and stops the clock
 * in Sandbox and CaptureFlag. OnEnterVehicleMode and OnEnterPlayerMode are counterparts that swap
 * the control panels, while OnMatchFinished and OnContinurGame do the same for the result tables.
 * Panels and labels may be unset, in which case the step that needs them is skipped.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Brekko.Engine;
using Brekko.Engine.UI;
using Brekko.Game.character;
using Brekko.Game.modes;
using Brekko.Game.modes.captureflag;
using Brekko.Game.modes.plantbomb;
using Brekko.Net.Client;

namespace Brekko.Game.match;

/// <summary>
/// The root of the match HUD: every in-match part reaches its panels, counters, timer, message line and
/// result tables through the one window. Panels whose parts are not in the game yet (vehicles, inventory,
/// kick list, the flag and bomb tables) stay hidden as the HUD template has them.
/// </summary>
public sealed class GameWindow : Behaviour
{
    /// <summary>
    /// Set in OnCreate and cleared on destruction or an engine reset, so callers must expect null
    /// between matches.
    /// </summary>
    public static GameWindow? instance;

    /// <summary>The two-digit texts "00" to "60" that clock labels are built from.</summary>
    public static readonly string[] TimeStrings = Enumerable.Range(0, 61).Select(i => i.ToString("00", CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// Both aim colours have the same alpha, so highlighting changes the tint and not the
    /// transparency.
    /// </summary>
    private static readonly Color AimHighlighted = new(0.8f, 0f, 0f, 0.67f);
    private static readonly Color AimNormal = new(0.8f, 0.8f, 0.8f, 0.67f);

    public SceneObject? MainUI;
    public UiRect? PlayerControlsPanel;
    public UiRect? CarControlsPanel;
    public UiRect? PlaneControlsPanel;
    public UiRect? HorseControlsPanel;
    public SceneObject? HeliControlsPanel;
    public UiRect? PausePanel;
    public UiLabel? ammoCount;
    public UiLabel? grenadesCount;
    public UiLabel? smokeGrenadesCount;
    public UiLabel? molotovGrenadesCount;
    public UiImage? AimSprite;
    public UiImage? crosshair;
    public UiLabel? NetworkConnectionLog;
    public SceneObject? NetworkConnectionPanel;
    public UiLabel? timelLabel;
    public UiLabel[] chatLines = [];
    public SceneObject? ChatWidget;
    public UiCanvas? gameWindowCanvas;
    public FragsWidget? fragsWidget;
    public TeamSelectionPanel? teamSelectionPanel;
    public FinalTable? dmFinalTable;
    public TeamFightFinalTable? teamFightFinalTable;
    public CaptureFlagFinalTable? captureFlagFinalTable;
    public PlantBombFinalTable? plantBombFinalTable;
    public SceneObject? getInCarButton;
    public SceneObject? cameraModeBtn;
    public SceneObject? sniperAimPanel;
    public GameInputController? gameInputController;
    public JetPackWidget? jetPackWidget;
    public RespawnFadePanel? respawnPanel;
    public SceneObject? WaitingOtherPlayersPanel;
    public SceneObject? survivalEndPanel;
    public UiLabel? logGameMessageTextt;
    public UiTextField? testChat;
    public KickOutWindow? kickOutWindow;
    public sandbox.InventaryWidget? inventaryWidget;
    public sandbox.InventoryInputController? inventoryInputController;

    /// <summary>
    /// Negative infinity makes the first elapsed time infinite, so the clock is drawn on the first
    /// update without waiting out the interval.
    /// </summary>
    private float _updTime = float.NegativeInfinity;
    private TimeSpan _ts;
    /// <summary>
    /// Reused for each clock text; the capacity of 5 is the length of "00:00".
    /// </summary>
    private readonly StringBuilder _stringBuilder = new(5);
    /// <summary>
    /// The countdown for the current message, or null when none is running.
    /// </summary>
    private Routine? clearRoutine;

    /// <summary>
    /// Hooked once for the type, so the static reference does not survive an engine reset even when
    /// no window is destroyed in an orderly way.
    /// </summary>
    static GameWindow() => EngineLoop.Resetting += () => instance = null;

    protected override void OnCreate()
    {
        instance = this;
        // References already assigned are kept. The search includes inactive children because a
        // closed widget would not be found otherwise.
        inventaryWidget ??= GetComponentInChildren<sandbox.InventaryWidget>(includeInactive: true);
        inventoryInputController ??= GetComponentInChildren<sandbox.InventoryInputController>(includeInactive: true);
        // These events belong to the types and not to an object, so they would keep this window
        // reachable and call it after its end if OnDestroyed did not remove the handlers.
        GameController.MatchFinidhed += OnMatchFinished;
        PauseWindow.YTcameraModeToggle += OnYTcameraModeToggle;
    }

    protected override void OnStart()
    {
        // A map opened on its own (to look at it) has no match: nothing of the HUD may cover it.
        if (!Online.InRoom)
        {
            SceneObject.SetActive(false);
            return;
        }
        if (MultiplayerController.gameType is GameMode.Sandbox or GameMode.CaptureFlag)
        {
            if (timelLabel != null) timelLabel.SceneObject.SetActive(false);
            // The clock is all that OnUpdate handles, so these two modes can do without it. Other
            // code can still call the window's methods.
            Enabled = false;
        }
    }

    protected override void OnDestroyed()
    {
        // A newer window may already have taken the static reference, and the end of the old one
        // must not clear it.
        if (ReferenceEquals(instance, this)) instance = null;
        GameController.MatchFinidhed -= OnMatchFinished;
        PauseWindow.YTcameraModeToggle -= OnYTcameraModeToggle;
    }

    public void ShowTeamJoiningPanel()
    {
        if (teamSelectionPanel != null) teamSelectionPanel.Show();
        else Log.Warning("GameWindow: no side-joining panel in the scene");
    }

    public void HideTeamJoiningPanel()
    {
        // Closing the side choice also brings the main HUD back, whether or not the panel exists.
        ShowMainUI(true);
        if (teamSelectionPanel != null) teamSelectionPanel.SceneObject.SetActive(false);
    }

    public void HideNetworkConnectionPanel() => SetShown(NetworkConnectionPanel, false);

    public void PrintNetworkLog(string log)
    {
        // Each entry is appended after a line break, so earlier entries stay readable above it.
        if (NetworkConnectionLog != null) NetworkConnectionLog.text += "\n" + log;
    }

    public void ShowMainUI(bool show) => SetShown(MainUI, show);

    public void OnMatchFinished()
    {
        ShowMainUI(false);
        // PlantBomb has its own way in, OnPlantBombGameFinished. Modes without a case only lose
        // the main HUD. A mode added here needs its counterpart in OnContinurGame, or its table
        // stays open when play goes on.
        switch (MultiplayerController.gameType)
        {
            case GameMode.PvP: dmFinalTable?.Show(); break;
            case GameMode.TeamFight: teamFightFinalTable?.ShowTable(); break;
            case GameMode.CaptureFlag: captureFlagFinalTable?.ShowTable(); break;
        }
    }

    /// <summary>The player plays on after a match end: the HUD comes back and the table goes.</summary>
    public void OnContinurGame()
    {
        ShowMainUI(true);
        switch (MultiplayerController.gameType)
        {
            case GameMode.PvP: dmFinalTable?.Hide(); break;
            case GameMode.TeamFight: teamFightFinalTable?.HideTable(); break;
            case GameMode.CaptureFlag: captureFlagFinalTable?.HideTable(); break;
        }
    }

    public void OnPlantBombGameFinished()
    {
        ShowMainUI(false);
        plantBombFinalTable?.ShowTable();
    }

    public void UpdateFragsCount() => fragsWidget?.UpdateFragsCount();

    public void SetChatText(List<ChatMessage> lines)
    {
        // Walks the labels and not the messages: with three labels and two messages the third
        // label is emptied, and messages beyond the last label are not shown.
        for (var i = 0; i < chatLines.Length; i++)
            if (chatLines[i] != null) chatLines[i].text = i < lines.Count ? lines[i].text : "";
    }

    public void SetAmmo(int ammo)
    {
        if (ammoCount != null) ammoCount.text = ammo.ToString(CultureInfo.InvariantCulture);
    }

    public void SetGrenades(int val, int smokes, int molotov)
    {
        SetCounter(grenadesCount, val);
        SetCounter(smokeGrenadesCount, smokes);
        SetCounter(molotovGrenadesCount, molotov);
    }

    private static void SetCounter(UiLabel? label, int count)
    {
        if (label == null) return;
        label.text = count.ToString(CultureInfo.InvariantCulture);
        // The label's parent is switched, so whatever else sits in that group disappears along
        // with a count of 0.
        SetShown(label.Transform.Parent?.SceneObject, count != 0);
    }

    public void ShowCrosshair(bool val)
    {
        // Compares first, so repeated calls with the same value do not touch the object.
        if (crosshair != null && crosshair.SceneObject.ActiveSelf != val) crosshair.SceneObject.SetActive(val);
    }

    public void HighlightAim()
    {
        if (AimSprite != null) AimSprite.color = AimHighlighted;
    }

    public void DeHighlightAim()
    {
        if (AimSprite != null) AimSprite.color = AimNormal;
    }

    public void HighlightCrosshair(bool val)
    {
        if (crosshair != null) crosshair.color = val ? Color.Red : Color.White;
    }

    public void ShowGetInCarBtn(bool show) => SetShown(getInCarButton, show);

    public void OnEnterPlayerMode()
    {
        // The method is not told which vehicle was left, so it closes the panels of all kinds
        // before the on-foot controls return.
        SetShown(CarControlsPanel?.SceneObject, false);
        SetShown(PlayerControlsPanel?.SceneObject, true);
        SetShown(getInCarButton, false);
        SetShown(HeliControlsPanel, false);
        SetShown(PlaneControlsPanel?.SceneObject, false);
        SetShown(HorseControlsPanel?.SceneObject, false);
        SetShown(cameraModeBtn, true);
        ShowCrosshair(true);
        inventaryWidget?.ShawInventoryCallBtn(true);
        SetShown(AmmoPanel, true);
        // A mounted gun fired from the seat wrote its own count into the label.
        if (GameController.instance is { } hub && hub && hub.OurPlayer is { } own && own && own.playerWeaponManager?.CurrentWeapon is { } gun && gun)
            gun.UpdateAmmoUI();
    }

    // The counter's panel: the hand gun's ammunition means nothing while seated, and it sits among the car's pedals.
    private SceneObject? AmmoPanel => ammoCount?.Transform.Parent?.SceneObject;

    /// <summary>Opens or closes the sandbox's inventory window.</summary>
    public void ShowInventary(bool show)
    {
        if (inventaryWidget == null) return;
        if (show) inventaryWidget.Show();
        else inventaryWidget.CloseWidget();
    }

    /// <summary>The own character sat down: the vehicle's panel replaces the on-foot controls.</summary>
    public void OnEnterVehicleMode(vehicles.VehicleType type, bool asPassenger)
    {
        SetShown(PlayerControlsPanel?.SceneObject, false);
        SetShown(getInCarButton, false);
        SetShown(cameraModeBtn, false);
        SetShown(AmmoPanel, false);
        // A sniper view that was open when the character sat down would otherwise stay on top of
        // the vehicle's controls.
        SetShown(sniperAimPanel, false);
        switch (type)
        {
            case vehicles.VehicleType.Heli:
                // The panel is activated before its controller hears of the seat, so OnPlayerSit
                // runs on an active object.
                SetShown(HeliControlsPanel, true);
                HeliControlsPanel?.GetComponent<vehicles.HeliInputController>()?.OnPlayerSit(asPassenger);
                break;
            case vehicles.VehicleType.Plane: SetShown(PlaneControlsPanel?.SceneObject, true); break;
            case vehicles.VehicleType.Horse: SetShown(HorseControlsPanel?.SceneObject, true); break;
            // Any type without its own case gets the car panel. The passenger flag goes to the
            // helicopter and car controllers; the plane and horse panels are only shown.
            default:
                SetShown(CarControlsPanel?.SceneObject, true);
                if (CarControlsPanel?.SceneObject.GetComponent<vehicles.CarInputController>() is { } panel) panel.OnPlayerSit(asPassenger);
                break;
        }
    }

    public void OnEnterSniperMode(bool enter) => SetShown(sniperAimPanel, enter);

    public void LogGameMessage(string msg)
    {
        if (logGameMessageTextt == null) return;
        logGameMessageTextt.text = msg;
        logGameMessageTextt.SceneObject.SetActive(true);
        // Each message gets its full three seconds. With messages at 0 s and 2 s, the first
        // countdown would wipe the second after one second; stopped here, the second stays until 5
        // s.
        if (clearRoutine != null) StopRoutine(clearRoutine);
        clearRoutine = StartRoutine(ClearLater());
    }

    private IEnumerator ClearLater()
    {
        yield return new WaitSeconds(3f);
        // Forgotten before clearing, so the next LogGameMessage does not try to stop a routine
        // that has already run out.
        clearRoutine = null;
        Clear();
    }

    /// <summary>
    /// Leaves a running countdown alone. That does no harm: it would only clear an empty label, and
    /// LogGameMessage stops it before a new message can be hit.
    /// </summary>
    public void Clear()
    {
        if (logGameMessageTextt == null) return;
        logGameMessageTextt.text = "";
        logGameMessageTextt.SceneObject.SetActive(false);
    }

    public void HideWaitingOtherPlayersPanel(int roomPlayersCount) => SetShown(WaitingOtherPlayersPanel, false);

    public void ShowSurvivalPnel() => SetShown(survivalEndPanel, true);

    public void ShowRespawnWhiteScreen(bool show) => respawnPanel?.Show();

    /// <summary>Fades a panel's group; a start alpha of exactly -1 starts from the group's current alpha.</summary>
    public void ShowPanel(UiGroup panel, float duration, float startAlpha, float endAlpha) => StartRoutine(Fade(panel, duration, startAlpha, endAlpha));

    private static IEnumerator Fade(UiGroup panel, float duration, float startAlpha, float endAlpha)
    {
        var from = startAlpha == -1f ? panel.alpha : startAlpha;
        var t = 0f;
        // A duration of zero or less skips the loop, so the division inside never sees zero and
        // the panel jumps straight to its end alpha.
        while (t < duration)
        {
            t += Time.Delta;
            // Computed from the start value each frame. From 0 to 1 over 0.5 s, the alpha is 0.5
            // at 0.25 s; the cap stops a long last frame from overshooting.
            panel.alpha = from + (endAlpha - from) * Math.Min(t / duration, 1f);
            yield return null;
        }
        panel.alpha = endAlpha;
    }

    /// <summary>A routine that slides a panel between two anchored positions; the caller starts it.</summary>
    public IEnumerator AnimatePanel(UiRect panel, System.Numerics.Vector3 startPos, System.Numerics.Vector3 endPos, float duration)
    {
        var t = 0f;
        while (t < duration)
        {
            t += Time.Delta;
            var p = System.Numerics.Vector3.Lerp(startPos, endPos, Math.Clamp(t / duration, 0f, 1f));
            // Only X and Y are used; the depth of the two given positions has no effect.
            panel.anchoredPosition = new System.Numerics.Vector2(p.X, p.Y);
            yield return null;
        }
        // Places the panel exactly at its goal, also when the duration is zero and the loop never
        // ran.
        panel.anchoredPosition = new System.Numerics.Vector2(endPos.X, endPos.Y);
    }

    // ---- buttons ----

    public void OnMenuButtonClick()
    {
        if (GameController.instance) GameController.instance!.GoToMainMenu();
    }

    public void OnRestartButtonClick() => Scenes.Load("GameScene");

    public void OnPause() => SetShown(PausePanel?.SceneObject, true);

    public void OnPauseExit() => SetShown(PausePanel?.SceneObject, false);

    /// <summary>Opens the own character's chat keyboard; without the own character nothing happens.</summary>
    public void OnWriteChatMeesgeBtn() => ChatController.Own?.OpenKeyboard();

    /// <summary>Opens the kick list.</summary>
    public void ShowKickOutWindow() => kickOutWindow?.Show(true);

    public void ToggleChatVisibility()
    {
        if (ChatWidget != null) ChatWidget.SetActive(!ChatWidget.ActiveSelf);
    }

    public void TestChatText() { }

    /// <summary>
    /// The aim mark is hidden while the camera mode is on and returns when it goes off.
    /// </summary>
    private void OnYTcameraModeToggle(bool isOn) => SetShown(AimSprite?.SceneObject, !isOn);

    protected override void OnUpdate()
    {
        // Limits the clock to about five refreshes a second, since its text changes only once a
        // second.
        if (Time.Now - _updTime < 0.2f) return;
        _updTime = Time.Now;
        if (timelLabel == null || !GameController.instance) return;
        var left = GameController.instance!.TimeUntilTheEndOfLevel;
        // The clock runs only from a start time near now; anything else is no time to show.
        if (!double.IsFinite(left) || Math.Abs(left) > GameController.StartTimeReach) return;
        // The remaining time is in seconds. Rounding to whole milliseconds keeps a tiny shortfall
        // from costing a second: 59.9996 becomes 60000 ms and reads "01:00", where cutting off
        // would give "00:59".
        _ts = TimeSpan.FromMilliseconds(Math.Round(left * 1000.0));
        if (_ts.Seconds < 0) return;
        _stringBuilder.Clear();
        // Minutes and seconds are looked up as ready texts: 125 seconds gives "02" and "05", so
        // the label reads "02:05".
        _stringBuilder.Append(TimeStrings[_ts.Minutes]).Append(':').Append(TimeStrings[_ts.Seconds]);
        // Unchanged text keeps the label's cached layout.
        if (!_stringBuilder.Equals(timelLabel.text.AsSpan())) timelLabel.text = _stringBuilder.ToString();
    }

    internal static void SetShown(SceneObject? target, bool shown)
    {
        // Accepts null, so callers can pass the result of a ?. chain directly, and skips objects
        // already in the wanted state.
        if (target != null && target.ActiveSelf != shown) target.SetActive(shown);
    }
}
