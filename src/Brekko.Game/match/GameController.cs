using System.Collections;
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Game.character;
using Brekko.Game.frontend;
using Brekko.Game.modes.battleroyale;
using Brekko.Game.modes.duel;
using Brekko.Net.Client;
using Brekko.Net.Protocol;
using Brekko.Net.Views;

namespace Brekko.Game.match;

/// <summary>
/// The match hub of a map scene: waits for the room's shared start time, creates the own character at a
/// spawn point of its mode and side, keeps the registry of every character and turns their arrival, departure
/// and death into class-level events, copies the server time every frame, runs the match clock that cuts the
/// room's time into timed matches, holds the team scores and the battle-royale outcome, and leaves for the menu.
/// Room-wide outcomes (team scores, battle-royale results) are decided by the master client alone.
/// </summary>
public sealed class GameController : Behaviour
{
    public const string PlayerTemplate = "P_Player";
    public const string MenuScene = MultiplayerController.MenuScene;
    public const string StartTimeKey = MultiplayerController.StartTimeKey;
    /// <summary>Saved-map entries a room outside single play and the sandbox re-creates at most.</summary>
    public const int SavedItemsLimit = 151;
    public const int MaxPlayersBeforeClosing = 20;
    /// <summary>Farthest a room's start time may lie from the server's time now, in seconds: a day.</summary>
    public const double StartTimeReach = 24 * 60 * 60;

    public static GameController? instance;
    public static readonly GameConfigData gameConfigData = new();
    public static bool isMobile;
    /// <summary>The networking service's server time in seconds, copied every frame.</summary>
    public static double NetworkTime;

    public static event Action<CharacterMotor>? PlayerJoined;
    public static event Action<CharacterMotor>? PlayerDisconnected;
    public static event Action<CharacterMotor>? OurPlayerCreated;
    public static event Action<CharacterMotor>? PlayerKilled;
    public static event Action? OurPlayerKilled;
    public static event Action? PlayerMakeKill;
    public static event Action? PlayerMakeKillAssist;
    public static event MatchTimeEnded? MatchFinidhed;
    public static event Action? ContinueMatch;
    public static event Action? BattleRoyaleStarted;
    public static event Action<CharacterMotor?>? BattleRoyalePvPFinished;
    public static event Action<TeamID>? BattleRoyaleTeamsFinished;

    public List<CharacterMotor> Players = new();
    public CharacterMotor? OurPlayer;
    public List<ChatMessage> ChatMessages = new();
    public CameraMode cameraMode = CameraMode.FPS;
    public TeamsScores teamScores;
    public bool isJoinedRoom;
    public double gameStartTime = -1.0;
    public double TimeUntilTheEndOfLevel;
    public int prevMatchIndex = -1;
    public int matchIndex = -1;
    public bool battleRoyaleMatchFinished;
    public int KillScoreReward = 10;
    public int KillAssistScoreReward = 3;
    public float FpsUpdateInterval = 0.5f;
    public int currnetFPS;
    public int minFPS = 1000;
    public int maxFPS;

    private float accum;
    private int frames;
    private float timeLeft;
    private NetworkView? view;
    private bool loggedBadStartTime, repairingStartTime;

    static GameController() => EngineLoop.Resetting += ResetRun;

    private static void ResetRun()
    {
        instance = null;
        NetworkTime = 0;
        gameConfigData.savedGame = null;
        PlayerJoined = null;
        PlayerDisconnected = null;
        OurPlayerCreated = null;
        PlayerKilled = null;
        OurPlayerKilled = null;
        PlayerMakeKill = null;
        PlayerMakeKillAssist = null;
        MatchFinidhed = null;
        ContinueMatch = null;
        BattleRoyaleStarted = null;
        BattleRoyalePvPFinished = null;
        BattleRoyaleTeamsFinished = null;
    }

    /// <summary>The room's start time "st" in server seconds; -1 until it is known.</summary>
    public double GameStartTime => gameStartTime;

    private static GameMode Mode => MultiplayerController.gameType;

    private static TeamID SelectedTeam =>
        MultiplayerController.instance ? MultiplayerController.instance!.playerSelectedTeamID : TeamID.None;

    // ---- start ----

    protected override void OnCreate()
    {
        instance = this;
        // The store flags say Android on every build; only a real touch platform takes the touch controls,
        // so the desktop gets its mouse-and-keyboard path.
        isMobile = (DataModel.isAndroid || DataModel.isIOS) && Brekko.Engine.Services.SystemInfo.IsMobile;
        OurPlayer = null;
        view = GetComponent<NetworkView>();
        if (view == null) Log.Error("GameController: no network view on the hub; its calls cannot travel");
    }

