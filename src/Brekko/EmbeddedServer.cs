using Brekko.Engine;
using Brekko.Game.match;
using Brekko.Net.Server;

namespace Brekko;

/// <summary>
/// The room server the program runs on loopback, so that one person can start a match at once. When the
/// port is already taken (most often by another copy of the game on this machine), the program joins the
/// server that is already there, which lets two local windows meet.
/// </summary>
public sealed class EmbeddedServer : IDisposable
{
    private readonly RoomServer server;

    private EmbeddedServer(RoomServer server) => this.server = server;

    public static EmbeddedServer? Start()
    {
        var allowed = ServerContent.LoadAllowedTemplates(Resources.ContentRoot);
        var server = new RoomServer(new ServerSettings { AllowedTemplates = allowed, MasterOnlyRoomKeys = ServerContent.LoadMasterOnlyRoomKeys(Resources.ContentRoot) });
        var port = ConnectionSettings.Port;
        if (server.ListenUdp(port, "127.0.0.1") < 0)
        {
            Log.Warning($"embedded room server: port {port} is taken, joining the server already there");
            server.Dispose();
            return null;
        }
        ConnectionSettings.Host = "127.0.0.1";
        server.Start();
        Log.Info($"embedded room server listening on 127.0.0.1:{port}");
        return new EmbeddedServer(server);
    }

    public void Dispose() => server.Dispose();
}
