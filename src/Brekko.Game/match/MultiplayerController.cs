using System.Collections;
using System.Globalization;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Engine.Services;
using Brekko.Game.frontend;
using Brekko.Net.Client;
using Brekko.Net.Protocol;

namespace Brekko.Game.match;

/// <summary>
/// The one component that deals with the networking service about connections and rooms, for the whole
/// run: connecting, the lobby, random and named joins, room creation, the room's visibility and closing
/// rules, loading the joined room's map scene, single play and leaving. It lives in the menu scene and
/// survives every later load; the menus drive it and the map scene reads its mode and side.
/// </summary>
public sealed class MultiplayerController : Behaviour, INetCallbacks
{
    public const string ModeKey = "md";
    public const string MapKey = "mp";
    public const string PasswordKey = "ps";
    /// <summary>What <see cref="PasswordKey"/> holds in the lobby for a room with a password ("" for none).</summary>
    public const string PasswordSetMark = "1";
    public const string StartTimeKey = "st";
    public const string MenuScene = "MainMenu";
    public const int RoomNameMaxLength = 22;

    private static readonly string[] LobbyKeys = [StartTimeKey, ModeKey, MapKey, PasswordKey];

    public static MultiplayerController? instance;

    /// <summary>Connecting was refused at once.</summary>
    public event Action? ConnectionFailed;

    /// <summary>A random join or a join by name failed.</summary>
    public event Action? NetworkJoinRoomFailed;

    public event Action? NetworkCreateRoomFailed;

    public static event Action? NetworkConnected;

    /// <summary>Another player became the master client.</summary>
    public static event Action? MasterClientChanged;

    public static event Action? JoinedToLobby;

    /// <summary>Only clients with equal versions meet; a scene value.</summary>
    public int networkGameVersion = 1;

    /// <summary>The current mode of the whole program.</summary>
    public static GameMode gameType;

    /// <summary>The map of the next room to be created.</summary>
    public MapID selectedMapID;

    /// <summary>The name of the next room to be created; empty after every creation.</summary>
    public string newGameRoomName = "";

    /// <summary>
    /// The password typed for the room being created or joined, in clear. It goes to the server only, with the
    /// creation or the join; the room itself carries just its digest.
    /// </summary>
    public string password = "";

    /// <summary>The side the local player joined.</summary>
    public TeamID playerSelectedTeamID;

    /// <summary>The room the player was last put out of without asking, and why; the menu tells it and may offer a rejoin. Cleared by the menu.</summary>
    public static RoomDrop? lastDrop;

    // The room now joined, by name: a drop clears the client's room before it reports the drop.
    private string joinedRoomName = "";

    // Set when a joined room's map has no scene: the leave road then ends in the menu scene.
    private bool returnToMenuOnDisconnect;

    // When the current connect or join began, in wall-clock seconds (the server answers in real time, whatever
    // the frames' clock does); NaN while nothing waits for the server.
    private double waitingSince = double.NaN;

    private static double WallSeconds => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    // Run-wide statics belong to one run: a reset of the engine starts a new one.
    static MultiplayerController() => EngineLoop.Resetting += ResetRun;

    private static void ResetRun()
    {
        instance = null;
        gameType = default;
        lastDrop = null;
        NetworkConnected = null;
        MasterClientChanged = null;
        JoinedToLobby = null;
    }

    // ---- lifecycle ----

