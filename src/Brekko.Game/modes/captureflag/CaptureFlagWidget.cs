/*
 * Turns capture-the-flag events into short HUD messages and reads the match state for everything
 * that must stay correct over time. Once created, the widget listens to static events of the
 * manager and the cases; the take, drop, point and drop-return handlers go through Tell, which
 * picks the text and sound for the viewer's side and hands the panel to HighlightTextState. Two
 * routine handles keep messages apart from the instructions and start banner, so neither cuts the
 * other short. Case icons and the carrier's reminder bypass the events: OnLateUpdate sets them
 * from the manager's cases.
 */
using System.Collections;
using Brekko.Engine;
using Brekko.Engine.Audio;
using Brekko.Engine.UI;
using Brekko.Game.match;

namespace Brekko.Game.modes.captureflag;

/// <summary>
/// The capture-the-flag panel of the HUD: both scores, where each case is, a waiting panel before the first
/// match, a start banner, a short message with a sound for every take, drop, point and return, and the
/// carrier's reminder to bring the case home. It only listens and reads; it sends nothing.
/// </summary>
public sealed class CaptureFlagWidget : Behaviour
{
    /// <summary>Seconds a message stays before it fades.</summary>
    public const float MessageTime = 3.6f;

    public UiLabel? teamA_score, teamB_score;
    /// <summary>
    /// A dropped case shows its Captured object too, because ShowCase only asks whether the case is
    /// at its base.
    /// </summary>
    public SceneObject? teamA_CaseStateHome, teamA_CaseStateCaptured, teamB_CaseStateHome, teamB_CaseStateCaptured;
    /// <summary>
    /// A panel added here must also go into Messages(), or the next message will not hide it.
    /// </summary>
    public SceneObject? We_have_take_enemy_case, We_have_drop_enemy_case, We_have_secured_enemy_case, Our_case_has_returned,
        Enemy_has_take_our_case, Enemy_has_drop_our_case, Enemy_has_secured_our_case, Enemy_case_has_returned;
    public SceneObject? waitingPlayersPanel;
    public SceneObject? gameStartedAlertPanel;
    public SceneObject? instructions;
    public AudioClip? We_have_take_enemy_case_sfx, We_have_drop_enemy_case_sfx, We_have_secured_enemy_case_sfx, Our_case_has_returned_sfx,
        Enemy_has_take_our_case_sfx, Enemy_has_drop_our_case_sfx, Enemy_has_secured_our_case_sfx, Enemy_case_has_returned_sfx;
    public SceneObject? DeliverToBaseNotification;

    [NonSerialized] public AudioSource? audioSource;
    /// <summary>The message shown now (for the tests and the pictures), or null.</summary>
    [NonSerialized] public SceneObject? shownMessage;
    private Routine? camSequence, bannerRoutine;

    protected override void OnCreate()
    {
        // These events are static and outlive the widget, so each subscription needs its
        // counterpart in OnDestroyed; otherwise a destroyed widget would still be called.
        CaptureFlagManager.ScoreUpdated += OnScoreUpdated;
        CaptureFlagManager.FlagCaptured += OnFlagCaptured;
        CaptureFlagManager.FlagReturned += OnFlagReturned;
        CaptureFlagManager.FlagSecured += OnFlagSecured;
        SecretCase.FlagDropped += OnFlagDropped;
        SecretCase.FlagReturnedAfterDrop += OnFlagReturnedAfterDrop;
        CaptureFlagManager.CaptureFlagGameSessionStarted += OnCaptureFlagGameSessionStarted;
        HideAllTextStates();
        GameWindow.SetShown(waitingPlayersPanel, false);
        GameWindow.SetShown(instructions, false);
        GameWindow.SetShown(gameStartedAlertPanel, false);
        audioSource = GetComponent<AudioSource>();
    }