    protected override void OnStart() => StartRoutine(StartSequence());

    protected override void OnDestroyed() => gameConfigData.savedGame = null;

    private IEnumerator StartSequence()
    {
        teamScores = new TeamsScores(0, 0);
        yield return null;
        if (!Online.InRoom)
        {
            Log.Info("GameController: not in a room; the map is shown without a match");
            yield break;
        }
        if (GameWindow.instance) GameWindow.instance!.ShowTeamJoiningPanel();
        else Log.Warning("GameController: no HUD window to open the side panel");
        StartRoutine(WaitForStartTime());
        if (gameConfigData.savedGame != null) InitializeSavedGame();
    }

    public IEnumerator WaitForStartTime()
    {
        while (Online.Time < 0.0001) yield return null;
        if (Online.IsMasterClient) SetStartTime();
        for (var i = 1; ; i++)
        {
            if (TryReadStartTime(out var st))
            {
                gameStartTime = st;
                isJoinedRoom = true;
                yield break;
            }
            if (i % 30 == 0)
            {
                Log.Warning("SetStartTime direct call");
                SetStartTime();
            }
            Log.Info("no st key");
            yield return null;
        }
    }

    private bool TryReadStartTime(out double st)
    {
        st = 0;
        var room = Online.CurrentRoom;
        if (room == null || !room.Properties.TryGetValue(StartTimeKey, out var value) || value == null) return false;
        if (value is double d && double.IsFinite(d) && Math.Abs(d - Online.Time) <= StartTimeReach)
        {
            st = d;
            return true;
        }
        // Another client's value of the wrong kind, or a time the clock cannot count from (a huge one overflows
        // every time the HUD shows it). The master writes a good one in its place; only the master may.
        if (!loggedBadStartTime) Log.Warning("GameController: the room's start time is not a time near now; ignored");
        loggedBadStartTime = true;
        if (Online.IsMasterClient && !repairingStartTime && room.Properties.TryGetValue(StartTimeKey, out var bad))
            repairingStartTime = room.SetProperties(new PropertyTable { [StartTimeKey] = Online.Time }, new PropertyTable { [StartTimeKey] = bad },
                _ => repairingStartTime = false);
        return false;
    }

    /// <summary>Writes "st" when the room has none yet.</summary>
    public void SetStartTime()
    {
        var room = Online.CurrentRoom;
        if (room == null || room.Properties.ContainsKey(StartTimeKey)) return;
        WriteStartTime(room, Online.Time);
    }

    // Several clients may find "st" missing at once: the server keeps the first write, so every client,
    // late joiners included, runs on one clock.
    private static void WriteStartTime(NetRoom room, double time) => room.SetPropertyIfAbsent(StartTimeKey, time);

    /// <summary>The side is chosen: create the own character once the clock runs.</summary>
    public void OnCompletlyConnected() => StartRoutine(CreateOwnCharacterWhenReady());

    private IEnumerator CreateOwnCharacterWhenReady()
    {
        while (Online.Time < 1.0) yield return null;
        if (OurPlayer) yield break;
        CreateOurPlayer();
        if (GameWindow.instance) GameWindow.instance!.HideNetworkConnectionPanel();
    }

    public void CreateOurPlayer()
    {
        if (OurPlayer) return;
        var team = SelectedTeam;
        var point = SpawnPoint(team);
        var position = point?.Position ?? Vector3.Zero;
        var rotation = point?.Rotation ?? Quaternion.Identity;
        // Named before the creation, so that every copy starts with the player's name.
        Online.Nickname = StorageController.PlayerName;
        var obj = Online.Instantiate(PlayerTemplate, position, rotation, CreationData(team));
        var motor = obj?.GetComponent<CharacterMotor>();
        if (motor == null)
        {
            Log.Error("CreateOurPlayer: the character could not be created");
            return;
        }
        OurPlayer = motor;
        OurPlayerCreated?.Invoke(motor);
    }