    protected override void OnCreate()
    {
        if (instance && instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        instance = this;
        SceneObject.KeepAcrossLoads();
        Online.AddCallbacks(this);
    }

    protected override void OnStart()
    {
        if (instance != this) return;
        playerSelectedTeamID = TeamID.None;
    }

    protected override void OnDestroyed()
    {
        if (!ReferenceEquals(instance, this)) return;
        Online.RemoveCallbacks(this);
        instance = null;
    }

    // ---- operations ----

    public int NetworkGameVersion => networkGameVersion;

    /// <summary>Connects, or joins the lobby when already connected.</summary>
    public void ConnectToNetwork()
    {
        Log.Info("ConnectToNetwork call");
        var version = networkGameVersion.ToString(CultureInfo.InvariantCulture);
        Online.GameVersion = version;
        // The nickname travels with the join: set only once the own character is made, the others met a player
        // without a name until then.
        Online.Nickname = StorageController.PlayerName;
        if (Online.State is ClientState.ConnectedToMaster or ClientState.InLobby)
        {
            Online.JoinLobby();
            return;
        }
        // The program starts its own server behind its window; the address may depend on whether it serves.
        LocalRoomServer.Current?.WaitStarted();
        // This copy's own server stood by while another copy held the port; that copy may have quit.
        if (LocalRoomServer.Current is { } local && local.Serves(ConnectionSettings.Host, ConnectionSettings.Port)) local.EnsureServing();
        waitingSince = WallSeconds;
        if (!Online.ConnectToServer(ConnectionSettings.Host, ConnectionSettings.Port, version))
        {
            ConnectionFailed?.Invoke();
            Log.Error("Fail ConnectToNetwork");
        }
    }

    public void DisconnectToNetwork()
    {
        Log.Info("DisconnectToNetwork call");
        Online.Disconnect();
    }

    /// <summary>
    /// Quick play: a random room of the mode, or, when none is open, a new one on a freshly drawn map. The server
    /// decides both in one step, so two players pressing Play together meet in one room whatever the link's delay;
    /// only when that request fails does the old road (create after a failed join) follow.
    /// </summary>
    public void JoinRandomGame()
    {
        var expected = new PropertyTable { [ModeKey] = (byte)gameType, [PasswordKey] = "" };
        waitingSince = WallSeconds;
        DrawMapForMode();
        password = "";
        var (name, options) = NewRoom(MaxPlayersCountPerMode(gameType));
        if (!Online.JoinRandomOrCreateRoom(expected, name, options)) OnJoinRandomFailed(ErrorCode.NotConnected, "not ready to join");
    }

    private void DrawMapForMode()
    {
        if (DataModel.instance) selectedMapID = DataModel.instance!.GetMapForMode(gameType);
        else Log.Warning("quick play: no map catalogue; the selected map is kept");
    }

    public void JoinRandomRoom(GameMode mode)
    {
        gameType = mode;
        JoinRandomGame();
    }

    /// <summary>Joins the room of exactly this name, with the password last stored (empty for none).</summary>
    public void JoinRandomRoomWithThisName(string roomName)
    {
        waitingSince = WallSeconds;
        if (!Online.JoinRoom(roomName ?? "", password)) OnJoinRoomFailed(ErrorCode.NotConnected, "not ready to join");
    }

    public void JoinRandomRoomWithThisNameAndPass(string roomName, string pass)
    {
        password = pass ?? "";
        JoinRandomRoomWithThisName(roomName);
    }

    public void CreateRoom(string roomName, int maxPlayers, string pass)
    {
        newGameRoomName = roomName ?? "";
        password = pass ?? "";
        CreateRoomWithSelectedParams(unchecked((byte)maxPlayers));
    }

    public void CreateRoomWithSelectedParams(byte maxPlayers)
    {
        var (name, options) = NewRoom(maxPlayers);
        waitingSince = WallSeconds;
        if (!Online.CreateRoom(name, options)) OnCreateRoomFailed(ErrorCode.NotConnected, "not ready to create a room");
    }

    /// <summary>The name and options of a room made for the current mode, map and password; the stored name is used up.</summary>
    private (string Name, RoomOptions Options) NewRoom(byte maxPlayers)
    {
        if (string.IsNullOrEmpty(newGameRoomName))
            newGameRoomName = SeededRandom.Range(0, 99999).ToString(CultureInfo.InvariantCulture);
        if (newGameRoomName.Length > RoomNameMaxLength) newGameRoomName = newGameRoomName[..RoomNameMaxLength];

        var properties = new PropertyTable
        {
            [ModeKey] = (byte)gameType,
            [MapKey] = (byte)selectedMapID,
            // The lobby only needs to know that a room is locked: any digest of a short password read from the
            // list is cracked offline in moments, and the server checks the password itself.
            [PasswordKey] = password.Length == 0 ? "" : PasswordSetMark,
        };
        var options = new RoomOptions
        {
            MaxPlayers = RoomMaxPlayers(gameType, maxPlayers),
            IsVisible = true,
            IsOpen = true,
            CleanupOnLeave = true,
            Properties = properties,
            LobbyKeys = LobbyKeys,
            Password = password,
            // The room's decisions are the master's alone, whatever the server's own configuration says.
            // "st" is the first player's to write when the room has none, and the master's after that.
            MasterOnlyKeys = [MatchDecisions.KeyPrefix + "*", StartTimeKey + "?", ModeKey, MapKey, PasswordKey,
                .. modes.captureflag.CaptureFlagManager.RoomKeys, .. modes.plantbomb.PlantBombManager.RoomKeys, .. modes.elitesquad.ElitSquadeGameManager.RoomKeys],
        };
        var name = newGameRoomName;
        newGameRoomName = "";
        return (name, options);
    }

    /// <summary>The room of single play; the client is in offline mode by then.</summary>
    public void CreateSingleRoom() => CreateRoomWithSelectedParams(1);

    public void ResetPassword() => password = "";

    /// <summary>The local player chose a side in the map scene: the hub goes on to create the own character.</summary>
    public void JoinToTeam(TeamID teamID)
    {
        playerSelectedTeamID = teamID;
        if (GameController.instance) GameController.instance!.OnCompletlyConnected();
    }

    public void LoadLocation(MapID mapID)
    {
        Log.Info("LoadLocation " + mapID);
        LoadMapScene(mapID);
    }

    /// <summary>The same load a second later; kept for the map scenes, nothing starts it.</summary>
    public IEnumerator LoadLocationCrt(MapID mapID)
    {
        yield return new WaitSeconds(1f);
        Log.Info("LoadLocationCrt " + mapID);
        LoadMapScene(mapID);
    }

    public static byte MaxPlayersCountPerMode(GameMode mode) => mode switch
    {
        GameMode.Sandbox => 8,
        GameMode.CaptureFlag or GameMode.BattleRoyalePvP or GameMode.BattleRoyaleTeams => 20,
        GameMode.PlantBomb => 18,
        GameMode.Duel => 6,
        GameMode.EliteSquad => 4,
        _ => 12,
    };

    public static byte CurrentModeMaxPlayersCount => MaxPlayersCountPerMode(gameType);

    /// <summary>Whether the system language is Chinese (any script).</summary>
    public static bool IsKitayPlayer() => SystemInfo.LanguageCode == "zh";

    // Duels are fought in pairs, so an odd limit is raised to the next even one (255 cannot be, so it is lowered).
    private static byte RoomMaxPlayers(GameMode mode, byte requested)
    {
        if (mode != GameMode.Duel || requested % 2 == 0) return requested;
        return requested == byte.MaxValue ? (byte)(byte.MaxValue - 1) : (byte)(requested + 1);
    }

    private void LoadMapScene(MapID mapID)
    {
        var scene = mapID.ToString();
        if (!Scenes.Exists(scene))
        {
            Log.Error($"LoadLocation: there is no scene for the map {scene}; back to the menu");
            LeaveToMenu();
            return;
        }
        Online.LoadScene(scene);
    }

    // The leave road of a match: leaving the room disconnects, and the disconnect brings the menu back.
    private void LeaveToMenu()
    {
        returnToMenuOnDisconnect = true;
        if (Online.InRoom && Online.LeaveRoom()) return;
        if (Online.IsConnected || Online.OfflineMode)
        {
            DisconnectToNetwork();
            return;
        }
        ReturnToMenu();
    }

    private void ReturnToMenu()
    {
        returnToMenuOnDisconnect = false;
        if (Scenes.Exists(MenuScene)) Scenes.Load(MenuScene);
        else Log.Error($"no scene {MenuScene} to return to");
    }

    private void UpdateVisibility()
    {
        var room = Online.CurrentRoom;
        if (room == null) return;
        if (gameType is GameMode.BattleRoyalePvP or GameMode.BattleRoyaleTeams or GameMode.Duel or GameMode.EliteSquad) return;
        var visible = room.PlayerCount != room.MaxPlayers;
        if (room.IsVisible != visible) room.IsVisible = visible;
    }

    private static bool TryReadMap(PropertyTable properties, out MapID map)
    {
        map = default;
        if (!properties.TryGetValue(MapKey, out var value) || value == null) return false;
        if (!byte.TryParse(Convert.ToString(value, CultureInfo.InvariantCulture), NumberStyles.Integer, CultureInfo.InvariantCulture, out var b))
            return false;
        map = (MapID)b;
        return true;
    }

    // ---- callbacks of the networking client ----

    public void OnConnected()
    {
        Log.Info("OnConnectedToNetwork");
        NetworkConnected?.Invoke();
    }

    public void OnConnectedToMaster()
    {
        Log.Info("OnConnectedToMaster");
        // Offline mode reports this too; single play never asks for a lobby.
        if (gameType != GameMode.Single) Online.JoinLobby();
    }

    public void OnDisconnected(DisconnectCause cause)
    {
        Log.Info("OnDisconnected " + cause);
        waitingSince = double.NaN;
        var reason = RoomDrop.ReasonOf(cause);
        if (joinedRoomName.Length > 0 && reason != DropReason.None)
        {
            lastDrop = new RoomDrop(reason, joinedRoomName, gameType);
            Log.Info($"dropped from room {joinedRoomName}: {reason}");
        }
        joinedRoomName = "";
        if (GameController.instance)
        {
            returnToMenuOnDisconnect = false;
            GameController.instance!.JustGoToMainMenu();
        }
        else if (returnToMenuOnDisconnect) ReturnToMenu();
        // A connect that fails after it began (nobody at the address, the link timed out) is a refusal too:
        // the menus waiting on it take it back and say so.
        else if (cause is not (DisconnectCause.None or DisconnectCause.ClientDisconnect or DisconnectCause.ClosedByMaster))
            ConnectionFailed?.Invoke();
    }

    // Nothing waits on the server past its time: a connect, join or creation with no answer gives up with a message.
    protected override void OnUpdate()
    {
        if (double.IsNaN(waitingSince)) return;
        var state = Online.State;
        if (state is not (ClientState.Connecting or ClientState.JoiningLobby or ClientState.Joining))
        {
            if (state is ClientState.InLobby or ClientState.InRoom or ClientState.Disconnected or ClientState.NeverConnected) waitingSince = double.NaN;
            return;
        }
        if (WallSeconds - waitingSince < ConnectionSettings.AnswerTimeoutSeconds) return;
        waitingSince = double.NaN;
        Log.Warning($"connection: no answer from the server within {ConnectionSettings.AnswerTimeoutSeconds} s; giving up");
        Online.Disconnect();
        ConnectionFailed?.Invoke();
    }

    public void OnJoinedLobby()
    {
        Log.Info("OnJoinedLobby");
        password = "";
        JoinedToLobby?.Invoke();
    }

    public void OnCreatedRoom() => Log.Info("OnCreatedRoom");

    public void OnCreateRoomFailed(ErrorCode code, string message)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "OnNetworkCreateRoomFailed {0} ", code) + message);
        password = "";
        NetworkCreateRoomFailed?.Invoke();
    }

    public void OnJoinedRoom()
    {
        var room = Online.CurrentRoom;
        if (room == null) return;
        joinedRoomName = room.Name;
        lastDrop = null;
        var known = TryReadMap(room.Properties, out var map);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "OnJoinedRoom map = {0}, locPlayer is null = {1}", map, Online.LocalPlayer == null));
        Log.Info("OnJoinedRoom " + room.Properties);
        if (!known)
        {
            Log.Error("OnJoinedRoom: the room names no map; back to the menu");
            LeaveToMenu();
            return;
        }
        LoadLocation(map);
    }

    public void OnJoinRoomFailed(ErrorCode code, string message)
    {
        Log.Info("OnJoinRoomFailed " + message);
        password = "";
        NetworkJoinRoomFailed?.Invoke();
    }

    public void OnJoinRandomFailed(ErrorCode code, string message)
    {
        Log.Info("OnJoinRandomFailed");
        NetworkJoinRoomFailed?.Invoke();
        DrawMapForMode();
        Log.Info(selectedMapID.ToString() + gameType);
        password = "";
        CreateRoomWithSelectedParams(MaxPlayersCountPerMode(gameType));
    }

    public void OnLeftRoom()
    {
        Log.Info("=========OnLeftRoom==========");
        joinedRoomName = "";
        var local = Online.LocalPlayer;
        if (local != null)
        {
            // Nothing of ours publishes "ps", but the local copy is what the next join carries, so it must not hold one.
            Log.Error("OnLeftRoom: resetting the local player's custom properties");
            local.SetProperties(new PropertyTable { [PasswordKey] = null });
        }
        DisconnectToNetwork();
    }

    public void OnPlayerEnteredRoom(NetPlayer player)
    {
        Log.Info("=========OnPlayerEnteredRoom==========" + player.Nickname);
        UpdateVisibility();
    }

    public void OnPlayerLeftRoom(NetPlayer player) => UpdateVisibility();

    public void OnRoomPropertiesUpdate(PropertyTable changed)
    {
        Log.Info("OnRoomPropertiesUpdate " + changed);
        if (!changed.TryGetValue(RoomOptionKeys.MaxPlayers, out var value) || value == null) return;
        var max = value switch { byte b => b, int i => i, _ => -1 };
        var room = Online.CurrentRoom;
        if ((max == 0 || max > 20) && room != null) room.IsOpen = false;
    }

    public void OnMasterClientSwitched(NetPlayer newMaster)
    {
        Log.Info("OnMasterClientSwitched " + newMaster.Nickname);
        MasterClientChanged?.Invoke();
    }
}
