using Brekko.Engine;
using Brekko.Game.match;
using Brekko.Engine.Services;
using Brekko.Server.Services;

namespace Brekko;

/// <summary>
/// The room server the program runs on loopback (<see cref="LocalRoomServer"/>: it joins another copy's
/// server when the port is taken and takes the port over when that copy quits), and beside it the game
/// services (configuration document, sign-in, leaderboard, saved games), their store in the profile's folder.
/// </summary>
public sealed class EmbeddedServer : IDisposable
{
    private readonly LocalRoomServer rooms;
    private readonly ServicesHost? services;

    private EmbeddedServer(LocalRoomServer rooms, ServicesHost? services)
    {
        this.rooms = rooms;
        this.services = services;
    }

    public static EmbeddedServer Start()
    {
        var rooms = LocalRoomServer.Start(ConnectionSettings.Port);
        if (rooms.Serving) ConnectionSettings.Host = "127.0.0.1";
        // The other copy may be one without the services; ours answer when their port is free.
        return new EmbeddedServer(rooms, StartServices());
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
        rooms.Dispose();
    }
}
