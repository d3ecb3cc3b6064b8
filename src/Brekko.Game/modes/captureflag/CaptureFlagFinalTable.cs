using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Pooling;
using Brekko.Engine.UI;
using Brekko.Game.character;
using Brekko.Game.frontend;
using Brekko.Game.match;

namespace Brekko.Game.modes.captureflag;

/// <summary>
/// The capture-the-flag result table: both sides' players by score, the final points, the winner's banner,
/// and the own reward, paid on this client once per match.
/// </summary>
public class CaptureFlagFinalTable : BaseFinalTable
{
    public UiRect? window;
    public SceneObject? captureFlagRowFinalPrefab;
    public Transform? teamAPlayersScrollContent, teamBPlayersScrollContent;
    public UiLabel? totalExpLabel, totalCoinsLabel;
    public UiLabel? teamAScoreText, teamBScoreText;
    public SceneObject? winLabel, defeatLabel;
    public SceneObject? lockPanel;
    public int winCoins = 10, winExp = 20, defeatCoins = 5, defeatExp = 10;

    [NonSerialized] public TeamID WinnerTeam;
    [NonSerialized] public List<SceneObject> rows = new();
    /// <summary>The match this client was last paid for.</summary>
    [NonSerialized] public int paidMatch = int.MinValue;
    /// <summary>What the last table paid (coins, experience).</summary>
    [NonSerialized] public int paidCoins, paidExp;

    public override void ShowTable()
    {
        if (captureFlagRowFinalPrefab != null && !ObjectPool.IsPooled(captureFlagRowFinalPrefab) && ObjectPool.CountIdle(captureFlagRowFinalPrefab) == 0)
            ObjectPool.CreatePool(captureFlagRowFinalPrefab, 1);
        DoViewLogic();
    }

    public override void DoViewLogic()
    {
        // Shown first: the slide runs on the table itself (the HUD window rests in this mode).
        SceneObject.SetActive(true);
        AnimateShow();
        GameWindow.SetShown(lockPanel, true);
        var manager = CaptureFlagManager.instance;
        int a = manager?.teamAscore ?? 0, b = manager?.teamBscore ?? 0;
        // The master named the winner; without it the higher score wins, a tie going to side B.
        WinnerTeam = manager != null && manager.lastWinner != TeamID.None ? manager.lastWinner : a > b ? TeamID.TeamA : TeamID.TeamB;
        FinalTable.Write(teamAScoreText, a);
        FinalTable.Write(teamBScoreText, b);
        GameWindow.SetShown(winLabel, false);
        GameWindow.SetShown(defeatLabel, false);
        var me = manager?.ourPlayer;
        FillTables();
        // A player still joining has no side yet: the table shows, but there is nothing to win.
        if (me == null) return;
        var won = WinnerTeam == me.myTeam;
        var coins = won ? winCoins : defeatCoins;
        var exp = won ? winExp : defeatExp;
        GameWindow.SetShown(won ? winLabel : defeatLabel, true);
        FinalTable.Write(totalExpLabel, exp);
        FinalTable.Write(totalCoinsLabel, coins);
        var match = manager!.matchNumber;
        if (paidMatch == match) return;
        paidMatch = match;
        paidCoins = coins;
        paidExp = exp;
        LocalStore.GiveMoney(coins);
        StatisticsManager.AddExp(exp);
        Log.Info($"CaptureFlagFinalTable: paid {coins} coins and {exp} experience for match {match}");
    }

    public override void AnimateShow()
    {
        if (window == null || GameWindow.instance is not { } hud || !hud) return;
        var to = new Vector3(window.anchoredPosition.X, 0, 0);
        window.anchoredPosition = new Vector2(to.X, 1200);
        StartRoutine(hud.AnimatePanel(window, new Vector3(to.X, 1200, 0), to, 0.7f));
    }

    public override void FillTables()
    {
        foreach (var r in rows)
            if (r) ObjectPool.Recycle(r);
        rows.Clear();
        if (GameController.instance is not { } hub || !hub || captureFlagRowFinalPrefab == null) return;
        var players = hub.AllPlayersNotDublicated();
        players.Sort((x, y) => y.playerInfo.score.CompareTo(x.playerInfo.score));
        foreach (var p in players)
        {
            var row = ObjectPool.Spawn(captureFlagRowFinalPrefab, p.myTeam == TeamID.TeamA ? teamAPlayersScrollContent : teamBPlayersScrollContent);
            if (row == null) continue;
            row.Transform.LocalScale = Vector3.One;
            var cells = row.GetComponent<TeamPlayerRowFinal>();
            if (cells != null) Plain(cells);
            cells?.SetName(p.playerInfo.name);
            cells?.SetScore(p.playerInfo.score);
            rows.Add(row);
            if (p.IsMine) cells?.HighlightAsSelf();
        }
    }

    // A pooled row may have been the own row of the last table.
    private void Plain(TeamPlayerRowFinal cells)
    {
        var template = captureFlagRowFinalPrefab?.GetComponent<TeamPlayerRowFinal>();
        if (cells.background != null && template?.background != null) cells.background.color = template.background.color;
        foreach (var label in new[] { cells.playerName, cells.score })
            if (label != null) label.bold = false;
    }

    public override void ShowAds()
    {
        GameWindow.SetShown(lockPanel, false);
        base.ShowAds();
    }

    public sealed override void HideTable()
    {
        GameWindow.SetShown(lockPanel, false);
        SceneObject.SetActive(false);
    }
}
