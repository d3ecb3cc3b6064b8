using System.Numerics;
using Brekko.Engine;
using Brekko.Net;
using Brekko.Net.Client;
using Brekko.Net.Protocol;
using Brekko.Net.Views;

namespace Brekko.Game.Tests.Scenes;

/// <summary>
/// Runs inside a headless player and speaks plain types to the test, which cannot use the player's own types.
/// </summary>
public static class NetAgent
{
    public const string MoverTemplate = "T_NetMover";

    public static void Setup(string nickname)
    {
        var t = SceneObject.CreateTemplate(MoverTemplate);
        t.AddComponent<NetworkView>();
        t.AddComponent<NetMover>();
        t.GetComponent<NetworkView>()!.Observed.Add(t.GetComponent<NetMover>()!);
        Resources.Register(MoverTemplate, t);
        Online.Nickname = nickname;
    }

    public static bool Connect(string host, int port) => Online.ConnectToServer(host, port, "test-1");
    public static bool Ready => Online.IsConnectedAndReady;
    public static bool InRoom => Online.InRoom;
    public static int PlayerCount => Online.CurrentRoom?.PlayerCount ?? 0;
    public static bool CreateRoom(string name) => Online.CreateRoom(name, new RoomOptions { MaxPlayers = 8 });
    public static bool JoinRoom(string name) => Online.JoinRoom(name);
    public static void Disconnect() => Online.Disconnect();

    public static int SpawnMover() => Online.Instantiate(MoverTemplate, Vector3.Zero, Quaternion.Identity)?.GetComponent<NetworkView>()?.ViewId ?? -1;

    private static NetMover? Mover(int viewId) => Online.FindView(viewId)?.GetComponent<NetMover>();

    /// <summary>X of the mover with this view id, or NaN when this player has no such object.</summary>
    public static float MoverX(int viewId) => Mover(viewId) is { } m ? m.Transform.Position.X : float.NaN;
    public static bool HasMover(int viewId) => Mover(viewId) != null;
    public static int Pings(int viewId) => Mover(viewId)?.pings ?? -1;
    public static void PingOthers(int viewId) => Online.FindView(viewId)?.Rpc("Ping", CallTarget.Others);
}
