/*
 * Shows a side match's standings and credits the own player's experience and coins in up to two
 * payments. OnCreate hooks the finish event and, through FollowMatch, the deaths, departures and
 * counter changes that the base class listens to. One payment starts in OnPlayerKilled for the own
 * character, the other in OnBattleRoyaleTeamsFinished; both set isActivated, which lets the base
 * handlers refresh the rows through UpdateTables. The xp and coins fields hold the running totals
 * that ShowReward writes, while isActivated and endPaid keep each payment to one.
 */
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
public sealed class BattleRoyaleTeamsFinalTable : BattleRoyaleStandings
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
    public UiLabel? AlivesCountWidget;
    public SceneObject? watchButton;
    [NonSerialized] public int xp;
    [NonSerialized] public int coins;
    [NonSerialized] public bool endPaid;

    private static bool InTeams => MultiplayerController.gameType == GameMode.BattleRoyaleTeams;

    protected override void OnCreate()
    {
        if (MultiplayerController.gameType is GameMode.BattleRoyalePvP or GameMode.BattleRoyaleTeams)
        {
            GameController.BattleRoyaleTeamsFinished += OnBattleRoyaleTeamsFinished;
            FollowMatch();
        }
        GameWindow.SetShown(Window, false);
    }

    protected override void OnDestroyed()
    {
        // Removing a handler that was not added does nothing, so this also works in modes where
        // OnCreate subscribed to nothing. The base call drops what FollowMatch added.
        GameController.BattleRoyaleTeamsFinished -= OnBattleRoyaleTeamsFinished;
        base.OnDestroyed();
    }

    private IEnumerable<SceneObject?> ResultLabels =>
        new[] { WinTextState, DefeatTextState, DrawTextState, RedsWon, BluesWon }.Select(l => l?.SceneObject);

    public override void OnPlayerKilled(CharacterMotor player)
    {
        // OnCreate subscribes in the PvP mode too, so deaths there are turned away here.
        if (!InTeams || player == null) return;
        var own = player.IsMine;
        if (!isActivated && !own) return;
        UpdateTables();
        // isActivated doubles as the guard on the death payment: an own death after the result has
        // come in refreshes the rows but pays nothing.
        if (!own || isActivated) return;
        isActivated = true;
        if (Window != null)
        {
            Window.Transform.LocalScale = new System.Numerics.Vector3(0.1f);
            StartRoutine(GrowAfter(Window, 2f));
        }
        foreach (var label in ResultLabels) GameWindow.SetShown(label, false);
        GameWindow.SetShown(AlivesCountWidget?.SceneObject, true);
        // With 4 frags and 3 assists this is 4 + (int)1.53 + 5 = 10, credited as 10 experience and
        // 10 coins.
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
        // Without an own character the side stays None, so a win by either side counts as a defeat
        // here and pays the lower share.
        var ownTeam = own != null && own ? own.myTeam : TeamID.None;
        if (team == TeamID.None) GameWindow.SetShown(DrawTextState?.SceneObject, true);
        else
        {
            GameWindow.SetShown((team == ownTeam ? WinTextState : DefeatTextState)?.SceneObject, true);
            GameWindow.SetShown((team == TeamID.TeamA ? BluesWon : RedsWon)?.SceneObject, true);
        }
        // The end's share is added to the death's: after a death share of 10, a win shows 20
        // experience and 15 coins. A player still alive at the end has only the 10 and 5.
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
    public override void UpdateTables()
    {
        if (PlayersByFrags() is not { } players) return;
        int blues = 0, reds = 0;
        foreach (var p in players)
        {
            // RowOf calls the lambda only when it makes a row, so the counters advance for new
            // rows alone. A first pass over blue, red, blue gives the places 0, 0 and 1.
            var blue = p.myTeam == TeamID.TeamA;
            RowOf(p, blue ? BluesContainer : RedsContainer, () => blue ? blues++ : reds++)?.SetPlayer(p);
        }
        if (AlivesCountWidget != null)
            AlivesCountWidget.text = $"{players.Count(p => p.IsAlive && p.myTeam == TeamID.TeamA)} : {players.Count(p => p.IsAlive && p.myTeam == TeamID.TeamB)}";
    }

    public void OnWatchBtn()
    {
        if (Window == null) return;
        var window = Window;
        // Only the window goes: isActivated stays set, so the rows keep refreshing while hidden
        // and the match's end can show them again.
        window.Transform.ScaleTo(0.01f, 0.3f).OnComplete(() => window.SetActive(false));
    }
}
