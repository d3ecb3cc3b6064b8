using System.Numerics;
using Brekko.Engine;
using Brekko.Game.character;
using Brekko.Game.match;
using Brekko.Net.Client;
using Brekko.Net.Protocol;
using Brekko.Net.Views;

namespace Brekko.Game.modes.captureflag;

/// <summary>
/// Capture the flag: each side has a case at its base; a player takes the other side's case, carries it home
/// and scores a point; the first side to <see cref="maxSecretsCount"/> wins the match, and the next one starts
/// from 0 to 0. The master alone decides: takes and secures are requests it checks (through the room's
/// decisions), drops and returns it sees itself, and it keeps the match and both cases in master-only room
/// keys, so every client, a late joiner or a new master, reads the same state.
/// </summary>
public sealed class CaptureFlagManager : Behaviour, INetCallbacks
{
    /// <summary>Present once the first match has started; it stays for the rest of the room.</summary>
    public const string StartedKey = "cf";
    /// <summary>The match: version, match number, side A's and side B's points, the winner (0 while it runs).</summary>
    public const string MatchKey = "cf.m";
    /// <summary>A case's state key is this followed by its id.</summary>
    public const string CaseKeyPrefix = "cf.c";
    public const string TakeKind = "cftake", SecureKind = "cfsecure";
    /// <summary>The room keys only the master may write.</summary>
    public static readonly string[] RoomKeys = [StartedKey, "cf.*"];

    public static CaptureFlagManager? instance;
    public static event Action<SecretCase>? FlagCaptured;
    public static event Action<SecretCase>? FlagSecured;
    public static event Action<SecretCase>? FlagReturned;
    public static event Action<byte, byte>? ScoreUpdated;
    public static event Action? CaptureFlagGameSessionStarted;

    [NonSerialized] public byte teamAscore, teamBscore;
    [NonSerialized] public SecretCase? SecretCaseA, SecretCaseB;
    public int maxSecretsCount = 3;
    /// <summary>The first match starts with this many characters less one in the room.</summary>
    public int minPlayersCount = 3;
    /// <summary>Seconds between a match's end and the next match's 0 to 0.</summary>
    public float resetDelay = 0.8f;
    /// <summary>How far from a case the master still lets a player take it (its copy of the player lags a little).</summary>
    public float takeReach = 3.5f;
    /// <summary>How far from the base the master still counts a carrier bringing a case in.</summary>
    public float secureReach = 5f;

    /// <summary>The match now played (or just ended); only grows within a room.</summary>
    [NonSerialized] public int matchNumber;
    /// <summary>The side that won the match just ended; None while a match runs.</summary>
    [NonSerialized] public TeamID finishedWinner;
    /// <summary>The winner of the last match this client saw end (what the result table shows).</summary>
    [NonSerialized] public TeamID lastWinner;

    private NetworkView? view;
    private MatchDecisions? decisions;
    private int version;
    private int completedMatch = -1;
    private Routine? resetRoutine;

    static CaptureFlagManager() => EngineLoop.Resetting += () =>
    {
        instance = null;
        FlagCaptured = FlagSecured = FlagReturned = null;
        ScoreUpdated = null;
        CaptureFlagGameSessionStarted = null;
    };

    /// <summary>The room holds the started key: cases may be taken.</summary>
    public bool isInitialized => Online.CurrentRoom?.Properties.ContainsKey(StartedKey) == true;

    public CharacterMotor? ourPlayer => GameController.instance is { } hub && hub && hub.OurPlayer is { } me && me ? me : null;

    public SecretCase? GetSecretCase(SecretCaseID id) => id == SecretCaseID.CaseB ? SecretCaseB : SecretCaseA;

    protected override void OnCreate()
    {
        // The fixtures belong to this mode alone: elsewhere the cases and bases would stand in the way.
        if (MultiplayerController.gameType != GameMode.CaptureFlag)
        {
            SceneObject.SetActive(false);
            return;
        }
        instance = this;
        view = GetComponent<NetworkView>();
        decisions = GetComponent<MatchDecisions>();
        GameController.PlayerJoined += OnNewPlayerJoined;
        GameController.PlayerKilled += OnPlayerKilled;
        GameController.PlayerDisconnected += OnPlayerDisconnected;
        MultiplayerController.MasterClientChanged += OnMasterChanged;
    }