    private static Transform? SpawnPoint(TeamID team)
    {
        var arena = ArenaScript.instance;
        if (Mode == GameMode.Duel && DuelLobbyManager.instance) return DuelLobbyManager.instance!.GetLobbyRespPoint(team);
        if (!arena)
        {
            Log.Warning("CreateOurPlayer: the map has no spawn points; the character starts at the origin");
            return null;
        }
        return Mode switch
        {
            GameMode.TeamFight or GameMode.CaptureFlag or GameMode.PlantBomb => arena!.GetTeamRespawnPoint(team),
            GameMode.BattleRoyalePvP => arena!.GetBattleRoyalePvPLobbyPoint(),
            GameMode.BattleRoyaleTeams => arena!.GetBattleRoyaleTeamsLobbyPoint(team),
            GameMode.EliteSquad => arena!.GetEliteSquadLobbyPoint(),
            _ => arena!.GetRandomRespawnPoint(),
        };
    }

    /// <summary>The ten creation bytes: the side, then hat, eyes, smile, shoes, tail, the three attachments and the skin.</summary>
    public static byte[] CreationData(TeamID team)
    {
        var db = InvItemsPrefabDatabase.instance;
        if (!db) return [(byte)team, 0, 0, 0, 0, 0, 0, 0, 0, 0];
        return
        [
            (byte)team,
            db!.HatIndex(StorageController.SelectedHat),
            db.EyeIndex(StorageController.SelectedEyes),
            db.SmileIndex(StorageController.SelectedSmile),
            db.ShoesIndex(StorageController.SelectedShoes),
            db.TailIndex(StorageController.SelectedTail),
            db.AttachmentIndex(StorageController.AttachSide),
            db.AttachmentIndex(StorageController.AttachSideTop),
            db.AttachmentIndex(StorageController.AttachBack),
            db.SkinIndex(StorageController.SelectedSkin),
        ];
    }

    // ---- registry ----

    /// <summary>Every character calls this when it starts, on every client, the own one included.</summary>
    public void OnPlayerConnected(CharacterMotor character)
    {
        var room = Online.CurrentRoom;
        if (room != null && room.IsOpen && (room.PlayerCount > MaxPlayersBeforeClosing || room.MaxPlayers > MaxPlayersBeforeClosing))
            room.IsOpen = false;
        Players.Add(character);
        PlayerJoined?.Invoke(character);
        if (Online.IsMasterClient) SyncTeamScore();
        if (OurPlayer && OurPlayer != character) OurPlayer!.OnNewPlayerJoined(character);
    }

    /// <summary>Every character calls this when it is destroyed while a hub exists.</summary>
    public void OnOtherPlayerDisconnected(CharacterMotor character)
    {
        Players.Remove(character);
        CheckBattleRoyaleAlives();
        PlayerDisconnected?.Invoke(character);
    }

    public void OnPlayerKilled(CharacterMotor character)
    {
        NoteKillScore(character);
        PlayerKilled?.Invoke(character);
        CheckBattleRoyaleAlives();
        if (!OurPlayer) return;
        if (character.ViewID == OurPlayer!.ViewID)
        {
            OurPlayerKilled?.Invoke();
            OurPlayer.HandleMyDeath();
            return;
        }
        if (character.lastKillerId == OurPlayer.ViewID) OnPlayerMakeKill();
    }

    public void OnPlayerMakeKill()
    {
        Log.Info("PlayerMakeKill");
        PlayerMakeKill?.Invoke();
        if (!OurPlayer) return;
        OurPlayer!.AddScore(KillScoreReward);
        OurPlayer.HandleMakeKill();
    }

    public void OnPlayerMakeKillAssist()
    {
        Log.Info("OnPlayerMakeKillAssist");
        PlayerMakeKillAssist?.Invoke();
        if (!OurPlayer) return;
        OurPlayer!.AddScore(KillAssistScoreReward);
        OurPlayer.HandleMakeKillAssist();
    }

    /// <summary>One character per player, the earliest registered winning.</summary>
    public List<CharacterMotor> AllPlayersNotDublicated()
    {
        var list = new List<CharacterMotor>();
        var owners = new HashSet<int>();
        foreach (var p in Players)
        {
            if (!p || p.View == null || p.View.OwnerActor == 0) continue;
            if (owners.Add(p.View.OwnerActor)) list.Add(p);
        }
        return list;
    }

    public bool IsTeamMate(TeamID team) => OurPlayer && team != TeamID.None && team == OurPlayer!.myTeam;

    public Color GetTemRelColor(TeamID team)
    {
        var data = DataModel.instance;
        if (!data) return Color.White;
        return IsTeamMate(team) ? data!.teamA_Color : data!.teamB_Color;
    }

