using Brekko.Engine;
using Brekko.Engine.Tweening;
using Brekko.Engine.UI;
using Brekko.Game.character;
using Brekko.Game.frontend;
using Brekko.Game.match;

namespace Brekko.Game.modes.battleroyale;

/// <summary>
/// The side battle royale's standings: opened at the own death (which pays its share), live until the end,
/// then the result of the blues against the reds, which pays the end's share.
/// </summary>
public sealed class BattleRoyaleTeamsFinalTable : Behaviour
{
    public SceneObject? Window;
    public UiLabel? WinTextState;
    public UiLabel? DefeatTextState;
    public UiLabel? DrawTextState;
    public UiLabel? RedsWon;
    public UiLabel? BluesWon;
    public UiLabel? xpText;
    public UiLabel? coinstext;
    public Transform? BluesContainer;
    public Transform? RedsContainer;
    public SceneObject? tableRowPrefab;
    public UiLabel? AlivesCountWidget;
    public SceneObject? watchButton;
    [NonSerialized] public bool isActivated;
    [NonSerialized] public int xp;
    [NonSerialized] public int coins;
    [NonSerialized] public readonly List<TeamPlayerRowFinal> rows = new();
    [NonSerialized] public bool endPaid;

    private bool subscribed;

    private static bool InTeams => MultiplayerController.gameType == GameMode.BattleRoyaleTeams;

    protected override void OnCreate()
    {
        if (MultiplayerController.gameType is GameMode.BattleRoyalePvP or GameMode.BattleRoyaleTeams)
        {
            GameController.BattleRoyaleTeamsFinished += OnBattleRoyaleTeamsFinished;
            GameController.PlayerKilled += OnPlayerKilled;
            GameController.PlayerDisconnected += OnPlayerDisconnected;
            CharacterMotor.PropsUpdated += OnPlayerPropsUpdated;
            subscribed = true;
        }
        GameWindow.SetShown(Window, false);
    }

    protected override void OnDestroyed()
    {
        if (!subscribed) return;
        GameController.BattleRoyaleTeamsFinished -= OnBattleRoyaleTeamsFinished;
        GameController.PlayerKilled -= OnPlayerKilled;
        GameController.PlayerDisconnected -= OnPlayerDisconnected;
        CharacterMotor.PropsUpdated -= OnPlayerPropsUpdated;
    }

    private IEnumerable<SceneObject?> ResultLabels =>
        new[] { WinTextState, DefeatTextState, DrawTextState, RedsWon, BluesWon }.Select(l => l?.SceneObject);

    public void OnPlayerKilled(CharacterMotor player)
    {
        if (!InTeams || player == null) return;
        var own = player.IsMine;
        if (!isActivated && !own) return;
        UpdateTables();
        if (!own || isActivated) return;
        isActivated = true;
        if (Window != null)
        {
            Window.Transform.LocalScale = new System.Numerics.Vector3(0.1f);
            StartRoutine(GrowAfter(Window, 2f));
        }
        foreach (var label in ResultLabels) GameWindow.SetShown(label, false);
        GameWindow.SetShown(AlivesCountWidget?.SceneObject, true);
        var share = BattleRoyaleReward.TeamsDeath(player.fragsCount, player.playerInfo.killAssistsCount);
        xp = share;
        coins = share;
        ShowReward();
        StatisticsManager.AddExp(share);
        LocalStore.GiveMoney(share);
        Log.Info($"BattleRoyaleTeamsFinalTable: paid {share} experience and coins at the death");
    }

    // The window shows itself when its growing starts, after the view has taken in the death.
    private static System.Collections.IEnumerator GrowAfter(SceneObject window, float delay)
    {
        yield return new WaitSeconds(delay);
        if (!window) yield break;
        window.SetActive(true);
        window.Transform.ScaleTo(1f, 0.3f);
    }

