using Brekko.Engine;
using Brekko.Game.match;
using Brekko.Engine.Services;
using Brekko.Net.Server;
using Brekko.Server.Services;

namespace Brekko;

/// <summary>
/// The room server the program runs on loopback, so that one person can start a match at once. When the
/// port is already taken (most often by another copy of the game on this machine), the program joins the
/// server that is already there, which lets two local windows meet. The game services (configuration document,
/// sign-in, leaderboard, saved games) run beside it on loopback, their store in the profile's folder.
/// </summary>
public sealed class EmbeddedServer : IDisposable
{
    private readonly RoomServer? server;
    private readonly ServicesHost? services;

    private EmbeddedServer(RoomServer? server, ServicesHost? services)
    {
        this.server = server;
        this.services = services;
    }

    public static EmbeddedServer? Start()
    {
        var allowed = ServerContent.LoadAllowedTemplates(Resources.ContentRoot);
        var server = new RoomServer(new ServerSettings { AllowedTemplates = allowed, MasterOnlyRoomKeys = ServerContent.LoadMasterOnlyRoomKeys(Resources.ContentRoot) });
        var port = ConnectionSettings.Port;
        if (server.ListenUdp(port, "127.0.0.1") < 0)
        {
            Log.Warning($"embedded room server: port {port} is taken, joining the server already there");
            server.Dispose();
            // The other copy may be one without the services; ours answer when their port is free.
            var alone = StartServices();
            return alone == null ? null : new EmbeddedServer(null, alone);
        }
        ConnectionSettings.Host = "127.0.0.1";
        server.Start();
        Log.Info($"embedded room server listening on 127.0.0.1:{port}");
        return new EmbeddedServer(server, StartServices());
    }

    private static ServicesHost? StartServices()
    {
        var settings = ServicesSettings.Load(Resources.ContentRoot);
        settings.BindAddress = "127.0.0.1";
        settings.DataFolder = Path.Combine(Preferences.Folder, "server");
        return ServicesHost.StartAsync(settings).GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        services?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        server?.Dispose();
    }
}
