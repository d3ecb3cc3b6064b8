using System.Collections;
using Brekko.Engine;
using Brekko.Game.character;
using Brekko.Game.match;
using Brekko.Game.vehicles;
using Brekko.Net.Client;
using Brekko.Net.Protocol;
using Brekko.Net.Views;

namespace Brekko.Game.modes.duel;

/// <summary>
/// The duel's rounds between side A and side B: a round ends when one side has nobody alive, the first side to
/// win <see cref="ScoreForWin"/> rounds wins the duel, and every player comes back in the fighting area for the
/// next round. The master alone closes a round, once: until the next round opens (at the server time it named,
/// once everyone stands healed) further deaths count for nothing, so a double kill or a death while an opponent
/// is still down credits no second round. A new master takes over with the scores it last received and checks
/// again at once what the old one may have left undecided.
/// </summary>
public sealed class DuelController : Behaviour
{
    public static DuelController? instance;

    public static event Action? DuelStarted;
    public static event Action<TeamID>? RaundFinished;
    public static event Action<TeamID>? DuelGameFinished;
    public static event Action? DuelPlayAgain;
    public static event Action? DuelPlayAgainTriggered;
    public static event Action<TeamsScores>? ScoreChanged;

    [NonSerialized] public DuelGameState duelGameState = DuelGameState.Waiting;
    [NonSerialized] public TeamsScores duelScore;
    public int ScoreForWin = 5;
    /// <summary>From a round's end to the respawn that opens the next one.</summary>
    public float betweenRoundsSeconds = 3f;
    [NonSerialized] public int currentRoundIndex = 1;
    [NonSerialized] public bool duelPlayAgainTriggered;
    /// <summary>Server time at which the next round opens; deaths before it count for nothing.</summary>
    [NonSerialized] public double nextRoundAt = double.NegativeInfinity;
    /// <summary>The master closed the current round and the next one has not opened yet.</summary>
    [NonSerialized] public bool roundClosed;

    private NetworkView? view;
    private bool subscribed;
    private Routine? between;
    private Routine? opening;

    static DuelController() => EngineLoop.Resetting += () =>
    {
        instance = null;
        DuelStarted = null;
        RaundFinished = null;
        DuelGameFinished = null;
        DuelPlayAgain = null;
        DuelPlayAgainTriggered = null;
        ScoreChanged = null;
    };

    public CharacterMotor? OurPlayer => GameController.instance ? GameController.instance!.OurPlayer : null;

    private int RoundsPlayed => duelScore.TeamAScore + duelScore.TeamBScore;

    protected override void OnCreate()
    {
        if (MultiplayerController.gameType != GameMode.Duel) return;
        instance = this;
        view = GetComponent<NetworkView>();
        duelGameState = DuelGameState.Waiting;
        duelPlayAgainTriggered = false;
        GameController.PlayerDisconnected += OnPlayerDisconnected;
        GameController.PlayerKilled += OnPlayerKilled;
        MultiplayerController.MasterClientChanged += OnMasterClientChanged;
        subscribed = true;
    }

    protected override void OnStart()
    {
        if (subscribed) ScoreChanged?.Invoke(duelScore);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        if (!subscribed) return;
        GameController.PlayerDisconnected -= OnPlayerDisconnected;
        GameController.PlayerKilled -= OnPlayerKilled;
        MultiplayerController.MasterClientChanged -= OnMasterClientChanged;
    }

    private void OnPlayerKilled(CharacterMotor player) => CheckGameState();

    private static List<CharacterMotor> Players =>
        GameController.instance ? GameController.instance!.Players.Where(p => p).ToList() : new List<CharacterMotor>();

    /// <summary>On the master, while a round is open: a side with nobody alive loses it (side A is looked at first).</summary>
    public void CheckGameState()
    {
        if (DuelLobbyManager.isWaiting || duelGameState != DuelGameState.Playing) return;
        if (!Online.IsMasterClient || roundClosed) return;
        var players = Players;
        if (!players.Any(p => p.myTeam == TeamID.TeamA && p.IsAlive)) OnRaundFinished(TeamID.TeamB);
        else if (!players.Any(p => p.myTeam == TeamID.TeamB && p.IsAlive)) OnRaundFinished(TeamID.TeamA);
    }

