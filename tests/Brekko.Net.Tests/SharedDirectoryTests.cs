/*
 * Runs two room servers that learn of each other's rooms through a shared in-memory directory, and
 * checks which failure a client hears when the room it wants is held by the other server. The test
 * makes one server report a false picture of the other's rooms, then tries a random join, a join
 * by name and a creation from that server. Servers are started and run by themselves, so Until
 * services only the clients. Each helper adds what it creates to a list, and Dispose clears up
 * from those lists.
 */
using System.Diagnostics;
using Brekko.Engine;
using Brekko.Net.Client;
using Brekko.Net.Protocol;
using Brekko.Net.Server;

namespace Brekko.Net.Tests;

/// <summary>Two servers in this process sharing a room directory, with clients over loopback UDP.</summary>
public sealed class SharedDirectoryTests : IDisposable
{
    /// <summary>
    /// Both directories are built on this one dictionary, which links the two servers.
    /// </summary>
    private readonly Dictionary<MemoryDirectory, IReadOnlyList<DirectoryEntry>> board = new();
    private readonly List<RoomServer> servers = [];
    private readonly List<NetClient> clients = [];

    [Fact]
    public void The_holder_judges_a_redirected_join_and_the_game_hears_the_failure_of_what_it_asked_for()
    {
        var a = Server(new MemoryDirectory(board));
        // b's view of a lags behind: a's full room looks as if it had a place.
        var b = Server(new MemoryDirectory(board, e => e with { Full = false }));
        var (host, _) = Connect(a, "host");
        // The host alone fills the room, so a join is bound to fail at a, while b's altered entry
        // still shows a free place.
        host.CreateRoom("r", new RoomOptions { MaxPlayers = 1 });
        var (watcher, _) = Connect(b, "watcher");
        watcher.JoinLobby();
        // Server b must know of the room before the next requests; otherwise the quick play could
        // fail for want of any room instead of with RoomFull.
        Until(() => watcher.RoomList.Any(r => r.Name == "r"), "b to list a's room");

        var (quick, quickEvents) = Connect(b, "quick");
        quick.JoinRandomRoom();
        Until(() => quickEvents.Events.Any(e => e.Contains("failed")), "the quick play to end");
        // The player asked for a random room, so the failure must come as a random one, even
        // though the attempt turned into a join of one particular room.
        Assert.Equal("random failed RoomFull", quickEvents.Events.Last());

        var (named, namedEvents) = Connect(b, "named");
        named.JoinRoom("r");
        Until(() => namedEvents.Events.Any(e => e.Contains("failed")), "the join by name to end");
        Assert.Equal("join failed RoomFull", namedEvents.Events.Last());
        // After a failed move the client stands at the holder, ready for the next request.
        Until(() => named.State == ClientState.ConnectedToMaster, "the client to be ready");

        var (creator, creatorEvents) = Connect(b, "creator");
        // The name is held on server a while this client is connected to b, so names must be
        // unique across the directory and not just within one server.
        creator.CreateRoom("r");
        Until(() => creatorEvents.Events.Any(e => e.Contains("failed")), "the creation to end");
        Assert.Equal("create failed RoomNameTaken", creatorEvents.Events.Last());
    }

    private RoomServer Server(MemoryDirectory directory)
    {
        var server = new RoomServer(new ServerSettings());
        var port = server.ListenUdp(0, "127.0.0.1");
        Assert.True(port > 0);
        // Port 0 lets the system pick a port, so the address given to the directory can only be
        // built after listening has begun.
        server.UseDirectory(directory, "127.0.0.1:" + port);
        server.Start();
        servers.Add(server);
        return server;
    }

    private (NetClient Client, Recorder Events) Connect(RoomServer server, string nickname)
    {
        var client = new NetClient { Nickname = nickname };
        var events = new Recorder();
        client.AddCallbacks(events);
        Assert.True(client.ConnectToServer("127.0.0.1", server.UdpPort, Rig.Version));
        // Must come before the wait: Until services only the clients in this list, and one left
        // out would never finish connecting.
        clients.Add(client);
        Until(() => client.State == ClientState.ConnectedToMaster, nickname + " to connect");
        return (client, events);
    }

    private void Until(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > 30) Assert.Fail("never reached: " + what);
            foreach (var c in clients) c.Service();
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        foreach (var c in clients) c.Dispose();
        foreach (var s in servers) s.Stop();
        EngineLoop.Reset();
    }
}