    public void OnPlayerDisconnected(CharacterMotor player)
    {
        if (!isActivated) return;
        var row = rows.FirstOrDefault(r => r && ReferenceEquals(r.player, player));
        if (row != null)
        {
            rows.Remove(row);
            Destroy(row.SceneObject);
        }
        UpdateTables();
    }

    public void OnPlayerPropsUpdated(CharacterMotor player)
    {
        if (isActivated) UpdateTables();
    }

    public void OnBattleRoyaleTeamsFinished(TeamID team)
    {
        isActivated = true;
        if (Window != null)
        {
            Window.SetActive(true);
            Window.Transform.LocalScale = new System.Numerics.Vector3(0.02f);
            Window.Transform.ScaleTo(1f, 0.3f).SetDelay(0.18f);
        }
        foreach (var label in ResultLabels) GameWindow.SetShown(label, false);
        GameWindow.SetShown(AlivesCountWidget?.SceneObject, false);
        GameWindow.SetShown(watchButton, false);
        var hub = GameController.instance;
        var own = hub ? hub!.OurPlayer : null;
        var ownTeam = own != null && own ? own.myTeam : TeamID.None;
        if (team == TeamID.None) GameWindow.SetShown(DrawTextState?.SceneObject, true);
        else
        {
            GameWindow.SetShown((team == ownTeam ? WinTextState : DefeatTextState)?.SceneObject, true);
            GameWindow.SetShown((team == TeamID.TeamA ? BluesWon : RedsWon)?.SceneObject, true);
        }
        if (!endPaid)
        {
            endPaid = true;
            var (exp, c) = BattleRoyaleReward.TeamsEnd(team != TeamID.None && team == ownTeam);
            xp += exp;
            coins += c;
            StatisticsManager.AddExp(exp);
            LocalStore.GiveMoney(c);
            Log.Info($"BattleRoyaleTeamsFinalTable: paid {exp} experience and {c} coins at the end");
        }
        ShowReward();
        UpdateTables();
    }

    private void ShowReward()
    {
        BattleRoyalePvpFinaleTable.Write(xpText, xp);
        BattleRoyalePvpFinaleTable.Write(coinstext, coins);
    }

    /// <summary>Rows are made once, in frag order within each side, and then keep their places.</summary>
    public void UpdateTables()
    {
        var hub = GameController.instance;
        if (!hub) return;
        rows.RemoveAll(r => !r);
        var players = hub!.Players.Where(p => p).ToList();
        players.Sort((a, b) => b.fragsCount.CompareTo(a.fragsCount));
        int blues = 0, reds = 0;
        foreach (var p in players)
        {
            var row = rows.FirstOrDefault(r => ReferenceEquals(r.player, p));
            if (row == null && tableRowPrefab != null)
            {
                var blue = p.myTeam == TeamID.TeamA;
                var container = blue ? BluesContainer : RedsContainer;
                if (container == null) continue;
                var obj = SceneObject.Instantiate(tableRowPrefab, parent: container);
                obj.SetActive(true);
                obj.Transform.SiblingIndex = blue ? blues++ : reds++;
                obj.Transform.LocalScale = System.Numerics.Vector3.One;
                row = obj.GetComponent<TeamPlayerRowFinal>();
                if (row == null) continue;
                rows.Add(row);
                if (ReferenceEquals(p, hub.OurPlayer)) row.HighlightAsSelf();
            }
            row?.SetPlayer(p);
        }
        if (AlivesCountWidget != null)
            AlivesCountWidget.text = $"{players.Count(p => p.IsAlive && p.myTeam == TeamID.TeamA)} : {players.Count(p => p.IsAlive && p.myTeam == TeamID.TeamB)}";
    }

    public void OnWatchBtn()
    {
        if (Window == null) return;
        var window = Window;
        window.Transform.ScaleTo(0.01f, 0.3f).OnComplete(() => window.SetActive(false));
    }

    public void BackToLobby()
    {
        if (GameController.instance) GameController.instance!.GoToMainMenu();
    }
}