    public Color GetTeamColor(TeamID team)
    {
        var data = DataModel.instance;
        if (Mode == GameMode.Sandbox || !data) return Color.White;
        if (Mode == GameMode.FreeMode) return data!.freeModeColor;
        var friendly = Mode == GameMode.EliteSquad || (team != TeamID.None && team == SelectedTeam);
        return friendly ? data!.teamA_Color : data!.teamB_Color;
    }

    /// <summary>Re-creates the objects of the saved sandbox map as room objects.</summary>
    public void InitializeSavedGame()
    {
        var items = gameConfigData.savedGame?.items;
        if (items == null || items.Length == 0)
        {
            Log.Info("InitializeSavedGame: nothing to re-create");
            return;
        }
        var unlimited = Mode is GameMode.Single or GameMode.Sandbox;
        for (var p = 0; p < items.Length; p++)
        {
            if (p >= SavedItemsLimit && !unlimited) break;
            var item = items[p];
            if (string.IsNullOrEmpty(item.prefabName) || !Resources.Exists(item.prefabName)) continue;
            if (!float.IsFinite(item.pos.X + item.pos.Y + item.pos.Z + item.rot.X + item.rot.Y + item.rot.Z)) continue;
            Online.InstantiateRoomObject(item.prefabName, item.pos, Quat.Euler(item.rot));
        }
    }

    // ---- every frame ----

    protected override void OnUpdate()
    {
        MeasureFrameRate();
        NetworkTime = Online.Time;
        CheckMatchEndTime();
    }

    private void MeasureFrameRate()
    {
        var dt = Time.FrameDelta;
        frames++;
        if (dt > 0f) accum += Time.Scale / dt;
        timeLeft -= dt;
        if (timeLeft > 0f) return;
        currnetFPS = frames > 0 ? (int)(accum / frames) : 0;
        minFPS = Math.Min(minFPS, currnetFPS);
        maxFPS = Math.Max(maxFPS, currnetFPS);
        accum = 0f;
        frames = 0;
        timeLeft = FpsUpdateInterval;
    }

    // ---- the match clock ----

    /// <summary>Whether the mode's matches end at the clock's boundaries (or the boundary only shows an advert).</summary>
    public static bool ClockRuns(GameMode mode) => mode is GameMode.PvP or GameMode.TeamFight or GameMode.Campaign or GameMode.Z_WaVe
        or GameMode.Sandbox or GameMode.FreeMode or GameMode.Single;

    public void CheckMatchEndTime()
    {
        if (!ClockRuns(Mode) || !isJoinedRoom) return;
        var length = gameConfigData.levelDuration;
        var d = Online.Time - gameStartTime;
        var a = Math.Abs(d);
        matchIndex = (int)(a / length);
        if (prevMatchIndex < 0) prevMatchIndex = matchIndex;
        double a1 = (float)a;
        TimeUntilTheEndOfLevel = Online.Time >= gameStartTime ? length - (a1 - length * matchIndex) : a1 - length * matchIndex;
        if (matchIndex == prevMatchIndex) return;
        prevMatchIndex = matchIndex;
        if (Mode is GameMode.Sandbox or GameMode.FreeMode or GameMode.Single)
        {
            // The sandbox advert belongs to the advert hub; play goes on.
            Log.Info("ShowSandboxAds");
            if (frontend.AdsController.instance is { } ads && ads) ads.ShowSandboxAds();
            return;
        }
        MatchEnd();
    }

    private void MatchEnd()
    {
        MatchFinidhed?.Invoke();
        StartRoutine(MatchFinishedSequence());
        OnLevelTimeFinished();
        SwitchAllPlayersToPauseMode();
    }

    private IEnumerator MatchFinishedSequence()
    {
        yield return new WaitSeconds(0.82f);
        if (Mode == GameMode.TeamFight && Online.IsMasterClient)
        {
            teamScores = new TeamsScores(0, 0);
            SyncTeamScore();
        }
        if (OurPlayer) OurPlayer!.ResetOnPlayAgain();
    }

    /// <summary>Releases the own player's on-foot controls at a match end; they listen for the end themselves until they exist.</summary>
    public void OnLevelTimeFinished() { }

    public void SwitchAllPlayersToPauseMode()
    {
        if (OurPlayer) OurPlayer!.EnterPauseMode();
        foreach (var p in Players.ToArray())
            if (p) p.EnterPauseMode();
    }

    /// <summary>Plays on after a match end.</summary>
    public void OnClickPlayAgain()
    {
        if (GameWindow.instance) GameWindow.instance!.OnContinurGame();
        if (OurPlayer)
        {
            OurPlayer!.OutFromPauseMode();
            OurPlayer.ResetOnPlayAgain();
        }
        ContinueMatch?.Invoke();
    }

