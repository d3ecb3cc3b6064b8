using Brekko.Engine;
using Brekko.Net.Server;

namespace Brekko.Game.match;

/// <summary>
/// The room server a copy of the game runs on loopback, so that one person can play at once. When its port is
/// taken (most often by another copy on this machine) the copy plays on that one's server; should that copy
/// quit, the port is free again and the next connect takes it over, so the players left can meet again.
/// </summary>
public sealed class LocalRoomServer : IDisposable
{
    private volatile RoomServer? server;
    private volatile bool disposed;
    private Task started = Task.CompletedTask;
    private readonly object gate = new();

    /// <summary>The copy's own server, when the program embeds one.</summary>
    public static LocalRoomServer? Current { get; private set; }

    public int Port { get; }

    /// <summary>This copy serves the port itself.</summary>
    public bool Serving => server != null;

    private LocalRoomServer(int port) => Port = port;

    /// <summary>Starts on the port, or stands by when another server holds it.</summary>
    public static LocalRoomServer Start(int port)
    {
        var local = new LocalRoomServer(port);
        local.Listen();
        Current = local;
        return local;
    }

    /// <summary>
    /// As <see cref="Start"/>, on a thread of the pool, so the program's window opens meanwhile, then
    /// <paramref name="then"/> there too; whatever asks whether it serves (<see cref="Serving"/>,
    /// <see cref="EnsureServing"/>, <see cref="WaitStarted"/>) waits for both first.
    /// </summary>
    public static LocalRoomServer StartBehind(int port, Action<LocalRoomServer>? then = null)
    {
        var local = new LocalRoomServer(port);
        local.started = Task.Run(() =>
        {
            local.Listen();
            then?.Invoke(local);
        });
        Current = local;
        return local;
    }

    private void Listen()
    {
        if (!TryListen()) Log.Warning($"embedded room server: port {Port} is taken, joining the server already there");
    }

    /// <summary>Returns once the first attempt at the port (and what followed it) is over, served or not.</summary>
    public void WaitStarted()
    {
        try { started.Wait(); }
        catch (AggregateException e) { Log.Error("embedded room server: start failed: " + e.InnerException?.GetType().Name); }
    }

    /// <summary>
    /// Called before every connect to this machine's port: serves it when the server that held it is gone.
    /// True when this copy serves it now.
    /// </summary>
    public bool EnsureServing()
    {
        WaitStarted();
        if (server != null || disposed) return server != null;
        if (!TryListen()) return false;
        Log.Info($"embedded room server: the server on port {Port} is gone; this copy serves it now");
        return true;
    }

    /// <summary>Whether a connect to this address reaches this copy's port.</summary>
    public bool Serves(string host, int port) =>
        port == Port && (host is "127.0.0.1" or "localhost" or "::1" || host.StartsWith("127.", StringComparison.Ordinal));

    // Under a lock: a start behind the window and a connect's take-over must not both bind.
    private bool TryListen()
    {
        lock (gate) return server != null || Listened();
    }

    private bool Listened()
    {
        var s = new RoomServer(new ServerSettings
        {
            AllowedTemplates = ServerContent.LoadAllowedTemplates(Resources.ContentRoot),
            MasterOnlyRoomKeys = ServerContent.LoadMasterOnlyRoomKeys(Resources.ContentRoot),
        });
        if (s.ListenUdp(Port, "127.0.0.1") < 0)
        {
            s.Dispose();
            return false;
        }
        s.Start();
        server = s;
        Log.Info($"embedded room server listening on 127.0.0.1:{Port}");
        return true;
    }

    public void Dispose()
    {
        disposed = true;
        WaitStarted();
        server?.Dispose();
        server = null;
        if (ReferenceEquals(Current, this)) Current = null;
    }
}
