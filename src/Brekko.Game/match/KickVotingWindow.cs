/*
 * Shows a running kick vote and its outcome, and sends this player's answer back.
 * KickOutController drives it through the static instance: OnVoteStart opens the popup,
 * UpdVotesTimer and UpdVotesUI refresh it, and OnVoteEnd or CancelVote finishes it with a notice.
 * The buttons go the other way, through Answer to KickOutController.Vote. Notices are timed tween
 * sequences whose last callback hides them.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Tweening;
using Brekko.Engine.UI;
using Brekko.Game.character;
using Brekko.Game.frontend;

namespace Brekko.Game.match;

/// <summary>
/// The vote popup: the proposed player's name, the yes and no buttons with their counts, the seconds left, and
/// the notices of a kick, of no kick, of the proposed player leaving and of being kicked. The popup and the
/// result notices follow the player's stored switch; the other two are always shown.
/// </summary>
public sealed class KickVotingWindow : Behaviour
{
    public static KickVotingWindow? instance;

    public UiRect? window;
    public UiLabel? targetPlayerName;
    public UiLabel? yesCount;
    public UiLabel? noCount;
    public UiButton? yesBtn;
    public UiButton? noBtn;
    public UiLabel? timer;
    public UiRect? successWindow;
    public UiRect? failWindow;
    public UiRect? targetLeavedGameWindow;
    public SceneObject? youWasKickedAlert;
    public bool showAlertsEnabled = true;

    private Tween? _tweener;
    private Tween? _noTweener;

    static KickVotingWindow() => EngineLoop.Resetting += () => instance = null;

    protected override void OnCreate()
    {
        instance = this;
        showAlertsEnabled = StorageController.KickAlertsEnabled;
        PauseWindow.ShowKickAlertsToggle += OnShowKickAlertsToggle;
    }

    protected override void OnDestroyed()
    {
        // Cleared only while it still points here, so a window created later keeps its place.
        if (ReferenceEquals(instance, this)) instance = null;
        PauseWindow.ShowKickAlertsToggle -= OnShowKickAlertsToggle;
    }

    public void OnShowKickAlertsToggle(bool isOn) => showAlertsEnabled = isOn;

    /// <summary>The last result's notice, whose end hides the vote window: a vote started before it ends stops it.</summary>
    private TweenSequence? resultShow;

    public void OnVoteStart(CharacterMotor target)
    {
        if (!showAlertsEnabled) return;
        resultShow?.Kill();
        resultShow = null;
        Show(window, true);
        Show(successWindow, false);
        Show(failWindow, false);
        if (targetPlayerName != null)
        {
            targetPlayerName.richText = false;
            targetPlayerName.text = target.playerInfo.name;
        }
        // The end of the last vote shrinks the popup to 0.01, and a killed sequence leaves it at
        // whatever scale it had reached.
        if (window != null) window.Transform.LocalScale = Vector3.One;
        // Answer disabled both buttons in the last vote; this is where they become usable again.
        SetUsable(true);
        UpdVotesUI(0, 0);
    }

    public void UpdVotesUI(int yes, int no)
    {
        // A punch still running is finished first, so that two never work on one button's scale.
        _tweener?.Complete();
        _noTweener?.Complete();
        var y = Count(yes);
        var n = Count(no);
        // Compared before the labels are overwritten below, so only a changed count punches its
        // button: going from 1 yes, 0 no to 2 yes, 0 no moves the yes button alone.
        if (yesCount != null && yesCount.text != y && yesBtn != null) _tweener = Punch(yesBtn.Transform, 0.3f);
        if (noCount != null && noCount.text != n && noBtn != null) _noTweener = Punch(noBtn.Transform, 0.3f);
        if (yesCount != null) yesCount.text = y;
        if (noCount != null) noCount.text = n;
    }

    private static string Count(int n) => string.Format(CultureInfo.InvariantCulture, "({0})", n);

    private static Tween Punch(Transform t, float strength) => t.PunchScale(new Vector3(strength), 0.3f, 10, 1f);

    public void UpdVotesTimer(float time)
    {
        // One decimal with the player's own decimal separator: the controller passes 15 first,
        // then 14.8 one TimerStep later.
        if (timer != null) timer.text = time.ToString("F1", CultureInfo.CurrentCulture);
    }

    public void OnVoteEnd(bool result)
    {
        if (!showAlertsEnabled) return;
        var notice = result ? successWindow : failWindow;
        Show(result ? failWindow : successWindow, false);
        if (notice == null) return;
        Show(notice, true);
        // Starts tiny because the sequence below grows it to full size.
        notice.Transform.LocalScale = new Vector3(0.01f);
        resultShow?.Kill();
        // The steps run one after another: popup shrinks 0.3 s, notice grows 0.3 s, stays 2 s and
        // shrinks 0.3 s, so both are hidden after 2.9 s.
        var seq = resultShow = Tween.Sequence();
        if (window != null) seq.Append(window.Transform.ScaleTo(0.01f, 0.3f));
        seq.Append(notice.Transform.ScaleTo(1f, 0.3f));
        seq.AppendInterval(2f);
        seq.Append(notice.Transform.ScaleTo(0.01f, 0.3f));
        seq.AppendCallback(() =>
        {
            Show(window, false);
            Show(notice, false);
        });
    }

    /// <summary>
    /// Reached when the player voted on disconnects; there is no result, so both result notices are
    /// hidden and the departure notice shows for 0.3 + 1.1 + 0.3 = 1.7 s.
    /// </summary>
    public void CancelVote()
    {
        Show(window, false);
        Show(successWindow, false);
        Show(failWindow, false);
        var notice = targetLeavedGameWindow;
        if (notice == null) return;
        Show(notice, true);
        var seq = Tween.Sequence();
        seq.Append(Punch(notice.Transform, 0.12f));
        seq.AppendInterval(1.1f);
        seq.Append(notice.Transform.ScaleTo(0.01f, 0.3f));
        seq.AppendCallback(() =>
        {
            Show(notice, false);
            // Nothing sets this notice's scale when it is shown, so it must be restored here or it
            // would next appear at 0.01.
            notice.Transform.LocalScale = Vector3.One;
        });
    }

    /// <summary>This player was voted out: the notice, then the menu 1.5 s later, whatever the switch says.</summary>
    public void ShowKickAlert()
    {
        GameWindow.SetShown(youWasKickedAlert, true);
        StartRoutine(LeaveLater());
    }

    private static IEnumerator LeaveLater()
    {
        // The same delay the master waits before closing the connection. The game controller is
        // looked up only afterwards, as it may be gone by then.
        yield return new WaitSeconds(KickOutController.KickDelay);
        if (GameController.instance) GameController.instance!.GoToMainMenu();
    }

    public void OnYesBtn() => Answer(1);

    public void OnNoBtn() => Answer(0);

    private void Answer(byte vote)
    {
        // One answer per vote: the controller drops a second one from the same player, so both
        // buttons are locked at the first click.
        SetUsable(false);
        if (KickOutController.instance && GameController.instance) KickOutController.instance!.Vote(GameController.instance!.OurPlayer, vote);
    }

    /// <summary>
    /// Hides only the popup: no answer is sent and the vote runs on.
    /// </summary>
    public void OnHideBtn() => Show(window, false);

    private void SetUsable(bool usable)
    {
        if (yesBtn != null) yesBtn.interactable = usable;
        if (noBtn != null) noBtn.interactable = usable;
    }

    private static void Show(UiRect? rect, bool shown) => GameWindow.SetShown(rect?.SceneObject, shown);
}
