/*
 * Shows the end of a duel on each client, driven by three static events of DuelController. The
 * finish event starts a coroutine that waits, pays the local player, slides the window in and
 * builds a row per player. The play-again trigger, raised by anybody's choice, pulses the button
 * and starts a countdown that ends in the main menu. The local player's own play again hides the
 * window, clears the rows and cancels that countdown.
 */
using System.Collections;
using System.Globalization;
using Brekko.Engine;
using Brekko.Engine.Tweening;
using Brekko.Engine.UI;
using Brekko.Game.character;
using Brekko.Game.frontend;
using Brekko.Game.match;

namespace Brekko.Game.modes.duel;

/// <summary>
/// The duel's result window: victory or defeat, the round score, both sides' players, and the reward, paid
/// as the window shows. From it the player leaves or plays again; once somebody chose to play again, a player
/// who does not follow within the leave timer goes to the menu.
/// </summary>
public sealed class DuelFinalWindow : Behaviour
{
    public SceneObject? window;
    public SceneObject? listRowPrefab;
    public Transform? listA_container;
    public Transform? listB_container;
    public UiLabel? duelScore;
    public SceneObject? stateWin;
    public SceneObject? stateDefeat;
    public UiLabel? coinsRewardText;
    public UiLabel? expRewardText;
    /// <summary>
    /// Holds the row objects of the result on show, so that ClearRows can destroy them before a
    /// refill and on play again.
    /// </summary>
    [NonSerialized] public readonly List<SceneObject> rows = new();
    public SceneObject? playAgainBtn;
    public UiLabel? playAgainTimerText;
    public int winCoins = 25, winExp = 50, defeatCoins = 7, defeatExp = 15;
    public float leaveSeconds = 7f;
    public float showDelay = 1f;

    /// <summary>
    /// The running countdown to the menu, null while none runs; OnPlayAgain needs it to cancel the
    /// departure.
    /// </summary>
    private Routine? leftGameCrt;
    private Tween? pulse;

    protected override void OnCreate()
    {
        // The events are static and would keep calling a destroyed window, so OnDestroyed takes
        // off each handler added here.
        DuelController.DuelGameFinished += OnDuelGameFinished;
        DuelController.DuelPlayAgain += OnPlayAgain;
        DuelController.DuelPlayAgainTriggered += OnDuelPlayAgainTriggered;
        GameWindow.SetShown(window, false);
    }

    protected override void OnDestroyed()
    {
        DuelController.DuelGameFinished -= OnDuelGameFinished;
        DuelController.DuelPlayAgain -= OnPlayAgain;
        DuelController.DuelPlayAgainTriggered -= OnDuelPlayAgainTriggered;
        pulse?.Kill();
    }

    private void OnDuelGameFinished(TeamID winner) => StartRoutine(ShowTablesCRT(winner));

    private IEnumerator ShowTablesCRT(TeamID winner)
    {
        yield return new WaitSeconds(showDelay);
        GameWindow.instance?.ShowMainUI(false);
        Log.Info($"ShowTablesCRT {winner}");
        var hub = GameController.instance;
        var own = hub ? hub!.OurPlayer : null;
        // Without an own character the result counts as a defeat, which with the default values
        // pays 7 coins and 15 experience instead of 25 and 50.
        var won = own != null && own && winner == own.myTeam;
        var (coins, exp) = won ? (winCoins, winExp) : (defeatCoins, defeatExp);
        // Payment happens once per finished duel, because the controller raises the finish event
        // only when it leaves the Playing state.
        LocalStore.GiveMoney(coins);
        StatisticsManager.AddExp(exp);
        Log.Info($"DuelFinalWindow: paid {coins} coins and {exp} experience");
        if (coinsRewardText != null) coinsRewardText.text = "+" + coins.ToString(CultureInfo.InvariantCulture);
        if (expRewardText != null) expRewardText.text = "+" + exp.ToString(CultureInfo.InvariantCulture);
        ShowWindowAnim();
        if (duelScore != null && DuelController.instance is { } duel && duel)
            duelScore.text = string.Format(CultureInfo.InvariantCulture, "{0} - {1}", duel.duelScore.TeamAScore, duel.duelScore.TeamBScore);
        GameWindow.SetShown(stateWin, won);
        GameWindow.SetShown(stateDefeat, !won);
        ClearRows();
        // A copy is sorted: the hub's registry keeps the order in which the characters arrived.
        var players = hub ? hub!.Players.Where(p => p).ToList() : new List<CharacterMotor>();
        // Comparing b with a sorts by frags downwards: 2, 5, 3 becomes 5, 3, 2. The sort is not
        // stable, so players with equal frags may come in any order.
        players.Sort((a, b) => b.fragsCount.CompareTo(a.fragsCount));
        foreach (var p in players)
        {
            if (listRowPrefab == null) break;
            var obj = SceneObject.Instantiate(listRowPrefab, parent: p.myTeam == TeamID.TeamA ? listA_container : listB_container);
            obj.SetActive(true);
            rows.Add(obj);
            obj.GetComponent<DuelFinalTableRow>()?.SetData(p);
            obj.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            obj.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            obj.Transform.LocalScale = System.Numerics.Vector3.One;
        }
    }

