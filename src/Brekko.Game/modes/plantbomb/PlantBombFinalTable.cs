using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Pooling;
using Brekko.Engine.UI;
using Brekko.Game.character;
using Brekko.Game.frontend;
using Brekko.Game.match;

namespace Brekko.Game.modes.plantbomb;

/// <summary>
/// The result table at the end of a bomb game: the round wins, the winning side's banner, both sides' players
/// by score, and the own reward (15 coins and 30 experience for the winners, 5 and 10 for the others), paid
/// once. The room is closed by then and no round follows, so the table offers the way back to the menu only.
/// </summary>
public sealed class PlantBombFinalTable : BaseFinalTable
{
    public const int WinCoins = 15, WinExp = 30, LoseCoins = 5, LoseExp = 10;

    public Transform? window;
    public SceneObject? captureFlagRowFinalPrefab;
    public Transform? teamAPlayersScrollContent;
    public Transform? teamBPlayersScrollContent;
    public UiLabel? totalExpLabel;
    public UiLabel? totalCoinsLabel;
    public UiLabel? teamAScoreText;
    public UiLabel? teamBScoreText;
    public SceneObject? winLabel;
    public SceneObject? defeatLabel;
    public SceneObject? lockPanel;
    public SceneObject? ChickensWinAlert;
    public SceneObject? PigsWinAlert;
    /// <summary>Playing on has nothing to play on to here: the table hides it.</summary>
    public SceneObject? playAgainButton;
    [NonSerialized] public TeamID WinnerTeam = TeamID.None;
    [NonSerialized] public List<SceneObject> rows = new();
    [NonSerialized] public bool paid;
    private bool poolMade;

    public override void ShowTable()
    {
        if (captureFlagRowFinalPrefab != null && !poolMade) ObjectPool.CreatePool(captureFlagRowFinalPrefab, 1);
        poolMade = true;
        DoViewLogic();
    }

    public override void DoViewLogic()
    {
        var hub = GameController.instance;
        var manager = PlantBombManager.instance;
        // Without the own character there is no side to reward and no own row: nothing is shown.
        if (!hub || hub!.OurPlayer == null || !hub.OurPlayer || manager == null)
        {
            Log.Warning("PlantBombFinalTable: no own character or no bomb mode; the table is not shown");
            return;
        }
        var me = hub.OurPlayer!;
        SceneObject.SetActive(true);
        AnimateShow();
        GameWindow.SetShown(lockPanel, true);
        GameWindow.SetShown(playAgainButton, false);
        WinnerTeam = manager.winnerTeam;
        Write(teamAScoreText, manager.teamAscore);
        Write(teamBScoreText, manager.teamBscore);
        GameWindow.SetShown(ChickensWinAlert, WinnerTeam == TeamID.TeamA);
        GameWindow.SetShown(PigsWinAlert, WinnerTeam == TeamID.TeamB);
        var won = WinnerTeam == me.myTeam;
        GameWindow.SetShown(winLabel, won);
        GameWindow.SetShown(defeatLabel, !won);
        var coins = won ? WinCoins : LoseCoins;
        var exp = won ? WinExp : LoseExp;
        Write(totalExpLabel, exp);
        Write(totalCoinsLabel, coins);
        FillTables();
        if (paid) return;
        paid = true;
        LocalStore.GiveMoney(coins);
        StatisticsManager.AddExp(exp);
        Log.Info($"PlantBombFinalTable: paid {coins} coins and {exp} experience");
    }

    public override void AnimateShow()
    {
        if (window == null) return;
        StartRoutine(Slide(window));
    }

    private static System.Collections.IEnumerator Slide(Transform window)
    {
        for (var t = 0f; t < 0.7f; t += Time.Delta)
        {
            window.LocalPosition = new Vector3(window.LocalPosition.X, 1200f * (1f - t / 0.7f), window.LocalPosition.Z);
            yield return null;
        }
        window.LocalPosition = new Vector3(window.LocalPosition.X, 0f, window.LocalPosition.Z);
    }

    public override void FillTables()
    {
        foreach (var r in rows)
            if (r) ObjectPool.Recycle(r);
        rows.Clear();
        var hub = GameController.instance;
        if (!hub || captureFlagRowFinalPrefab == null) return;
        var players = hub!.AllPlayersNotDublicated();
        players.Sort((x, y) => y.playerInfo.score.CompareTo(x.playerInfo.score));
        foreach (var p in players)
        {
            var row = ObjectPool.Spawn(captureFlagRowFinalPrefab, p.myTeam == TeamID.TeamA ? teamAPlayersScrollContent : teamBPlayersScrollContent);
            if (row == null) continue;
            row.Transform.LocalScale = Vector3.One;
            row.SetActive(true);
            var cells = row.GetComponent<TeamPlayerRowFinal>();
            cells?.SetName(p.playerInfo.name);
            cells?.SetScore(p.playerInfo.score);
            rows.Add(row);
            if (p.IsMine) cells?.HighlightAsSelf();
        }
    }

    public override void HideTable()
    {
        GameWindow.SetShown(lockPanel, false);
        SceneObject.SetActive(false);
    }

    private static void Write(UiLabel? label, int value)
    {
        if (label != null) label.text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