    protected override void OnDestroyed()
    {
        CaptureFlagManager.ScoreUpdated -= OnScoreUpdated;
        CaptureFlagManager.FlagCaptured -= OnFlagCaptured;
        CaptureFlagManager.FlagReturned -= OnFlagReturned;
        CaptureFlagManager.FlagSecured -= OnFlagSecured;
        SecretCase.FlagDropped -= OnFlagDropped;
        SecretCase.FlagReturnedAfterDrop -= OnFlagReturnedAfterDrop;
        CaptureFlagManager.CaptureFlagGameSessionStarted -= OnCaptureFlagGameSessionStarted;
    }

    // The start view, once: the waiting panel before the first match, or the rules for a player entering a running one.
    protected override void OnStart()
    {
        var manager = CaptureFlagManager.instance;
        if (manager == null || !manager) return;
        // Scores announced before this widget subscribed never reached it, so the current ones are
        // read once here.
        OnScoreUpdated(manager.teamAscore, manager.teamBscore);
        if (!manager.isInitialized)
        {
            GameWindow.SetShown(waitingPlayersPanel, true);
            return;
        }
        bannerRoutine = StartRoutine(ShowFor(instructions, 3.5f));
    }

    /// <summary>
    /// Stopping this routine during the wait skips the final hide, so whoever stops it must hide
    /// the panel.
    /// </summary>
    private static IEnumerator ShowFor(SceneObject? panel, float seconds)
    {
        GameWindow.SetShown(panel, true);
        yield return new WaitSeconds(seconds);
        GameWindow.SetShown(panel, false);
    }