    public void OnRaundFinished(TeamID winner)
    {
        if (!Online.IsMasterClient || roundClosed) return;
        roundClosed = true;
        Log.Error($"RaunndFinished {winner}");
        var a = duelScore.TeamAScore + (winner == TeamID.TeamA ? 1 : 0);
        var b = duelScore.TeamBScore + (winner == TeamID.TeamB ? 1 : 0);
        view?.Rpc(nameof(RaundFinishedR), CallTarget.All, a, b, (byte)winner, Online.Time + betweenRoundsSeconds);
    }

    [NetCall(From.Master)]
    private void RaundFinishedR(int teamA_score, int teamB_score, byte winnerTeam, double opensAt)
    {
        var winner = (TeamID)winnerTeam;
        // One round more than this client counted, for a side that exists: anything else is a repeat (two
        // masters during a switch) or a stray call of a finished duel.
        if (duelGameState != DuelGameState.Playing || winner is not (TeamID.TeamA or TeamID.TeamB) || !double.IsFinite(opensAt)
            || teamA_score + teamB_score != RoundsPlayed + 1 || teamA_score < duelScore.TeamAScore || teamB_score < duelScore.TeamBScore)
        {
            Log.Warning("RaundFinishedR: a result for a round already closed, ignored");
            return;
        }
        roundClosed = true;
        duelScore = new TeamsScores(teamA_score, teamB_score);
        nextRoundAt = opensAt;
        ScoreChanged?.Invoke(duelScore);
        if (duelScore.TeamAScore >= ScoreForWin) FinishAsMaster(TeamID.TeamA);
        else if (duelScore.TeamBScore >= ScoreForWin) FinishAsMaster(TeamID.TeamB);
        else
        {
            if (between != null) StopRoutine(between);
            between = StartRoutine(RaundFinishedCrt(winner));
        }
        GameInputController.StopAllControls();
        if (OurPlayer is { } own && own) own.StopShooting();
        currentRoundIndex = RoundsPlayed;
    }

    private void FinishAsMaster(TeamID winner)
    {
        if (Online.IsMasterClient) view?.Rpc(nameof(OnDuelGameFinishedR), CallTarget.All, (byte)winner);
    }

    private IEnumerator RaundFinishedCrt(TeamID winnerTeam)
    {
        yield return null;
        RaundFinished?.Invoke(winnerTeam);
        var own = OurPlayer;
        if (own != null && own && own.myTeam != winnerTeam) GameWindow.instance?.ShowMainUI(false);
        // Everyone comes back at the same server time, the winners too.
        while (Online.Time < nextRoundAt) yield return null;
        between = null;
        if (duelGameState != DuelGameState.Playing) yield break;
        if (CarOrPlayerSwitcher.instance is { } switcher && switcher) switcher.DisableKillerCamera(true);
        else if (OurPlayer is { } me && me) me.Respawn();
        GameWindow.instance?.ShowMainUI(true);
        if (Online.IsMasterClient) OpenRoundWhenReady();
    }

    // The round opens on the master once its time has come and every character stands alive again (the heal
    // after a respawn arrives a moment later), so nobody loses a round for an opponent still getting up.
    private void OpenRoundWhenReady()
    {
        if (opening != null) StopRoutine(opening);
        opening = StartRoutine(OpenRound());
    }

    private IEnumerator OpenRound()
    {
        while (duelGameState == DuelGameState.Playing && roundClosed)
        {
            if (!Online.IsMasterClient) { opening = null; yield break; }
            if (Online.Time >= nextRoundAt && Players.All(p => p.IsAlive))
            {
                roundClosed = false;
                opening = null;
                CheckGameState();
                yield break;
            }
            yield return null;
        }
        opening = null;
    }