    public void CaptureFlagMatchFinished()
    {
        MatchFinidhed?.Invoke();
        StartRoutine(MatchFinishedSequence());
        OnLevelTimeFinished();
        if (OurPlayer) OurPlayer!.ResetOnPlayAgain();
        SwitchAllPlayersToPauseMode();
    }

    // ---- team scores: the master's decision ----

    /// <summary>
    /// Adds a character's score to its side in team fight. The master adds and broadcasts; another client asks
    /// the master, which checks that the asker plays on that side.
    /// </summary>
    public void AddTeamScore(int score, TeamID team)
    {
        if (Mode != GameMode.TeamFight) return;
        if (Online.IsMasterClient || Online.CurrentRoom == null)
        {
            ApplyTeamScore(score, team);
            SyncTeamScore();
            return;
        }
        view?.Rpc("AddTeamScoreR", CallTarget.Master, GeneralUtils.ShortIt(score), (byte)team);
    }

    [NetCall(From.Anyone)]
    private void AddTeamScoreR(short score, byte team, CallInfo info)
    {
        if (!Online.IsMasterClient) return;
        var side = (TeamID)team;
        var sender = info.Sender?.Actor ?? 0;
        var plays = Players.Any(p => p && p.View != null && p.View.OwnerActor == sender && p.myTeam == side);
        if (score <= 0 || side == TeamID.None || !plays)
        {
            Log.Warning("AddTeamScoreR: a score for a side the sender does not play on, ignored");
            return;
        }
        // A side's score is earned by its players' kills, which every client sees: the master grants no more
        // than the sender's kills have earned and it has not claimed yet, so neither a larger claim nor a faster one counts.
        if (!unclaimedKillScore.TryGetValue(sender, out var owed) || score > owed)
        {
            Log.Warning("AddTeamScoreR: a score no kill of the sender earned, ignored");
            return;
        }
        unclaimedKillScore[sender] = owed - score;
        ApplyTeamScore(score, side);
        SyncTeamScore();
    }

    // Kept on every client, so a new master grants what the kills before the switch earned.
    private readonly Dictionary<int, int> unclaimedKillScore = new();

    private void NoteKillScore(CharacterMotor victim)
    {
        if (victim.lastKillerId == victim.ViewID || victim.lastKillerId <= 0) return;
        var killer = Players.FirstOrDefault(p => p && p.ViewID == victim.lastKillerId);
        if (killer?.View == null || killer.View.OwnerActor == 0) return;
        unclaimedKillScore.TryGetValue(killer.View.OwnerActor, out var owed);
        unclaimedKillScore[killer.View.OwnerActor] = owed + KillScoreReward;
    }

    private void ApplyTeamScore(int score, TeamID team)
    {
        if (team == TeamID.TeamB) teamScores.TeamBScore += score;
        else if (team == TeamID.TeamA) teamScores.TeamAScore += score;
    }

    public void ResetTeamScore()
    {
        if (!Online.IsMasterClient) return;
        teamScores = new TeamsScores(0, 0);
        SyncTeamScore();
    }

    /// <summary>The master broadcasts both scores; others hold what it sent.</summary>
    public void SyncTeamScore()
    {
        if (Online.CurrentRoom != null && !Online.IsMasterClient) return;
        view?.Rpc("SyncTeamScoreR", CallTarget.All, GeneralUtils.ShortIt(teamScores.TeamAScore), GeneralUtils.ShortIt(teamScores.TeamBScore));
    }

    [NetCall(From.Master)]
    private void SyncTeamScoreR(short teamA, short teamB)
    {
        teamScores = new TeamsScores(teamA, teamB);
        if (GameWindow.instance is { } hud && hud) hud.UpdateFragsCount();
    }

    public int GetTeamScore(TeamID team) => team switch
    {
        TeamID.TeamB => teamScores.TeamBScore,
        TeamID.TeamA => teamScores.TeamAScore,
        _ => -1,
    };

    public int MyTeamScore => SideScore(same: true);

    public int OtherTeamScore => SideScore(same: false);

    private int SideScore(bool same)
    {
        if (!OurPlayer) return -1;
        var sum = 0;
        foreach (var p in Players)
            if (p && (p.myTeam == OurPlayer!.myTeam) == same) sum += p.playerInfo.score;
        return sum;
    }

    // ---- battle royale ----