    protected override void OnDestroyed()
    {
        GameController.PlayerJoined -= OnNewPlayerJoined;
        GameController.PlayerKilled -= OnPlayerKilled;
        GameController.PlayerDisconnected -= OnPlayerDisconnected;
        MultiplayerController.MasterClientChanged -= OnMasterChanged;
        if (instance == this) instance = null;
    }

    protected override void OnEnable() => Online.AddCallbacks(this);

    protected override void OnDisable() => Online.RemoveCallbacks(this);

    // After the cases have registered: what the room holds now is this client's starting point, told quietly
    // (a match that ended a moment before this client came is not ended again here).
    protected override void OnStart()
    {
        var room = Online.CurrentRoom;
        if (room != null)
        {
            if (room.Properties.TryGet<int[]>(MatchKey, out var m) && ApplyMatch(m, quiet: true) && finishedWinner != TeamID.None) completedMatch = matchNumber;
            foreach (var c in Cases())
                if (room.Properties.TryGetValue(CaseKeyPrefix + (int)c.caseId, out var s)) c.ApplyRoomState(s, quiet: true);
        }
        if (decisions != null)
        {
            decisions.Stamp = () => matchNumber;
            decisions.Rule(TakeKind, CheckTake, ApplyTake);
            decisions.Rule(SecureKind, CheckSecure, ApplySecure);
        }
        if (Online.IsMasterClient && finishedWinner != TeamID.None) resetRoutine = StartRoutine(ResetScores());
    }

    private IEnumerable<SecretCase> Cases()
    {
        if (SecretCaseA != null && SecretCaseA) yield return SecretCaseA;
        if (SecretCaseB != null && SecretCaseB) yield return SecretCaseB;
    }

    /// <summary>A case tells the manager it exists.</summary>
    public void Register(SecretCase c)
    {
        if (c.caseId == SecretCaseID.CaseB) SecretCaseB = c;
        else SecretCaseA = c;
    }

    // ---- the start ----

    /// <summary>The master's reaction to every character start: the first match begins once enough are in.</summary>
    public void OnNewPlayerJoined(CharacterMotor player)
    {
        var room = Online.CurrentRoom;
        if (!Online.IsMasterClient || room == null || isInitialized) return;
        var hub = GameController.instance;
        if (hub == null || !hub || hub.Players.Count < minPlayersCount - 1) return;
        // The server keeps the first write: two masters in a switch still start one match.
        room.SetPropertyIfAbsent(StartedKey, (byte)1, written =>
        {
            if (!written || !Online.IsMasterClient) return;
            PublishMatch(Math.Max(matchNumber, 1), 0, 0, TeamID.None);
            view?.Rpc(nameof(StartCFGame), CallTarget.All);
        });
    }

    [NetCall(From.Master)]
    public void StartCFGame()
    {
        Log.Info("StartCFGame");
        CaptureFlagGameSessionStarted?.Invoke();
    }

    // ---- taking and bringing in: requests the master checks ----

    private static int Subject(SecretCase c) => (int)c.caseId + 2 * c.seq;

    private SecretCase? CaseOf(int subject, out int seq)
    {
        seq = subject >> 1;
        return subject < 0 ? null : GetSecretCase((SecretCaseID)(subject & 1));
    }

    /// <summary>The own character touched a case it may take: the master decides whether it gets it.</summary>
    public void RequestTake(SecretCase c, CharacterMotor taker)
    {
        if (!isInitialized || decisions == null || !c.IsPickable) return;
        decisions.Request(TakeKind, Subject(c), taker.ViewID);
    }

    /// <summary>The own character brought a case into its base: the master decides whether it counts.</summary>
    public void OnFlagSecured(SecretCase c)
    {
        if (decisions == null || c.currentOwner == null) return;
        decisions.Request(SecureKind, Subject(c), c.currentOwner.ViewID);
    }

    private static CharacterMotor? CharacterOf(int viewId, NetPlayer requester)
    {
        var motor = Online.FindView(viewId)?.GetComponent<CharacterMotor>();
        if (motor == null || !motor || motor.View == null || motor.View.OwnerActor != requester.Actor) return null;
        return motor.IsAlive && !motor.isPaused ? motor : null;
    }

    private bool Running => isInitialized && finishedWinner == TeamID.None;

