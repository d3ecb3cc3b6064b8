using Brekko.Engine;
using Brekko.Engine.UI;
using Brekko.Game.character;
using Brekko.Game.frontend;
using Brekko.Game.match;

namespace Brekko.Game.modes;

/// <summary>The team-fight result table: both sides' players and scores, the winner, and the own reward.</summary>
public sealed class TeamFightFinalTable : BaseFinalTable
{
    public SceneObject? teamPlayerRowFinal;
    public Transform? teamAPlayersScrollContent;
    public Transform? teamBPlayersScrollContent;
    public UiLabel? totalExpLabel;
    public UiLabel? totalCoinsLabel;
    public UiLabel? teamAScoreText;
    public UiLabel? teamBScoreText;
    public SceneObject? lockPanel;
    public List<SceneObject> rows = new();
    /// <summary>The winner of the last match shown; <see cref="TeamID.None"/> for a draw.</summary>
    [NonSerialized] public TeamID winnerTeam = TeamID.None;
    public SceneObject? winLabel;
    public SceneObject? defeatLabel;
    public SceneObject? drawLabel;

    [NonSerialized] public int paidMatch = int.MinValue;

    public override void ShowTable()
    {
        var hub = GameController.instance;
        if (!hub || !hub!.OurPlayer) return;
        var me = hub.OurPlayer!;
        SceneObject.SetActive(true);
        GameWindow.SetShown(lockPanel, true);
        int a = hub.teamScores.TeamAScore, b = hub.teamScores.TeamBScore;
        // Equal scores are a draw on both sides, 0 : 0 included: calling either a defeat for both (or the last
        // match's winner, or side B) told the players a result nobody reached.
        winnerTeam = a > b ? TeamID.TeamA : b > a ? TeamID.TeamB : TeamID.None;
        var draw = winnerTeam == TeamID.None;
        GameWindow.SetShown(winLabel, !draw && winnerTeam == me.myTeam);
        GameWindow.SetShown(defeatLabel, !draw && winnerTeam != me.myTeam);
        GameWindow.SetShown(drawLabel, draw);
        for (var i = rows.Count - 1; i >= 0; i--)
            if (rows[i]) Destroy(rows[i]);
        rows.Clear();
        var players = hub.AllPlayersNotDublicated();
        players.Sort((x, y) => y.fragsCount.CompareTo(x.fragsCount));
        foreach (var p in players)
        {
            if (teamPlayerRowFinal == null) break;
            var row = SceneObject.Instantiate(teamPlayerRowFinal, parent: p.myTeam == TeamID.TeamA ? teamAPlayersScrollContent : teamBPlayersScrollContent);
            row.Transform.LocalScale = System.Numerics.Vector3.One;
            row.SetActive(true);
            var cells = row.GetComponent<TeamPlayerRowFinal>();
            cells?.SetPlayer(p);
            cells?.SetIcon(p.playerInfo.playerIcon);
            rows.Add(row);
            if (ReferenceEquals(p, me)) cells?.HighlightAsSelf();
        }
        FinalTable.Write(teamAScoreText, a);
        FinalTable.Write(teamBScoreText, b);
        var reward = MatchReward.Of(me.fragsCount, players) + (!draw && winnerTeam == me.myTeam ? 1 : 0);
        FinalTable.Write(totalExpLabel, reward);
        FinalTable.Write(totalCoinsLabel, reward);
        if (paidMatch != hub.matchIndex)
        {
            paidMatch = hub.matchIndex;
            LocalStore.GiveMoney(reward);
            StatisticsManager.AddExp(reward);
            Log.Info($"TeamFightFinalTable: paid {reward} coins and experience for match {hub.matchIndex}");
        }
        // The scores are not cleared here: a client whose clock ends the match a moment after the master's would
        // receive 0 : 0 before its own table is built. The hub clears them on the master 0.82 s after the end.
        ShowAds();
    }

    public override void ShowAds()
    {
        GameWindow.SetShown(lockPanel, false);
        base.ShowAds();
    }

    public override void HideTable()
    {
        GameWindow.SetShown(lockPanel, false);
        SceneObject.SetActive(false);
    }
}
