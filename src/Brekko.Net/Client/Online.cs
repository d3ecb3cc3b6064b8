using System.Numerics;
using Brekko.Engine;
using Brekko.Net.Protocol;
using Brekko.Net.Views;

namespace Brekko.Net.Client;

/// <summary>
/// The game's entry to the networking service: static members forwarding to the current <see cref="NetClient"/>.
/// Each assembly context (one per headless player in whole-match tests) has its own.
/// </summary>
public static class Online
{
    private static NetClient? client;

    /// <summary>The current client (created on first use).</summary>
    public static NetClient Client
    {
        get => client ??= new NetClient();
        set => client = value;
    }

    public static ClientState State => Client.State;
    public static bool IsConnected => Client.IsConnected;
    public static bool IsConnectedAndReady => Client.IsConnectedAndReady;
    public static bool InLobby => Client.InLobby;
    public static bool InRoom => Client.InRoom;
    public static string GameVersion { get => Client.GameVersion; set => Client.GameVersion = value; }
    public static string Nickname { get => Client.Nickname; set => Client.Nickname = value; }
    public static bool OfflineMode { get => Client.OfflineMode; set => Client.OfflineMode = value; }
    public static bool IsMasterClient => Client.IsMasterClient;
    public static NetPlayer LocalPlayer => Client.LocalPlayer;
    public static NetPlayer? MasterClient => Client.MasterClient;
    public static NetPlayer[] PlayerList => Client.PlayerList;
    public static NetPlayer[] PlayerListOthers => Client.PlayerListOthers;
    public static NetRoom? CurrentRoom => Client.CurrentRoom;
    public static IReadOnlyCollection<RoomInfo> RoomList => Client.RoomList;
    public static double Time => Client.Time;
    public static int RoundTripMs => Client.RoundTripMs;
    public static double SecondsSinceHeard => Client.SecondsSinceHeard;
    public static int SendRate { get => Client.SendRate; set => Client.SendRate = value; }
    public static int SerializationRate { get => Client.SerializationRate; set => Client.SerializationRate = value; }
    public static bool IsMessageQueueRunning { get => Client.IsMessageQueueRunning; set => Client.IsMessageQueueRunning = value; }

    public static void AddCallbacks(INetCallbacks target) => Client.AddCallbacks(target);
    public static void RemoveCallbacks(INetCallbacks target) => Client.RemoveCallbacks(target);

    public static bool ConnectToServer(string address, int port, string gameVersion) => Client.ConnectToServer(address, port, gameVersion);
    public static void Disconnect() => Client.Disconnect();
    public static bool JoinLobby() => Client.JoinLobby();
    public static bool LeaveLobby() => Client.LeaveLobby();
    public static bool CreateRoom(string? name, RoomOptions? options = null) => Client.CreateRoom(name, options);
    public static bool JoinRoom(string name, string? password = null) => Client.JoinRoom(name, password);
    public static bool JoinRandomRoom(PropertyTable? expected = null, byte maxPlayers = 0) => Client.JoinRandomRoom(expected, maxPlayers);
    public static bool JoinRandomOrCreateRoom(PropertyTable? expected, string? name, RoomOptions options, byte maxPlayers = 0) =>
        Client.JoinRandomOrCreateRoom(expected, name, options, maxPlayers);
    public static bool LeaveRoom() => Client.LeaveRoom();
    public static bool SetMasterClient(NetPlayer player) => Client.SetMasterClient(player);
    public static bool CloseConnection(NetPlayer player) => Client.CloseConnection(player);

    public static SceneObject? Instantiate(string template, Vector3 position, Quaternion rotation, byte[]? data = null) =>
        Client.Instantiate(template, position, rotation, data);

    public static SceneObject? InstantiateRoomObject(string template, Vector3 position, Quaternion rotation, byte[]? data = null) =>
        Client.InstantiateRoomObject(template, position, rotation, data);

    public static bool Destroy(NetworkView? view) => Client.Destroy(view);
    public static bool Destroy(SceneObject? obj) => Client.Destroy(obj);
    public static NetworkView? FindView(int viewId) => Client.FindView(viewId);

    /// <summary>Loads a scene holding back every incoming message until the new scene's objects exist.</summary>
    public static bool LoadScene(string name)
    {
        // Every client holds its messages while Scenes.IsLoading, which ends when the new objects exist or the
        // load fails. Stopping the queue here and waiting for the loaded event instead held it for good when a
        // load failed, disconnects included.
        return Scenes.Load(name);
    }
}