    private bool CheckTake(DecisionRequest r)
    {
        var c = CaseOf(r.Subject, out var seq);
        if (!Running || c == null || seq != c.seq || c.caseState == CaseState.Captured) return Refuse("a take of a case not free");
        var taker = CharacterOf(r.Value, r.Requester);
        if (taker == null || taker.myTeam != c.TakingTeam) return Refuse("a take by no living player of the taking side");
        if (Vector3.Distance(taker.Transform.Position, c.Transform.Position) > takeReach) return Refuse("a take from too far");
        return true;
    }

    private void ApplyTake(Decision d)
    {
        var c = CaseOf(d.Subject, out var seq);
        // Every client hears the outcome; the master turns it into the case's state, which travels to all.
        if (!Online.IsMasterClient || c == null || seq != c.seq || c.caseState == CaseState.Captured || !Running) return;
        c.MasterSet(CaseState.Captured, d.Value, CaseReturn.None);
        Forget(d);
    }

    // An outcome names a state the case has left, so no request can use it again; a long match would otherwise
    // fill the room's property table with them.
    private void Forget(Decision d) => decisions?.Reopen(d.Kind, d.Subject);

    private bool CheckSecure(DecisionRequest r)
    {
        var c = CaseOf(r.Subject, out var seq);
        if (!Running || c == null || seq != c.seq || c.caseState != CaseState.Captured || c.carrierViewId != r.Value) return Refuse("a secure of a case not carried");
        var carrier = CharacterOf(r.Value, r.Requester);
        var home = c.ScoringBase;
        if (carrier == null || home == null) return Refuse("a secure by someone who does not carry the case");
        if (Vector3.Distance(carrier.Transform.Position, home.Position) > secureReach) return Refuse("a secure far from the base");
        return true;
    }

    private void ApplySecure(Decision d)
    {
        var c = CaseOf(d.Subject, out var seq);
        if (!Online.IsMasterClient || c == null || seq != c.seq || c.caseState != CaseState.Captured || !Running) return;
        int a = teamAscore, b = teamBscore;
        if (c.caseId == SecretCaseID.CaseB) a++;
        else b++;
        c.MasterSet(CaseState.AtBase, -1, CaseReturn.Secured);
        var winner = a >= maxSecretsCount ? TeamID.TeamA : b >= maxSecretsCount ? TeamID.TeamB : TeamID.None;
        if (winner != TeamID.None)
            foreach (var other in Cases())
                if (other.caseState != CaseState.AtBase) other.MasterSet(CaseState.AtBase, -1, CaseReturn.MatchEnd);
        PublishMatch(matchNumber, a, b, winner);
        Forget(d);
    }

    private static bool Refuse(string why)
    {
        Log.Warning("capture the flag: " + why + ", refused");
        return false;
    }

    // ---- drops: the master sees the carrier die or leave ----

    private void OnPlayerKilled(CharacterMotor dead)
    {
        if (!Online.IsMasterClient || dead == null) return;
        foreach (var c in Cases())
            if (c.caseState == CaseState.Captured && c.carrierViewId == dead.ViewID) c.MasterSet(CaseState.Dropped, -1, CaseReturn.None);
    }

    private void OnPlayerDisconnected(CharacterMotor gone)
    {
        if (!Online.IsMasterClient || gone == null) return;
        foreach (var c in Cases())
            if (c.caseState == CaseState.Captured && (c.carrierViewId == gone.ViewID || c.currentOwner == null)) c.MasterSet(CaseState.Dropped, -1, CaseReturn.None);
    }

    /// <summary>Seconds a carried case may ride on a carrier this client cannot find before the master drops it.</summary>
    public const float LostCarrierGrace = 1f;

    // The master returns cases: a dropped one after its period, a fallen one at once. It also drops a case whose
    // carrier is gone: a carrier leaving together with the old master is gone before this client becomes master.
    protected override void OnUpdate()
    {
        if (!Online.IsMasterClient) return;
        foreach (var c in Cases())
        {
            if (c.caseState == CaseState.Dropped && Online.Time - c.phDropTime >= c.dropPeriod) c.MasterSet(CaseState.AtBase, -1, CaseReturn.AfterDrop);
            else if (c.caseState != CaseState.AtBase && c.Transform.Position.Y < SecretCase.FallHeight) c.MasterSet(CaseState.AtBase, -1, CaseReturn.Fell);
            else if (c.caseState == CaseState.Captured && c.CarrierMissingFor > LostCarrierGrace) c.MasterSet(CaseState.Dropped, -1, CaseReturn.None);
        }
    }

