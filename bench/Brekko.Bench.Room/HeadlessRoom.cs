using Brekko.Engine.Core;
using Brekko.Game.Tests.Harness;
using Brekko.Net.Server;

namespace Brekko.Bench.Room;

/// <summary>
/// A room server of its own on loopback UDP and the headless players a bench runs on it, in one process. Disposed,
/// it disconnects and disposes every player, deletes their data folders and stops the server.
/// </summary>
public sealed class HeadlessRoom : IDisposable
{
    private readonly RoomServer server;
    private readonly string root;

    /// <summary>The server's UDP port.</summary>
    public int Port { get; }

    /// <summary>Every player made here, in the order made.</summary>
    public List<HeadlessPlayer> Players { get; } = new();

    /// <param name="name">Names the players' data folder under the temporary folder.</param>
    public HeadlessRoom(string name)
    {
        root = Path.Combine(Path.GetTempPath(), $"brekko-{name}-bench-" + Guid.NewGuid().ToString("N")[..8]);
        server = new RoomServer(new ServerSettings { AllowedTemplates = ServerContent.LoadAllowedTemplates(Resources.ContentRoot) });
        Port = server.ListenUdp(0, "127.0.0.1");
        server.Start();
    }

    /// <summary>A new player with a data folder of its own, added to <see cref="Players"/>.</summary>
    public HeadlessPlayer Add(string name)
    {
        var p = new HeadlessPlayer(name, Path.Combine(root, name));
        Players.Add(p);
        return p;
    }

    /// <summary>Steps every player in frames of 1/60 s until the condition holds; throws after the timeout.</summary>
    public void Until(Func<bool> condition, string what, double timeout)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeout);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"timed out waiting for: {what}");
            foreach (var p in Players) p.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }

    /// <summary>The whole number after the option, or the fallback.</summary>
    public static int Arg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }

    public void Dispose()
    {
        foreach (var p in Players)
        {
            try { p.Call("Brekko.Net.Client.Online", "Disconnect"); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        server.Dispose();
    }
}
