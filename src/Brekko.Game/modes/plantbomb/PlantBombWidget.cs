/*
 * Turns the static events of PlantBombManager, PlantingBomb and GameController into panels, labels
 * and short animations. OnCreate subscribes and OnDestroyed has to undo the same list, since a
 * static event would otherwise go on calling a destroyed widget. Between events OnUpdate polls
 * about five times a second, which keeps the clock running and corrects the waiting panel and a
 * stale planted message. The instructions, the round banner and the defuse bar each run as a
 * routine with its handle in a field; a new showing stops the running one first, and a routine
 * that reaches its end clears its own handle.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Brekko.Engine;
using Brekko.Engine.UI;
using Brekko.Game.character;
using Brekko.Game.match;

namespace Brekko.Game.modes.plantbomb;

/// <summary>
/// The bomb mode's HUD panel: waiting for players, the side's short instruction, both sides' round wins, the
/// round clock, the carrier's and the planted bomb's messages with the count-down, the defuse bar and the
/// banner at each round's end. It only listens to the rounds and the bomb.
/// </summary>
public sealed class PlantBombWidget : Behaviour
{
    public SceneObject? waitingPlayersPanel;
    public SceneObject? instructionsForTerrs;
    public SceneObject? instructionsForCoTerrs;
    public UiLabel? TerrPlayersCount;
    public UiLabel? CoTerrPlayersCount;
    public UiLabel? timer;
    public SceneObject? deliverBombMsg;
    public SceneObject? bombPlantedMsg;
    public UiLabel? bombExplosionTimer;
    public UiRect? SessionFinishedWindow;
    public Transform? PigsWinSessionWindow;
    public Transform? ChickensWinSessionWindow;
    public UiRect? diffuseProgressPanel;
    public UiLabel? diffuseProgress;
    public UiSlider? diffuseProgressSlider;

    /// <summary>
    /// Negative infinity makes the first OnUpdate pass the 0.2 s check whatever the clock says.
    /// </summary>
    private float _updTime = float.NegativeInfinity;
    private TimeSpan _ts;
    /// <summary>
    /// Reused for each clock text, so a poll that changes nothing builds no string.
    /// </summary>
    private readonly StringBuilder _stringBuilder = new(5);
    private Routine? banner, diffusePanel, instructions;

    protected override void OnCreate()
    {
        GameWindow.SetShown(waitingPlayersPanel, false);
        PlantBombManager.PlantBombSessionStarted += ObPlantBombSessionStarted;
        PlantBombManager.ScoreUpdated += UpdateScores;
        PlantBombManager.SessionFinished += OnSessionFinished;
        GameController.PlayerJoined += OnNewPlayerJoined;
        PlantingBomb.DiffuseProgress += OnDiffuseProgress;
        PlantingBomb.DiffuseStarted += OnDiffuseStart;
        PlantingBomb.DiffuseFinished += OnDiffuseFinished;
        PlantingBomb.DiffuseCanceled += OnDiffuseCanceled;
        PlantingBomb.BombPickedUp += OnBombPickedUp;
        PlantingBomb.BombDropped += OnBombDropped;
        PlantingBomb.BombPlanted += OnBombPlanted;
        PlantingBomb.ExplosionTickTok += OnExplosionTickTok;
    }

    protected override void OnStart()
    {
        // The events only report later changes, so the state the room is already in has to be read
        // once here.
        UpdateWaitingPanel();
        // The rounds have their own clock here; the match timer of the HUD does not run in this mode.
        if (GameWindow.instance?.timelLabel is { } matchTimer) matchTimer.SceneObject.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        PlantBombManager.PlantBombSessionStarted -= ObPlantBombSessionStarted;
        PlantBombManager.ScoreUpdated -= UpdateScores;
        PlantBombManager.SessionFinished -= OnSessionFinished;
        GameController.PlayerJoined -= OnNewPlayerJoined;
        PlantingBomb.DiffuseProgress -= OnDiffuseProgress;
        PlantingBomb.DiffuseStarted -= OnDiffuseStart;
        PlantingBomb.DiffuseFinished -= OnDiffuseFinished;
        PlantingBomb.DiffuseCanceled -= OnDiffuseCanceled;
        PlantingBomb.BombPickedUp -= OnBombPickedUp;
        PlantingBomb.BombDropped -= OnBombDropped;
        PlantingBomb.BombPlanted -= OnBombPlanted;
        PlantingBomb.ExplosionTickTok -= OnExplosionTickTok;
    }

    protected override void OnUpdate()
    {
        if (Time.Now - _updTime < 0.2f) return;
        UpdateLevelTime();
        UpdateWaitingPanel();
        // The count-down and the planted message follow the room, whatever this client heard of the plant.
        var planted = PlantingBomb.instance is { } bomb && bomb && bomb.IsPlanted;
        // Polling only takes the message away; showing it is left to OnBombPlanted.
        if (!planted) GameWindow.SetShown(bombPlantedMsg, false);
    }

    // A late joiner and every client at a state change see the panel the room's state calls for.
    private void UpdateWaitingPanel() =>
        GameWindow.SetShown(waitingPlayersPanel, PlantBombManager.PbSessionStatus is PBSessionStatus.None or PBSessionStatus.Waiting);

    public void UpdateLevelTime()
    {
        // Set before the early returns, so a missing manager or label is also retried only after
        // 0.2 s.
        _updTime = Time.Now;
        var manager = PlantBombManager.instance;
        if (manager == null || timer == null) return;
        var status = PlantBombManager.PbSessionStatus;
        // Before a round the clock stands at the full duration, and after it at zero.
        var left = status is PBSessionStatus.Playing ? manager.TimeUntilRaundEnd : status is PBSessionStatus.Finished ? 0 : manager.raundDuration;
        // A negative rest, or a playing round whose start time is not known yet, leaves the last
        // text standing.
        if (left < 0 || manager.sessionStartTime < 0 && status == PBSessionStatus.Playing) return;
        _ts = TimeSpan.FromSeconds(Math.Floor(left));
        _stringBuilder.Clear();
        // With 83.7 s left, the floor gives 83, so entries 1 and 23 of TimeStrings are joined.
        // Minutes stop at entry 60, which keeps the index in range for longer rounds.
        _stringBuilder.Append(GameWindow.TimeStrings[Math.Clamp((int)_ts.TotalMinutes, 0, 60)]).Append(':').Append(GameWindow.TimeStrings[_ts.Seconds]);
        if (!_stringBuilder.Equals(timer.text.AsSpan())) timer.text = _stringBuilder.ToString();
    }

    private void ObPlantBombSessionStarted()
    {
        UpdateWaitingPanel();
        ShowInstructions();
    }

    /// <summary>
    /// Called at the round's start and when the own character joins. Whichever comes first may find
    /// no character or no initialised manager and leaves both panels hidden; the later call then
    /// shows the right one.
    /// </summary>
    public void ShowInstructions()
    {
        GameWindow.SetShown(instructionsForTerrs, false);
        GameWindow.SetShown(instructionsForCoTerrs, false);
        var own = GameController.instance is { } hub && hub ? hub.OurPlayer : null;
        if (!PlantBombManager.IsInitialized || own == null || !own) return;
        var panel = own.myTeam switch { TeamID.TeamA => instructionsForCoTerrs, TeamID.TeamB => instructionsForTerrs, _ => null };
        if (panel == null) return;
        // An older routine left running would shrink and hide the panel while the new showing
        // still needs it.
        if (instructions != null) StopRoutine(instructions);
        instructions = StartRoutine(Instruct(panel));
    }

    // Shown for 3.5 s, then shrunk away; every showing starts at its full size.
    private IEnumerator Instruct(SceneObject panel)
    {
        panel.Transform.LocalScale = Vector3.One;
        panel.SetActive(true);
        yield return new WaitSeconds(3.5f);
        for (var t = 0f; t < 0.3f; t += Time.Delta)
        {
            // The scale falls in a line from 1 towards 0.01: at t = 0.15 it is 0.505. It does not
            // reach zero.
            panel.Transform.LocalScale = Vector3.One * (1f - 0.99f * t / 0.3f);
            yield return null;
        }
        panel.SetActive(false);
        panel.Transform.LocalScale = Vector3.One;
        instructions = null;
    }

    private void OnNewPlayerJoined(CharacterMotor player)
    {
        if (player && player.IsMine) ShowInstructions();
    }

    public void UpdateScores(byte teamA, byte teamB)
    {
        // Side A, which defuses, is the CoTerr label, and side B, which carries the bomb, the Terr
        // label; ShowInstructions pairs them the same way.
        Write(CoTerrPlayersCount, teamA);
        Write(TerrPlayersCount, teamB);
    }

    private static void Write(UiLabel? label, int value)
    {
        if (label != null) label.text = value.ToString(CultureInfo.InvariantCulture);
    }

    public void OnSessionFinished(TeamID winner)
    {
        GameWindow.SetShown(bombPlantedMsg, false);
        // The bomb's return to its start point raises no drop event, so the carrier's message is
        // cleared here.
        GameWindow.SetShown(deliverBombMsg, false);
        if (SessionFinishedWindow == null) return;
        // Any winner other than TeamA gets the Pigs content.
        var content = winner == TeamID.TeamA ? ChickensWinSessionWindow : PigsWinSessionWindow;
        var other = winner == TeamID.TeamA ? PigsWinSessionWindow : ChickensWinSessionWindow;
        // A banner stopped halfway never hid its own content, so the other side's is switched off
        // before this one shows.
        GameWindow.SetShown(other?.SceneObject, false);
        GameWindow.SetShown(content?.SceneObject, true);
        SessionFinishedWindow.SceneObject.SetActive(true);
        if (banner != null) StopRoutine(banner);
        banner = StartRoutine(Banner(content));
    }

    private IEnumerator Banner(Transform? content)
    {
        var w = GameWindow.instance!;
        var rect = SessionFinishedWindow!;
        // Puts the window back at the top, because a banner that was cut short may have left it
        // anywhere on its way.
        rect.anchoredPosition = new Vector2(0, 1080);
        yield return w.AnimatePanel(rect, new Vector3(0, 1080, 0), Vector3.Zero, 0.3f);
        yield return new WaitSeconds(3.16f);
        yield return w.AnimatePanel(rect, Vector3.Zero, new Vector3(0, 1080, 0), 0.3f);
        rect.SceneObject.SetActive(false);
        GameWindow.SetShown(content?.SceneObject, false);
        banner = null;
    }

    public void OnDiffuseStart()
    {
        if (diffuseProgressPanel == null) return;
        // The first progress event comes one defuse step after the start, so the last defuse's
        // values would show until then.
        diffuseProgressSlider?.SetValueWithoutNotify(0);
        if (diffuseProgress != null) diffuseProgress.text = "0%";
        diffuseProgressPanel.SceneObject.SetActive(true);
        Slide(new Vector3(0, 500, 0), Vector3.Zero, hideAtEnd: false);
    }

    public void OnDiffuseProgress(float progress)
    {
        // The value is already a percentage; the text cuts off the fraction (45.9 reads 45%) while
        // the slider keeps it.
        if (diffuseProgress != null) diffuseProgress.text = ((int)progress).ToString(CultureInfo.InvariantCulture) + "%";
        diffuseProgressSlider?.SetValueWithoutNotify(progress);
    }

    public void OnDiffuseFinished()
    {
        SlideOut();
        // The local bar is full, but the room may still say planted until the master accepts the
        // defuse, so the poll in OnUpdate would not hide the message yet.
        GameWindow.SetShown(bombPlantedMsg, false);
    }

    public void OnDiffuseCanceled() => SlideOut();

    private void SlideOut()
    {
        // A finished defuse can get here twice, since the bomb keeps its routine handle and raises
        // DiffuseCanceled when that is cleared later. Once the panel is hidden, the second call
        // does nothing.
        if (diffuseProgressPanel == null || !diffuseProgressPanel.SceneObject.ActiveSelf) return;
        // Starts from where the panel is now, so a defuse broken off during the slide in turns
        // back without a jump.
        Slide(new Vector3(diffuseProgressPanel.anchoredPosition, 0), new Vector3(0, 500, 0), hideAtEnd: true);
    }

    private void Slide(Vector3 from, Vector3 to, bool hideAtEnd)
    {
        // Without this, an earlier slide out could deactivate the panel a new defuse has just
        // opened.
        if (diffusePanel != null) StopRoutine(diffusePanel);
        diffusePanel = StartRoutine(SlidePanel(from, to, hideAtEnd));
    }

    private IEnumerator SlidePanel(Vector3 from, Vector3 to, bool hideAtEnd)
    {
        var rect = diffuseProgressPanel!;
        yield return GameWindow.instance!.AnimatePanel(rect, from, to, 0.3f);
        if (hideAtEnd)
        {
            // Hidden before the position is reset, so the panel is not seen jumping back to its
            // resting place.
            rect.SceneObject.SetActive(false);
            rect.anchoredPosition = Vector2.Zero;
        }
        diffusePanel = null;
    }

    public void OnBombPickedUp(CharacterMotor player)
    {
        // Each client hears of the pick-up, but only the carrier is told to deliver the bomb.
        if (player && player.IsMine) GameWindow.SetShown(deliverBombMsg, true);
    }

    public void OnBombDropped() => GameWindow.SetShown(deliverBombMsg, false);

    public void OnBombPlanted()
    {
        // Planting raises no drop event, so the carrier's message has to go here.
        GameWindow.SetShown(deliverBombMsg, false);
        GameWindow.SetShown(bombPlantedMsg, true);
    }

    public void OnExplosionTickTok(float time)
    {
        // Gets the seconds left, about once a second. F0 rounds to the nearest whole number, so
        // 41.6 reads 42, unlike the round clock, which rounds down.
        if (bombExplosionTimer != null) bombExplosionTimer.text = MathF.Max(0f, time).ToString("F0", CultureInfo.InvariantCulture);
    }
}