    // ---- the match: scores, end, next match ----

    private void PublishMatch(int match, int a, int b, TeamID winner)
    {
        var state = new[] { version + 1, match, a, b, (int)winner };
        ApplyMatch(state, quiet: false);
        Online.CurrentRoom?.SetProperties(new PropertyTable { [MatchKey] = state });
    }

    /// <summary>Takes the match state the master published; false when it is not newer than what this client holds.</summary>
    private bool ApplyMatch(int[] m, bool quiet)
    {
        if (m.Length != 5 || m[0] <= version || m[1] < matchNumber || m[2] is < 0 or > 255 || m[3] is < 0 or > 255 || !Enum.IsDefined((TeamID)m[4]))
        {
            if (m.Length != 5) Log.Warning("capture the flag: a match state of the wrong shape, ignored");
            return false;
        }
        version = m[0];
        var moved = m[1] != matchNumber;
        matchNumber = m[1];
        teamAscore = (byte)m[2];
        teamBscore = (byte)m[3];
        finishedWinner = (TeamID)m[4];
        if (moved) decisions?.Refresh();
        ScoreUpdated?.Invoke(teamAscore, teamBscore);
        if (!quiet && finishedWinner != TeamID.None && completedMatch != matchNumber)
        {
            completedMatch = matchNumber;
            GameCompleted(finishedWinner);
        }
        return true;
    }

    /// <summary>Ends the match on this client, once: both cases home, the result table, everyone paused.</summary>
    public void GameCompleted(TeamID winnerTeam)
    {
        Log.Info($"capture the flag: match {matchNumber} won by {winnerTeam} {teamAscore}:{teamBscore}");
        lastWinner = winnerTeam;
        foreach (var c in Cases()) c.Reset();
        if (GameController.instance is { } hub && hub) hub.CaptureFlagMatchFinished();
        if (Online.IsMasterClient)
        {
            if (resetRoutine != null) StopRoutine(resetRoutine);
            resetRoutine = StartRoutine(ResetScores());
        }
    }

    /// <summary>The master opens the next match from 0 to 0 a moment after the end.</summary>
    public System.Collections.IEnumerator ResetScores()
    {
        yield return new WaitSeconds(resetDelay);
        resetRoutine = null;
        if (!Online.IsMasterClient || finishedWinner == TeamID.None) yield break;
        PublishMatch(matchNumber + 1, 0, 0, TeamID.None);
    }

    private void OnMasterChanged()
    {
        // A new master carries on: a match that ended under the old one still gets its next match.
        if (Online.IsMasterClient && finishedWinner != TeamID.None && resetRoutine == null) resetRoutine = StartRoutine(ResetScores());
    }

    // ---- what the room tells ----

    void INetCallbacks.OnRoomPropertiesUpdate(PropertyTable changed, NetPlayer? writer)
    {
        foreach (var (key, value) in changed)
        {
            if (!key.StartsWith(StartedKey, StringComparison.Ordinal)) continue;
            if (writer == null || writer.Actor != Online.CurrentRoom?.MasterActor)
            {
                Log.Warning("capture the flag: a state not written by the master, ignored");
                continue;
            }
            if (key == MatchKey)
            {
                if (value is int[] m) ApplyMatch(m, quiet: false);
                else Log.Warning("capture the flag: a match state of the wrong kind, ignored");
            }
            else if (key.StartsWith(CaseKeyPrefix, StringComparison.Ordinal) && int.TryParse(key.AsSpan(CaseKeyPrefix.Length), out var id) && id is 0 or 1)
                GetSecretCase((SecretCaseID)id)?.ApplyRoomState(value, quiet: false);
        }
    }

    void INetCallbacks.OnLeftRoom() => resetRoutine = null;

    internal void OnFlagCaptured(SecretCase c) => FlagCaptured?.Invoke(c);
    internal void OnFlagReturned(SecretCase c) => FlagReturned?.Invoke(c);
    internal void RaiseSecured(SecretCase c) => FlagSecured?.Invoke(c);

    /// <summary>Writes a case's state into the room (the master's).</summary>
    internal void WriteCase(SecretCase c, object?[] state) =>
        Online.CurrentRoom?.SetProperties(new PropertyTable { [CaseKeyPrefix + (int)c.caseId] = state });
}