    public void ShowWindowAnim()
    {
        if (window == null) return;
        window.SetActive(true);
        var t = window.Transform;
        // Starts 1500 units up and slides to 0 in half a second; the completion callback then sets
        // the exact resting place.
        t.LocalPosition = new System.Numerics.Vector3(0f, 1500f, 0f);
        t.MoveYTo(0f, 0.5f, local: true).OnComplete(() => t.LocalPosition = System.Numerics.Vector3.Zero);
    }

    public void OnMenuBtn()
    {
        if (GameController.instance) GameController.instance!.GoToMainMenu();
    }

    public void OnPlayAgainBtn()
    {
        if (DuelController.instance is { } duel && duel) duel.PlayAgain();
    }

    private void OnDuelPlayAgainTriggered()
    {
        if (playAgainBtn != null)
        {
            // A pulse still running is stopped and the scale put back to one, so the new pulse
            // does not grow from a half-scaled button.
            pulse?.Kill();
            playAgainBtn.Transform.LocalScale = System.Numerics.Vector3.One;
            pulse = playAgainBtn.Transform.ScaleTo(1.14f, 0.6f).SetEase(Ease.InBounce).SetLoops(4, LoopMode.YoYo);
        }
        GameWindow.SetShown(playAgainTimerText?.Transform.Parent?.SceneObject, true);
        // Only one countdown may run: an older one, no longer held in the field, could not be
        // cancelled and would still send the player to the menu.
        if (leftGameCrt != null) StopRoutine(leftGameCrt);
        leftGameCrt = StartRoutine(LeftGameCrt());
    }

    private IEnumerator LeftGameCrt()
    {
        Log.Error("LeftGameCrt");
        var t = leaveSeconds;
        while (true)
        {
            // Time is taken off before the text is written, so a value below zero is never shown;
            // the loop ends in the first frame that goes under it.
            t -= Time.Delta;
            if (t < 0f) break;
            if (playAgainTimerText != null) playAgainTimerText.text = t.ToString("F1", CultureInfo.CurrentCulture);
            yield return null;
        }
        leftGameCrt = null;
        if (GameController.instance) GameController.instance!.GoToMainMenu();
    }

    /// <summary>
    /// Runs only for the player who chose to play again. Hiding the main UI here is brief, since
    /// the controller's PlayAgain shows it once this event has returned.
    /// </summary>
    private void OnPlayAgain()
    {
        GameWindow.instance?.ShowMainUI(false);
        GameWindow.SetShown(window, false);
        ClearRows();
        if (leftGameCrt != null)
        {
            StopRoutine(leftGameCrt);
            leftGameCrt = null;
        }
        GameWindow.SetShown(playAgainTimerText?.Transform.Parent?.SceneObject, false);
    }

    private void ClearRows()
    {
        foreach (var r in rows)
            if (r) Destroy(r);
        rows.Clear();
    }
}
