using System.Text;
using Brekko.Engine;
using Brekko.Engine.UI;
using Brekko.Game.modes;
using Brekko.Net.Client;

namespace Brekko.Game.match;

/// <summary>
/// The root of the match HUD. This first cut carries what the match start needs: the side-joining panel,
/// the main HUD root, the connection panel and the match timer; the rest of the HUD grows on it.
/// </summary>
public sealed class GameWindow : Behaviour
{
    public static GameWindow? instance;

    /// <summary>The two-digit texts "00" to "60" that clock labels are built from.</summary>
    public static readonly string[] TimeStrings = Enumerable.Range(0, 61).Select(i => i.ToString("00", System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    public TeamSelectionPanel? teamSelectionPanel;
    public SceneObject? MainUI;
    public SceneObject? NetworkConnectionPanel;
    public UiLabel? timelLabel;

    private float _updTime = float.NegativeInfinity;
    private readonly StringBuilder _stringBuilder = new(5);

    static GameWindow() => EngineLoop.Resetting += () => instance = null;

    protected override void OnCreate() => instance = this;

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
            Enabled = false;
        }
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void ShowTeamJoiningPanel()
    {
        if (teamSelectionPanel != null) teamSelectionPanel.Show();
        else Log.Warning("GameWindow: no side-joining panel in the scene");
    }

    public void HideTeamJoiningPanel()
    {
        ShowMainUI(true);
        if (teamSelectionPanel != null) teamSelectionPanel.SceneObject.SetActive(false);
    }

    public void ShowMainUI(bool show)
    {
        if (MainUI != null) MainUI.SetActive(show);
    }

    public void HideNetworkConnectionPanel()
    {
        if (NetworkConnectionPanel != null) NetworkConnectionPanel.SetActive(false);
    }

    /// <summary>The player plays on after a match end: the HUD comes back.</summary>
    public void OnContinurGame() => ShowMainUI(true);

    protected override void OnUpdate()
    {
        if (Time.Now - _updTime < 0.2f) return;
        _updTime = Time.Now;
        if (timelLabel == null || !GameController.instance) return;
        var span = TimeSpan.FromMilliseconds(Math.Round(GameController.instance!.TimeUntilTheEndOfLevel * 1000.0));
        if (span.Seconds < 0) return;
        _stringBuilder.Clear();
        _stringBuilder.Append(TimeStrings[span.Minutes]).Append(':').Append(TimeStrings[span.Seconds]);
        timelLabel.text = _stringBuilder.ToString();
    }
}