    /// <summary>The master starts the battle royale for the room; every lobby counts down, only the master's start is taken.</summary>
    public void StartBattleRoyaleGame()
    {
        if (Online.CurrentRoom != null && !Online.IsMasterClient) return;
        view?.Rpc("StartBattleRoyaleR", CallTarget.All);
    }

    // The master's lobby sends the start; a repeat (from a new master during a switch) meets a lobby no longer waiting.
    [NetCall(From.Master)]
    private void StartBattleRoyaleR()
    {
        Log.Info("StartBattleRoyaleR");
        if (Mode is not (GameMode.BattleRoyalePvP or GameMode.BattleRoyaleTeams) || !BattleRoyaleLobby.isWaiting)
        {
            Log.Info("StartBattleRoyaleR Dublicated call");
            return;
        }
        if (OurPlayer && ArenaScript.instance)
        {
            var point = Mode == GameMode.BattleRoyalePvP
                ? ArenaScript.instance!.GetRandomRespawnPoint()
                : ArenaScript.instance!.GetTeamRespawnPoint(OurPlayer!.myTeam);
            OurPlayer!.Transform.Position = point.Position;
            OurPlayer.Transform.Rotation = point.Rotation;
        }
        BattleRoyaleStarted?.Invoke();
        if (Online.CurrentRoom != null) Online.CurrentRoom.IsOpen = false;
    }

    /// <summary>The master's survivor check: sends the result once one side or one player is left.</summary>
    public void CheckBattleRoyaleAlives()
    {
        if (BattleRoyaleLobby.isWaiting || battleRoyaleMatchFinished || !Online.IsMasterClient) return;
        if (Mode == GameMode.BattleRoyaleTeams)
        {
            int a = 0, b = 0;
            foreach (var p in Players)
            {
                if (!p || !p.IsAlive) continue;
                if (p.myTeam == TeamID.TeamA) a++;
                else if (p.myTeam == TeamID.TeamB) b++;
            }
            Log.Info($"BattleRoyaleTeamsFinishedR : teamAAlives = {a}, teamBAlives = {b}");
            if (a > 0 && b > 0) return;
            var winner = a == 0 && b > 0 ? TeamID.TeamB : a > 0 ? TeamID.TeamA : TeamID.None;
            view?.Rpc("BattleRoyaleTeamsFinishedR", CallTarget.All, (byte)winner);
        }
        else if (Mode == GameMode.BattleRoyalePvP)
        {
            CharacterMotor? first = null;
            var n = 0;
            foreach (var p in Players)
            {
                if (!p || !p.IsAlive) continue;
                first ??= p;
                n++;
            }
            if (n == 0) view?.Rpc("BattleRoyalePvPFinishedR", CallTarget.All, -1);
            else if (n == 1) view?.Rpc("BattleRoyalePvPFinishedR", CallTarget.All, first!.ViewID);
        }
    }

    [NetCall(From.Master)]
    private void BattleRoyalePvPFinishedR(int winnerId)
    {
        Log.Info("=============================BattleRoyalePvPFinishedR============================");
        // A second result (from a master that had not yet seen the first) changes nothing.
        if (battleRoyaleMatchFinished) return;
        MatchFinidhed?.Invoke();
        var winner = winnerId == -1 ? null : Online.FindView(winnerId)?.GetComponent<CharacterMotor>();
        BattleRoyalePvPFinished?.Invoke(winner);
        battleRoyaleMatchFinished = true;
    }

    [NetCall(From.Master)]
    private void BattleRoyaleTeamsFinishedR(byte teamId)
    {
        Log.Info("=============================BattleRoyaleTeamsFinishedR============================");
        if (battleRoyaleMatchFinished) return;
        if (!Enum.IsDefined((TeamID)teamId))
        {
            Log.Warning("BattleRoyaleTeamsFinishedR: an unknown side, ignored");
            return;
        }
        MatchFinidhed?.Invoke();
        BattleRoyaleTeamsFinished?.Invoke((TeamID)teamId);
        battleRoyaleMatchFinished = true;
    }

    // ---- leaving ----

    /// <summary>Leaves the match; the menu loads once the connection has closed.</summary>
    public void GoToMainMenu()
    {
        Log.Info("------GoToMainMenu---------");
        StartRoutine(LeaveRoom());
    }

    private static IEnumerator LeaveRoom()
    {
        yield return null;
        Online.LeaveRoom();
    }

    public void JustGoToMainMenu()
    {
        Log.Info("------JustGoToMainMenu---------");
        Scenes.Load(MenuScene);
    }
}