    public void OnScoreUpdated(byte teamA, byte teamB)
    {
        if (teamA_score != null) teamA_score.text = teamA.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (teamB_score != null) teamB_score.text = teamB.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void OnCaptureFlagGameSessionStarted()
    {
        GameWindow.SetShown(waitingPlayersPanel, false);
        // The instructions may still be waiting out their 3.5 seconds; stopping them leaves their
        // panel up, hence the explicit hide that follows.
        if (bannerRoutine != null) StopRoutine(bannerRoutine);
        GameWindow.SetShown(instructions, false);
        bannerRoutine = StartRoutine(ShowFor(gameStartedAlertPanel, 2.7f));
    }

    // ---- messages ----

    private static bool? IsOwn(SecretCase c)
    {
        // Null means the viewer has no character or no side yet; Tell then shows and plays nothing
        // and leaves the current message alone.
        var me = CaptureFlagManager.instance?.ourPlayer;
        if (me == null || me.myTeam == TeamID.None) return null;
        return c.OwnerTeam == me.myTeam;
    }

    /// <summary>
    /// Chooses by who owns the case, not by who acted. When case A is taken, a TeamB viewer gets
    /// false from IsOwn and sees the enemy variant, We_have_take_enemy_case, while a TeamA viewer
    /// sees Enemy_has_take_our_case. The old panel is hidden first because HighlightTextState stops
    /// its routine before that could hide it.
    /// </summary>
    private void Tell(SecretCase c, SceneObject? own, AudioClip? ownSfx, SceneObject? enemy, AudioClip? enemySfx)
    {
        if (IsOwn(c) is not { } isOwn) return;
        HideAllTextStates();
        HighlightTextState(isOwn ? own : enemy);
        PlaySFX(isOwn ? ownSfx : enemySfx);
    }

    public void OnFlagCaptured(SecretCase c) => Tell(c, Enemy_has_take_our_case, Enemy_has_take_our_case_sfx, We_have_take_enemy_case, We_have_take_enemy_case_sfx);

    public void OnFlagDropped(SecretCase c) => Tell(c, Enemy_has_drop_our_case, Enemy_has_drop_our_case_sfx, We_have_drop_enemy_case, We_have_drop_enemy_case_sfx);

    public void OnFlagSecured(SecretCase c) => Tell(c, Enemy_has_secured_our_case, Enemy_has_secured_our_case_sfx, We_have_secured_enemy_case, We_have_secured_enemy_case_sfx);

    public void OnFlagReturnedAfterDrop(SecretCase c) => Tell(c, Our_case_has_returned, Our_case_has_returned_sfx, Enemy_case_has_returned, Enemy_case_has_returned_sfx);

    /// <summary>
    /// Stays silent because SecretCase reports a return to the manager straight after a secured
    /// case, and a message from here would replace the one for the point.
    /// </summary>
    public void OnFlagReturned(SecretCase c) { }

    /// <summary>
    /// Restarts the single message routine; null only stops the running one.
    /// </summary>
    public void HighlightTextState(SceneObject? state)
    {
        if (camSequence != null) StopRoutine(camSequence);
        camSequence = null;
        if (state == null) return;
        shownMessage = state;
        camSequence = StartRoutine(MessageSequence(state));
    }

    private IEnumerator MessageSequence(SceneObject state)
    {
        var label = state.GetComponent<UiLabel>();
        var colour = label?.color ?? Color.White;
        // A sequence stopped halfway through its fade leaves the label at about half alpha, so
        // full alpha is set rather than the alpha just read.
        if (label != null) label.color = new Color(colour.R, colour.G, colour.B, 1f);
        state.SetActive(true);
        yield return new WaitSeconds(MessageTime);
        // Alpha falls from 1 towards 0 over 0.3 seconds, for example 0.5 at t = 0.15. The last
        // frame may stop short of 0, so the panel is then switched off and its alpha restored.
        for (var t = 0f; t < 0.3f; t += Time.Delta)
        {
            if (label != null) label.color = new Color(colour.R, colour.G, colour.B, 1f - t / 0.3f);
            yield return null;
        }
        state.SetActive(false);
        if (label != null) label.color = new Color(colour.R, colour.G, colour.B, 1f);
        if (shownMessage == state) shownMessage = null;
        camSequence = null;
    }

    public void PlaySFX(AudioClip? clip)
    {
        if (audioSource != null && clip != null) audioSource.PlayOneShot(clip);
    }

    /// <summary>
    /// Leaves a running MessageSequence alive; it will not show its panel again, since it activates
    /// that only at its start.
    /// </summary>
    public void HideAllTextStates()
    {
        foreach (var m in Messages()) GameWindow.SetShown(m, false);
        shownMessage = null;
    }

    private IEnumerable<SceneObject?> Messages() =>
    [
        We_have_take_enemy_case, We_have_drop_enemy_case, We_have_secured_enemy_case, Our_case_has_returned,
        Enemy_has_take_our_case, Enemy_has_drop_our_case, Enemy_has_secured_our_case, Enemy_case_has_returned,
    ];

    // ---- what the cases show now ----

    // Read every frame rather than kept from events, so a player entering mid-match sees the cases as they are.
    protected override void OnLateUpdate()
    {
        var manager = CaptureFlagManager.instance;
        if (manager == null || !manager) return;
        ShowCase(manager.SecretCaseA, teamA_CaseStateHome, teamA_CaseStateCaptured);
        ShowCase(manager.SecretCaseB, teamB_CaseStateHome, teamB_CaseStateCaptured);
        var me = manager.ourPlayer;
        var carrying = me != null && (Carries(manager.SecretCaseA, me) || Carries(manager.SecretCaseB, me));
        // Set on every pass, so the reminder disappears once the case is dropped, brought in or
        // the player's character is gone.
        GameWindow.SetShown(DeliverToBaseNotification, carrying);
        // Also clears the waiting panel when the match is initialized without the start event
        // having reached this widget.
        if (manager.isInitialized) GameWindow.SetShown(waitingPlayersPanel, false);
    }

    /// <summary>
    /// Compares view ids rather than currentOwner, which stays null while the carrier's character
    /// cannot be found.
    /// </summary>
    private static bool Carries(SecretCase? c, character.CharacterMotor me) =>
        c != null && c.caseState == CaseState.Captured && c.carrierViewId == me.ViewID;

    /// <summary>
    /// A missing case counts as being at its base.
    /// </summary>
    private static void ShowCase(SecretCase? c, SceneObject? home, SceneObject? away)
    {
        var atBase = c == null || c.caseState == CaseState.AtBase;
        GameWindow.SetShown(home, atBase);
        GameWindow.SetShown(away, !atBase);
    }
}
