using System.Diagnostics;
using Brekko.Net.Client;
using Brekko.Net.Protocol;

namespace Brekko.Server.Tests;

/// <summary>Two room server processes sharing one room directory in PostgreSQL, with real clients over loopback UDP.</summary>
public sealed class RoomDirectoryTests : IDisposable
{
    private const string Version = "1";
    private readonly List<(NetClient Client, List<string> Events)> clients = [];

    [Fact]
    public void Two_processes_share_their_rooms_and_a_dead_ones_rooms_expire()
    {
        if (!PostgresCluster.Available) return;
        var store = PostgresCluster.Shared.NewDatabase();
        using var a = new RoomServerProcess(store, expirySeconds: 3);
        using var b = new RoomServerProcess(store, expirySeconds: 3);

        // Quick play from both ends: nothing anywhere, so the first creates the room; the second, on the other
        // process, is sent to it.
        var quick = new PropertyTable { ["m"] = (byte)1 };
        var first = Connect(a, "first");
        first.Client.JoinRandomRoom(quick);
        Until(() => first.Events.Contains("random failed NoMatchingRoom"), "the first quick play to find nothing");
        first.Client.CreateRoom("quick", new RoomOptions { MaxPlayers = 4, Properties = new PropertyTable { ["m"] = (byte)1 }, LobbyKeys = ["m"] });
        Until(() => first.Client.InRoom, "the first to create its room");
        var second = Connect(b, "second");
        Until(() => QuickPlay(second, quick), "the second quick play to land in the first's room");
        Assert.Equal("quick", second.Client.CurrentRoom!.Name);
        Until(() => first.Events.Contains("entered second") && second.Client.CurrentRoom!.Players.Count == 2, "both to see each other");

        // A room created on one process is listed by the other's lobby and joined from there, password checked.
        var host = Connect(b, "host");
        host.Client.CreateRoom("on-b", new RoomOptions { MaxPlayers = 8, Password = "secret" });
        Until(() => host.Client.InRoom, "the room on b");
        var watcher = Connect(a, "watcher");
        watcher.Client.JoinLobby();
        Until(() => Listed(watcher, "on-b") && Listed(watcher, "quick"), "a's lobby to list both processes' rooms");
        Assert.True(watcher.Client.RoomList.Single(r => r.Name == "on-b").HasPassword);
        var guest = Connect(a, "guest");
        guest.Client.JoinRoom("on-b", "wrong");
        Until(() => guest.Events.Contains("join failed WrongPassword"), "a wrong password to be refused by b");
        Until(() => guest.Client.State == ClientState.ConnectedToMaster, "the guest to be ready again");
        guest.Client.JoinRoom("on-b", "secret");
        Until(() => guest.Client.InRoom && host.Events.Contains("entered guest"), "the guest to join the room on b");

        // b dies without a word: its rooms leave a's lobby once they expire, a's own stay.
        b.Kill();
        Until(() => !Listed(watcher, "on-b"), "b's room to leave a's lobby");
        Assert.True(Listed(watcher, "quick"));
        var late = Connect(a, "late");
        late.Client.JoinRoom("on-b", "secret");
        Until(() => late.Events.Contains("join failed RoomNotFound"), "b's room to be gone for joins too");
    }

    private bool QuickPlay((NetClient Client, List<string> Events) p, PropertyTable expected)
    {
        if (p.Client.InRoom) return true;
        if (p.Client.State != ClientState.ConnectedToMaster) return false;
        // b learns of a's room within a second or two; until then it finds nothing.
        p.Client.JoinRandomRoom(expected);
        Pump(200);
        return p.Client.InRoom;
    }

    private static bool Listed((NetClient Client, List<string> Events) p, string room) => p.Client.RoomList.Any(r => r.Name == room);

    private (NetClient Client, List<string> Events) Connect(RoomServerProcess server, string nickname)
    {
        var client = new NetClient { Nickname = nickname };
        var events = new List<string>();
        client.AddCallbacks(new EventLog(events));
        Assert.True(client.ConnectToServer("127.0.0.1", server.Port, Version));
        clients.Add((client, events));
        Until(() => client.State == ClientState.ConnectedToMaster, nickname + " to connect");
        return (client, events);
    }

    private void Pump(int ms)
    {
        var watch = Stopwatch.StartNew();
        do
        {
            foreach (var (c, _) in clients) c.Service();
            Thread.Sleep(2);
        } while (watch.ElapsedMilliseconds < ms);
    }

    private void Until(Func<bool> condition, string what)
    {
        // A time-out on a loaded machine, not a measurement.
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > 60) Assert.Fail("never reached: " + what + "\n" + string.Join("\n", clients.Select(c => c.Client.Nickname + ": " + string.Join(", ", c.Events))));
            Pump(5);
        }
    }

    public void Dispose()
    {
        foreach (var (c, _) in clients) c.Dispose();
    }
}
