using System.Collections;
using System.Globalization;
using Brekko.Engine;
using Brekko.Game.character;
using Brekko.Game.match;
using Brekko.Net.Client;
using Brekko.Net.Protocol;
using Brekko.Net.Views;

namespace Brekko.Game.modes.plantbomb;

/// <summary>
/// The rounds of the bomb mode. Side B attacks with the bomb, side A defends; a round lasts 200 s and the
/// first side to 3 round wins takes the game. Every round decision is the master's: it begins play, closes
/// each round once (the time-out, the explosion, a defuse, whichever comes first) and starts the next, and it
/// alone writes the room keys, so every client, late joiners and a new master included, reads one state.
/// </summary>
/// <remarks>
/// Each write of a round change is a check-and-set on the round's state and number: a second ending of the
/// same round (a defuse racing the explosion, two defenders, two masters during a switch) fails at the server
/// and is dropped here before it is sent. Clients act on the room's change notice, once per round number.
/// </remarks>
public sealed class PlantBombManager : Behaviour, INetCallbacks
{
    public const int MAXScoreForGameWin = 3;
    public const string TeamAScoreKey = "tasc", TeamBScoreKey = "tbsc", SessionStatusKey = "sstat", StartTimeKey = "stk";
    /// <summary>The number of the current round (1 for the first), so that every decision names its round.</summary>
    public const string RoundKey = "pbrnd";
    /// <summary>The winner of the last round that ended, and the server time it ended.</summary>
    public const string RoundWinnerKey = "pbwin", RoundEndKey = "pbend";
    /// <summary>Seconds from a round's end to the next one's start.</summary>
    public const double NextRoundDelay = 3.2;

    /// <summary>The room keys of the mode: the master alone may write them.</summary>
    public static readonly string[] RoomKeys =
    [
        SessionStatusKey, StartTimeKey, TeamAScoreKey, TeamBScoreKey, RoundKey, RoundWinnerKey, RoundEndKey,
        PlantingBomb.OwnerIdKey, PlantingBomb.BombPlantedTimeKey, PlantingBomb.BombStatusKey, PlantingBomb.BombSiteKey,
    ];

    public static PlantBombManager? instance;

    public static event Action? PlantBombSessionStarted;
    public static event Action<byte, byte>? ScoreUpdated;
    public static event Action<TeamID>? SessionFinished;
    public static event Action<TeamID>? GameFinished;

    /// <summary>Play begins when the room holds at least this many characters minus one.</summary>
    public int minPlayersCount = 5;
    /// <summary>Length of a round in seconds.</summary>
    public float roundSeconds = 200f;
    [NonSerialized] public byte teamAscore, teamBscore;
    public List<BombPlantZone> BombPlantZones = new();
    public Transform? bombStartPoint;
    [NonSerialized] public TeamID winnerTeam = TeamID.None;
    [NonSerialized] public double sessionStartTime = -1;

    private NetworkView? view;
    private int endedRound = -1;
    private int closingRound = -1;
    private int startingRound = -1;
    private bool beginning;
    private bool gameOver;

    static PlantBombManager() => EngineLoop.Resetting += () =>
    {
        instance = null;
        PlantBombSessionStarted = null;
        ScoreUpdated = null;
        SessionFinished = null;
        GameFinished = null;
    };

    public static bool IsInitialized => Online.CurrentRoom is { } room && room.Properties.ContainsKey(SessionStatusKey);

    public static PBSessionStatus PbSessionStatus =>
        Online.CurrentRoom is { } room && room.Properties.TryGet<byte>(SessionStatusKey, out var s) && Enum.IsDefined((PBSessionStatus)s)
            ? (PBSessionStatus)s : PBSessionStatus.None;

    /// <summary>The room's round number; 0 before the first round.</summary>
    public static int Round => Online.CurrentRoom is { } room && room.Properties.TryGet<int>(RoundKey, out var r) ? r : 0;

    public double TimeUntilRaundEnd => sessionStartTime - GameController.NetworkTime + roundSeconds;

    public float raundDuration => roundSeconds;

    public bool IsGameOver => gameOver;

    protected override void OnCreate()
    {
        if (MultiplayerController.gameType != GameMode.PlantBomb)
        {
            SceneObject.SetActive(false);
            return;
        }
        instance = this;
        view = GetComponent<NetworkView>();
        GameController.PlayerJoined += OnNewPlayerJoined;
        Online.AddCallbacks(this);
    }

    protected override void OnStart()
    {
        // The map's fixtures come with the map, after the rig that holds the manager.
        if (BombPlantZones.Count == 0)
        {
            BombPlantZones.AddRange(SceneObject.FindAll<BombPlantZone>());
            BombPlantZones.Sort((x, y) => x.suteId.CompareTo(y.suteId));
        }
        bombStartPoint ??= SceneObject.FindByName(PlantingBomb.StartPointName)?.Transform;
        if (bombStartPoint == null) Log.Warning("PlantBombManager: the map has no bomb start point; the bomb waits at the manager");
        StartRoutine(ReadScoresNextFrame());
    }

