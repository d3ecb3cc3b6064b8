using Brekko.Net.Server;

namespace Brekko.Game.Tests.Harness;

/// <summary>
/// A room server on loopback UDP in the test's own context, and headless players that reach it through
/// real sockets.
/// </summary>
public sealed class NetMatch : IDisposable
{
    public NetMatch(int players, IReadOnlyCollection<string> allowedTemplates)
    {
        Server = new RoomServer(new ServerSettings { AllowedTemplates = allowedTemplates });
        Port = Server.ListenUdp(0, "127.0.0.1");
        Server.Start();
        Match = new Match(players, "net");
    }

    public RoomServer Server { get; }
    public int Port { get; }
    public Match Match { get; }

    public HeadlessPlayer this[int index] => Match[index];

    public void Dispose()
    {
        // Players leave first, so the server sees clean goodbyes rather than time-outs.
        foreach (var p in Match.Players)
        {
            try { p.Call("Brekko.Net.Client.Online", "Disconnect"); }
            catch (InvalidOperationException) { }
        }
        Match.Dispose();
        Server.Dispose();
    }
}