    [NetCall(From.Master)]
    private void OnDuelGameFinishedR(byte winner)
    {
        var side = (TeamID)winner;
        if (duelGameState != DuelGameState.Playing || side is not (TeamID.TeamA or TeamID.TeamB))
        {
            Log.Warning("OnDuelGameFinishedR: the duel is not being fought, ignored");
            return;
        }
        duelGameState = DuelGameState.Finished;
        if (between != null) { StopRoutine(between); between = null; }
        GameInputController.StopAllControls();
        DuelGameFinished?.Invoke(side);
    }

    private void OnPlayerDisconnected(CharacterMotor player) => CheckSides();

    /// <summary>On the master while the duel is fought: a side with nobody left in the room loses the duel.</summary>
    public void CheckSides()
    {
        if (duelGameState != DuelGameState.Playing || !Online.IsMasterClient) return;
        var players = Players;
        if (!players.Any(p => p.myTeam == TeamID.TeamA)) view?.Rpc(nameof(OnDuelGameFinishedR), CallTarget.All, (byte)TeamID.TeamB);
        else if (!players.Any(p => p.myTeam == TeamID.TeamB)) view?.Rpc(nameof(OnDuelGameFinishedR), CallTarget.All, (byte)TeamID.TeamA);
    }

    // The old master may have left before it saw a departure or a death, or in the middle of a round change.
    private void OnMasterClientChanged()
    {
        if (!Online.IsMasterClient || duelGameState != DuelGameState.Playing) return;
        CheckSides();
        if (duelGameState != DuelGameState.Playing) return;
        if (roundClosed) OpenRoundWhenReady();
        else CheckGameState();
    }

    public void StartDuelGame() => view?.Rpc(nameof(StartDuelGameR), CallTarget.All);

    [NetCall(From.Master)]
    private void StartDuelGameR()
    {
        Log.Info("StartDuelGameR");
        if (MultiplayerController.gameType != GameMode.Duel || !DuelLobbyManager.isWaiting)
        {
            Log.Info("StartDuelGameR Dublicated call");
            return;
        }
        duelPlayAgainTriggered = false;
        duelGameState = DuelGameState.Playing;
        // Every duel starts from 0 : 0 on every client, whatever an earlier duel in the room left behind.
        duelScore = new TeamsScores(0, 0);
        currentRoundIndex = 1;
        roundClosed = false;
        nextRoundAt = double.NegativeInfinity;
        ScoreChanged?.Invoke(duelScore);
        var own = OurPlayer;
        if (own != null && own && DuelLobbyManager.instance is { } lobby && lobby)
        {
            var point = lobby.GetGameRespPoint(own.myTeam);
            own.Transform.Position = point.Position;
            own.Transform.Rotation = point.Rotation;
        }
        DuelStarted?.Invoke();
        if (Online.CurrentRoom is { } room)
        {
            room.IsOpen = false;
            room.IsVisible = false;
        }
        GameWindow.instance?.ShowMainUI(true);
    }

    /// <summary>The result window's play again: this player goes back to the lobby for a new duel.</summary>
    public void PlayAgain()
    {
        view?.Rpc(nameof(DuelPlayAgainTriggeredR), CallTarget.All);
        duelScore = new TeamsScores(0, 0);
        ScoreChanged?.Invoke(duelScore);
        var own = OurPlayer;
        if (own != null && own)
        {
            own.Respawn();
            own.ResetFragsCount();
            if (DuelLobbyManager.instance is { } lobby && lobby)
            {
                var point = lobby.GetLobbyRespPoint(own.myTeam);
                own.Transform.Position = point.Position;
                own.Transform.Rotation = point.Rotation;
            }
        }
        if (CarOrPlayerSwitcher.instance is { } switcher && switcher) switcher.DisableKillerCamera(false);
        DuelPlayAgain?.Invoke();
        GameWindow.instance?.ShowMainUI(true);
    }

    [NetCall(From.Anyone)]
    private void DuelPlayAgainTriggeredR()
    {
        if (duelPlayAgainTriggered || duelGameState == DuelGameState.Playing) return;
        duelPlayAgainTriggered = true;
        DuelPlayAgainTriggered?.Invoke();
        if (DuelLobbyManager.instance is { } lobby && lobby) lobby.StartPlayAgainWaiting();
    }
}
