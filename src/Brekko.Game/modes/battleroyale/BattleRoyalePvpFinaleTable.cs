/*
 * Drives the standings and result window of a free-for-all battle royale from match events.
 * OnCreate subscribes and hides the object; the own death opens it through OnPlayerKilled and sets
 * isActivated, after which further deaths refresh the rows. BattleRoyalePvPFinished shows the
 * outcome whether or not the window was open, then pays once under the paid flag. Both handlers go
 * through UpdateTables, which puts the rows in order.
 */
using System.Globalization;
using Brekko.Engine;
using Brekko.Engine.Tweening;
using Brekko.Engine.UI;
using Brekko.Game.character;
using Brekko.Game.frontend;
using Brekko.Game.match;

namespace Brekko.Game.modes.battleroyale;

/// <summary>
/// The every-player-for-himself standings: opened at the own death and kept live through every later death,
/// departure and counter change, then turned into the result when the match ends, which pays the own reward.
/// </summary>
public sealed class BattleRoyalePvpFinaleTable : BattleRoyaleStandings
{
    public SceneObject? window;
    public UiLabel? winnerNameText;
    public SceneObject? matchFinishedText;
    public Transform? listContainer;
    public UiLabel? coinsText;
    public UiLabel? epxText;
    /// <summary>Shown as the winner's name when nobody survived.</summary>
    public string noWinnerName = "O_o";
    [NonSerialized] public bool paid;

    private static CharacterMotor? OurPlayer => GameController.instance ? GameController.instance!.OurPlayer : null;

    protected override void OnCreate()
    {
        if (MultiplayerController.gameType == GameMode.BattleRoyalePvP)
        {
            // The event is static and holds the handler, so the end of the match reaches this
            // object even while it is hidden below.
            GameController.BattleRoyalePvPFinished += BattleRoyalePvPFinished;
            FollowMatch();
        }
        SceneObject.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        // Removing a handler that was never added does nothing, so no mode check is needed here.
        GameController.BattleRoyalePvPFinished -= BattleRoyalePvPFinished;
        base.OnDestroyed();
    }

    public override void OnPlayerKilled(CharacterMotor player)
    {
        if (MultiplayerController.gameType != GameMode.BattleRoyalePvP || player == null) return;
        var own = player.IsMine;
        // Deaths before the own one are ignored. If the own character dies third, the first two
        // calls stop here, the third opens the window and plays the animation, and the fourth just
        // refreshes the rows.
        if (!isActivated && !own) return;
        SceneObject.SetActive(true);
        GameWindow.SetShown(window, true);
        GameWindow.SetShown(matchFinishedText, false);
        GameWindow.SetShown(WinnerPanel, false);
        GameWindow.SetShown(RewardPanel, false);
        UpdateTables();
        if (!own || isActivated) return;
        isActivated = true;
        // The own death count grows after this event; the row takes it a frame later.
        StartRoutine(UpdateNextFrame());
        if (window == null) return;
        // The window waits at a tenth of its size for the 1.2 s delay, then grows to full size.
        window.Transform.LocalScale = new System.Numerics.Vector3(0.1f);
        window.Transform.ScaleTo(1f, 0.3f).SetDelay(1.2f);
    }

    private System.Collections.IEnumerator UpdateNextFrame()
    {
        yield return null;
        UpdateTables();
    }

    /// <summary>
    /// Found as the label's parent, so moving the label in the scene changes what is shown and
    /// hidden; null without a label or parent.
    /// </summary>
    private SceneObject? RewardPanel => coinsText?.Transform.Parent?.SceneObject;

    private SceneObject? WinnerPanel => winnerNameText?.Transform.Parent?.SceneObject;

    /// <summary>Rows by frags, highest first, made once per character and refreshed in place.</summary>
    public override void UpdateTables()
    {
        if (PlayersByFrags() is not { } players) return;
        for (var n = 0; n < players.Count; n++)
        {
            var p = players[n];
            if (RowOf(p, listContainer) is not { } row) continue;
            // Rows are reused, so their order must be set each time: frags of 5, 3 and 1 give
            // positions 0, 1 and 2.
            row.Transform.SiblingIndex = n;
            row.SetPlayer(p);
        }
    }

    public void BattleRoyalePvPFinished(CharacterMotor? winner)
    {
        SceneObject.SetActive(true);
        GameWindow.SetShown(window, true);
        GameWindow.SetShown(WinnerPanel, true);
        GameWindow.SetShown(matchFinishedText, true);
        // After an own death the window is already open, so just the winner panel and the caption
        // grow; for a survivor the whole window does.
        if (isActivated)
        {
            if (WinnerPanel is { } panel)
            {
                panel.Transform.LocalScale = new System.Numerics.Vector3(0.01f);
                panel.Transform.ScaleTo(1f, 3.3f);
            }
            if (matchFinishedText != null)
            {
                matchFinishedText.Transform.LocalScale = new System.Numerics.Vector3(0.01f);
                matchFinishedText.Transform.ScaleTo(1f, 0.3f);
            }
        }
        else if (window != null)
        {
            window.Transform.LocalScale = new System.Numerics.Vector3(0.01f);
            window.Transform.ScaleTo(1f, 0.3f).SetDelay(0.3f);
        }
        UpdateTables();
        var hasWinner = winner != null && winner;
        if (winnerNameText != null)
        {
            winnerNameText.richText = false;
            winnerNameText.text = hasWinner ? winner!.playerInfo.name ?? "" : noWinnerName;
        }
        var own = OurPlayer;
        // The outcome above is shown regardless. Without an own character nothing is paid and the
        // flag stays false, so a later call can still pay.
        if (own == null || !own || paid) return;
        // The hub raises the end once per match; the flag keeps a second showing from paying twice.
        paid = true;
        // The win counts when the winner is this very character: with 4 frags, 2 assists and
        // another winner the call gets 4, 2, false.
        var (exp, coins) = BattleRoyaleReward.PvPEnd(own.fragsCount, own.playerInfo.killAssistsCount, hasWinner && ReferenceEquals(winner, own));
        StatisticsManager.AddExp(exp);
        LocalStore.GiveMoney(coins);
        Write(coinsText, coins);
        Write(epxText, exp);
        GameWindow.SetShown(RewardPanel, true);
        Log.Info($"BattleRoyalePvpFinaleTable: paid {exp} experience and {coins} coins");
    }

    internal static void Write(UiLabel? label, int value)
    {
        // The plus sign is put before any value, so 15 shows as +15 and 0 as +0.
        if (label != null) label.text = "+" + value.ToString(CultureInfo.InvariantCulture);
    }
}
