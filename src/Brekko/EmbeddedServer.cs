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
    private readonly Task<ServicesHost?> services;

    private EmbeddedServer(LocalRoomServer rooms, Task<ServicesHost?> services)
    {
        this.rooms = rooms;
        this.services = services;
    }

    /// <summary>
    /// Starts both on threads of the pool and returns at once, so the window opens while they come up (the services'
    /// web host and store take longer than the window). A connect waits for the room server's start; a web request, for
    /// the services'.
    /// </summary>
    public static EmbeddedServer StartBehind()
    {
        var rooms = LocalRoomServer.StartBehind(ConnectionSettings.Port, r =>
        {
            if (r.Serving) ConnectionSettings.Host = "127.0.0.1";
        });
        // The other copy may be one without the services; ours answer when their port is free.
        var services = Task.Run(StartServices);
        Http.HoldUntil(services);
        return new EmbeddedServer(rooms, services);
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
        ServicesHost? host = null;
        try { host = services.GetAwaiter().GetResult(); }
        catch (Exception e) { Log.Error("embedded services: start failed: " + e.GetType().Name); }
        host?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        rooms.Dispose();
    }
}