    private IEnumerator ReadScoresNextFrame()
    {
        yield return null;
        ReadRoom(initial: true);
    }

    protected override void OnDestroyed()
    {
        if (!ReferenceEquals(instance, this)) return;
        GameController.PlayerJoined -= OnNewPlayerJoined;
        Online.RemoveCallbacks(this);
        instance = null;
    }

    protected override void OnUpdate()
    {
        if (sessionStartTime >= 0 && PbSessionStatus == PBSessionStatus.Playing && TimeUntilRaundEnd <= 0) OnRoundTimeEnded();
        if (Online.IsMasterClient) MasterStep();
    }

    // ---- reading the room ----

    /// <summary>Takes the scores, the round clock and the round's state from the room; acts once on each round's end.</summary>
    public void ReadRoom(bool initial = false)
    {
        var room = Online.CurrentRoom;
        if (room == null) return;
        var p = room.Properties;
        if (p.ContainsKey(TeamAScoreKey) || p.ContainsKey(TeamBScoreKey))
        {
            teamAscore = p.TryGet<byte>(TeamAScoreKey, out var a) ? a : (byte)0;
            teamBscore = p.TryGet<byte>(TeamBScoreKey, out var b) ? b : (byte)0;
            ScoreUpdated?.Invoke(teamAscore, teamBscore);
        }
        if (p.TryGet<double>(StartTimeKey, out var stk) && double.IsFinite(stk) && PbSessionStatus == PBSessionStatus.Playing) sessionStartTime = stk;
        if (PbSessionStatus != PBSessionStatus.Finished) return;
        var round = Round;
        if (round == endedRound) return;
        if (initial)
        {
            // A round that ended before this client came is history: nothing to show for it.
            endedRound = round;
            gameOver = teamAscore >= MAXScoreForGameWin || teamBscore >= MAXScoreForGameWin;
            return;
        }
        var winner = p.TryGet<byte>(RoundWinnerKey, out var w) ? (TeamID)w : TeamID.None;
        EndRound(round, winner);
    }

    [NetCall(From.Master)]
    private void SessionFinishedR(byte winner, int round, byte teamA, byte teamB)
    {
        if (round == endedRound) return;
        teamAscore = teamA;
        teamBscore = teamB;
        ScoreUpdated?.Invoke(teamAscore, teamBscore);
        EndRound(round, (TeamID)winner);
    }

