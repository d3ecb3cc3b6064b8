using Brekko.Game.match;

namespace Brekko.Game.Tests.Scenes;

/// <summary>The program's embedded room server inside a headless player: started as the program starts it, and gone with its copy.</summary>
public static class HostDriver
{
    public static void StartEmbedded(int port) => LocalRoomServer.StartBehind(port);

    /// <summary>Until the start behind the copy's first scene is over (served or standing by).</summary>
    public static void WaitStarted() => LocalRoomServer.Current?.WaitStarted();

    /// <summary>The copy quits: its server is gone.</summary>
    public static void Quit() => LocalRoomServer.Current?.Dispose();

    public static bool Serving => LocalRoomServer.Current?.Serving ?? false;

    public static int failures;

    /// <summary>Counts the connection manager's failures from now on.</summary>
    public static void CountFailures() => MultiplayerController.instance!.ConnectionFailed += () => failures++;

    public static string State => Brekko.Net.Client.Online.State.ToString();

    public static string RoomName => Brekko.Net.Client.Online.CurrentRoom?.Name ?? "";
}
