using Brekko.Game.match;
using Brekko.Net.Client;

namespace Brekko.Game.Tests.Scenes;

/// <summary>
/// Stands in for the menu screens inside a headless player: presses quick play the way the main menu does
/// and counts the controller's events. Takes plain numbers, since the test's enum types are not the player's.
/// </summary>
public static class MenuDriver
{
    public static int connectionFailed, joinFailed, createFailed, masterChanged, lobbyJoined;
    private static bool quickPlayWaiting;

    private static MultiplayerController Controller => MultiplayerController.instance!;

    public static void Watch()
    {
        Controller.ConnectionFailed += () => connectionFailed++;
        Controller.NetworkJoinRoomFailed += () => joinFailed++;
        Controller.NetworkCreateRoomFailed += () => createFailed++;
        MultiplayerController.MasterClientChanged += () => masterChanged++;
        MultiplayerController.JoinedToLobby += OnLobby;
    }

    /// <summary>A mode button: the mode, a map of it, then connect and join at random once in the lobby.</summary>
    public static void QuickPlay(int mode)
    {
        MultiplayerController.gameType = (GameMode)mode;
        Controller.selectedMapID = ConnectionScenes.PlayableMap;
        quickPlayWaiting = true;
        Controller.ConnectToNetwork();
    }

    /// <summary>Connects to the lobby only, as the room browser does.</summary>
    public static void Browse() => Controller.ConnectToNetwork();

    public static void Create(int mode, string name, int maxPlayers, string pass, bool mapWithScene)
    {
        MultiplayerController.gameType = (GameMode)mode;
        Controller.selectedMapID = mapWithScene ? ConnectionScenes.PlayableMap : ConnectionScenes.MapWithoutScene;
        Controller.CreateRoom(name, maxPlayers, pass);
    }

    public static void JoinByName(string name, string pass)
    {
        if (pass.Length == 0) Controller.JoinRandomRoomWithThisName(name);
        else Controller.JoinRandomRoomWithThisNameAndPass(name, pass);
    }

    /// <summary>The create-game screen's single play: disconnect, offline mode, a one-player room.</summary>
    public static void SinglePlay()
    {
        MultiplayerController.gameType = GameMode.Single;
        Controller.selectedMapID = ConnectionScenes.PlayableMap;
        Controller.DisconnectToNetwork();
        Online.OfflineMode = true;
        Controller.CreateSingleRoom();
    }

    public static void SetPassword(string pass) => Controller.password = pass;

    /// <summary>What the match hub does on its way to the menu.</summary>
    public static bool Leave() => Online.LeaveRoom();

    public static void SetMaxPlayers(int max)
    {
        if (Online.CurrentRoom != null) Online.CurrentRoom.MaxPlayers = max;
    }

    public static void SetOpen(bool open)
    {
        if (Online.CurrentRoom != null) Online.CurrentRoom.IsOpen = open;
    }

    public static string State => Online.State.ToString();

    public static bool IsMaster => Online.IsMasterClient;

    public static bool Offline => Online.OfflineMode;

    public static string RoomName => Online.CurrentRoom?.Name ?? "";

    public static int RoomPlayerCount => Online.CurrentRoom?.PlayerCount ?? 0;

    public static int RoomMaxPlayers => Online.CurrentRoom?.MaxPlayers ?? -1;

    public static bool RoomVisible => Online.CurrentRoom?.IsVisible ?? false;

    public static bool RoomOpen => Online.CurrentRoom?.IsOpen ?? false;

    public static object? RoomProperty(string key) =>
        Online.CurrentRoom != null && Online.CurrentRoom.Properties.TryGetValue(key, out var v) ? v : null;

    /// <summary>Whether any player of the room, as this client sees it, carries the property.</summary>
    public static bool AnyPlayerHas(string key) => Online.PlayerList.Any(p => p.Properties.ContainsKey(key));

    /// <summary>The lobby-listed property of a room, or null.</summary>
    public static object? ListedProperty(string room, string key) =>
        Online.RoomList.FirstOrDefault(r => r.Name == room) is { } info && info.Properties.TryGetValue(key, out var v) ? v : null;

    public static bool Listed(string room) => Online.RoomList.Any(r => r.Name == room);

    private static int probe;

    /// <summary>
    /// Writes a marker room property and returns its value: once the echo is seen, every change this client
    /// sent before has been echoed too (one ordered reliable channel).
    /// </summary>
    public static int SendProbe()
    {
        probe++;
        Online.CurrentRoom?.SetProperties(new() { ["probe"] = probe });
        return probe;
    }

    public static bool ProbeEchoed(int value) => RoomProperty("probe") is int v && v == value;

    private static void OnLobby()
    {
        lobbyJoined++;
        if (!quickPlayWaiting) return;
        quickPlayWaiting = false;
        Controller.JoinRandomGame();
    }
}