    private void EndRound(int round, TeamID winner)
    {
        endedRound = round;
        sessionStartTime = -1;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "session finished {0} , {1} , {2}", winner, teamAscore, teamBscore));
        if (teamAscore >= MAXScoreForGameWin || teamBscore >= MAXScoreForGameWin)
        {
            OnGameFinished(teamBscore >= MAXScoreForGameWin ? TeamID.TeamB : TeamID.TeamA);
            return;
        }
        SessionFinished?.Invoke(winner);
        StartRoutine(StartNextSessionCrt());
    }

    [NetCall(From.Master)]
    private void StartPlantBombGameR() => PlantBombSessionStarted?.Invoke();

    // Every client stops its player's input and puts its character at its side's spawn; the master's next
    // write (MasterStep) starts the round 3.2 s after the end.
    private IEnumerator StartNextSessionCrt()
    {
        yield return new WaitSeconds(0.35f);
        GameInputController.StopAllControls();
        yield return new WaitSeconds(1.85f);
        if (GameController.instance is { } hub && hub && hub.OurPlayer is { } own && own) own.GoToSpawnPoint();
    }

    private void OnGameFinished(TeamID winner)
    {
        if (gameOver) return;
        gameOver = true;
        winnerTeam = winner;
        GameFinished?.Invoke(winner);
        GameInputController.StopAllControls();
        if (Online.IsMasterClient && Online.CurrentRoom is { } room) room.IsOpen = false;
        GameWindow.instance?.OnPlantBombGameFinished();
    }

    public void OnRoundTimeEnded()
    {
        sessionStartTime = -1;
        if (Online.IsMasterClient) CloseRound(TeamID.TeamA, Round, "time");
    }

    /// <summary>The bomb's count-down ran out on this client; the master ends the round for side B.</summary>
    public void OnBombExploded()
    {
        if (Online.IsMasterClient) CloseRound(TeamID.TeamB, Round, "explosion");
    }

    /// <summary>The own player completed a defuse: the master checks it against what it saw.</summary>
    public void OnBombDiffused() => view?.Rpc(nameof(OnBombDiffusedR), CallTarget.Master);

    [NetCall(From.Anyone)]
    private void OnBombDiffusedR(CallInfo info)
    {
        if (!Online.IsMasterClient || info.Sender == null) return;
        if (PlantingBomb.instance is not { } bomb || !bomb) return;
        bomb.ClaimDefuse(info.Sender);
    }

    /// <summary>A defuse the master accepted ends the round for side A.</summary>
    internal void OnDefuseAccepted() => CloseRound(TeamID.TeamA, Round, "defuse");

    // ---- the master ----

    private void OnNewPlayerJoined(CharacterMotor player)
    {
        if (!Online.IsMasterClient) return;
        Log.Info("---OnNewPlayerJoined " + (player ? player.SceneObject.Name : "?"));
        TryBeginPlay();
    }

    private void TryBeginPlay()
    {
        var room = Online.CurrentRoom;
        if (room == null || !Online.IsMasterClient) return;
        if (!IsInitialized)
        {
            room.SetPropertyIfAbsent(SessionStatusKey, (byte)PBSessionStatus.Waiting);
            return;
        }
        if (PbSessionStatus != PBSessionStatus.Waiting || beginning) return;
        var hub = GameController.instance;
        if (!hub || hub!.Players.Count(c => c) < minPlayersCount - 1) return;
        beginning = true;
        var changes = RoundStart(1);
        room.SetProperties(changes, new PropertyTable { [SessionStatusKey] = (byte)PBSessionStatus.Waiting }, ok =>
        {
            beginning = false;
            if (ok) view?.Rpc(nameof(StartPlantBombGameR), CallTarget.All);
        });
    }

    private static PropertyTable RoundStart(int round)
    {
        var t = new PropertyTable
        {
            [StartTimeKey] = Online.Time,
            [SessionStatusKey] = (byte)PBSessionStatus.Playing,
            [RoundKey] = round,
        };
        PlantingBomb.AddResetKeys(t);
        return t;
    }

    private void MasterStep()
    {
        var room = Online.CurrentRoom;
        if (room == null) return;
        var p = room.Properties;
        switch (PbSessionStatus)
        {
            case PBSessionStatus.Playing:
                if (p.TryGet<double>(StartTimeKey, out var stk) && Online.Time - stk >= roundSeconds) CloseRound(TeamID.TeamA, Round, "time");
                break;
            case PBSessionStatus.Finished:
                var a = p.TryGet<byte>(TeamAScoreKey, out var sa) ? sa : 0;
                var b = p.TryGet<byte>(TeamBScoreKey, out var sb) ? sb : 0;
                if (a >= MAXScoreForGameWin || b >= MAXScoreForGameWin) break;
                var round = Round;
                var ended = p.TryGet<double>(RoundEndKey, out var e) ? e : double.NegativeInfinity;
                if (startingRound == round + 1 || Online.Time < ended + NextRoundDelay) break;
                startingRound = round + 1;
                Log.Info("--StartNextSessionCrt--");
                room.SetProperties(RoundStart(round + 1),
                    new PropertyTable { [SessionStatusKey] = (byte)PBSessionStatus.Finished, [RoundKey] = round },
                    ok => { if (!ok) startingRound = -1; });
                break;
        }
    }

    /// <summary>
    /// The master ends a round, once: a decision for a round that is not the room's playing one, or one that
    /// follows the first, is dropped. The scores count from the room's, not this client's.
    /// </summary>
    public bool CloseRound(TeamID winner, int round, string why)
    {
        var room = Online.CurrentRoom;
        if (room == null || !Online.IsMasterClient) return false;
        if (PbSessionStatus != PBSessionStatus.Playing || round != Round || closingRound == round)
        {
            Log.Info($"PlantBombManager: a later end of round {round} ({why}) dropped");
            return false;
        }
        closingRound = round;
        var p = room.Properties;
        var a = (byte)((p.TryGet<byte>(TeamAScoreKey, out var sa) ? sa : 0) + (winner == TeamID.TeamA ? 1 : 0));
        var b = (byte)((p.TryGet<byte>(TeamBScoreKey, out var sb) ? sb : 0) + (winner == TeamID.TeamB ? 1 : 0));
        var changes = new PropertyTable
        {
            [TeamAScoreKey] = a,
            [TeamBScoreKey] = b,
            [SessionStatusKey] = (byte)PBSessionStatus.Finished,
            [RoundWinnerKey] = (byte)winner,
            [RoundEndKey] = Online.Time,
        };
        PlantingBomb.AddResetKeys(changes);
        Log.Info($"PlantBombManager: round {round} goes to {winner} ({why})");
        room.SetProperties(changes, new PropertyTable { [SessionStatusKey] = (byte)PBSessionStatus.Playing, [RoundKey] = round }, ok =>
        {
            if (ok) view?.Rpc(nameof(SessionFinishedR), CallTarget.All, (byte)winner, round, a, b);
        });
        return true;
    }

    // ---- room callbacks ----

    void INetCallbacks.OnRoomPropertiesUpdate(PropertyTable changed, NetPlayer? writer)
    {
        if (!changed.Keys.Any(k => Array.IndexOf(RoomKeys, k) >= 0)) return;
        if (writer != null && !writer.IsMaster)
        {
            Log.Warning("PlantBombManager: a round key not written by the master ignored");
            return;
        }
        ReadRoom();
    }

    void INetCallbacks.OnMasterClientSwitched(NetPlayer newMaster)
    {
        if (!Online.IsMasterClient) return;
        // What the last master had begun and not finished is read from the room again.
        closingRound = -1;
        startingRound = -1;
        beginning = false;
        TryBeginPlay();
    }
}
