using Brekko.Engine;
using Brekko.Net.Client;
using Brekko.Net.Server;
using Brekko.Net.Transport;

namespace Brekko.Net.Tests;

/// <summary>A server and several clients in this process, over the in-memory wire or loopback UDP, pumped by hand.</summary>
public sealed class Rig : IDisposable
{
    public const string Version = "1";
    public readonly RoomServer Server;
    public readonly bool Udp;
    private readonly List<(NetClient Client, Recorder Events)> players = [];

    public Rig(bool udp = false, string[]? templates = null, Action<ServerSettings>? tune = null)
    {
        Udp = udp;
        var settings = new ServerSettings { AllowedTemplates = templates ?? ["T_Box", "T_Pair", "T_Eager"] };
        tune?.Invoke(settings);
        Server = new RoomServer(settings);
        if (udp) Assert.True(Server.ListenUdp(0, "127.0.0.1") > 0);
    }

    public (NetClient Client, Recorder Events) this[int i] => players[i];

    /// <summary>A connected client that has reached the master (and the lobby when asked).</summary>
    public (NetClient Client, Recorder Events) Connect(string nickname, bool lobby = false, string version = Version)
    {
        var client = new NetClient { Nickname = nickname };
        var events = new Recorder();
        client.AddCallbacks(events);
        Assert.True(Udp
            ? client.ConnectToServer("127.0.0.1", Server.UdpPort, version)
            : client.Connect(new MemoryClientTransport(Server.MemoryConnector), version));
        players.Add((client, events));
        Until(() => client.State == ClientState.ConnectedToMaster);
        if (lobby)
        {
            client.JoinLobby();
            Until(() => client.InLobby);
        }
        return (client, events);
    }

    /// <summary>A client in the named room (created when <paramref name="create"/>).</summary>
    public (NetClient Client, Recorder Events) InRoom(string nickname, string room, bool create = false, RoomOptions? options = null)
    {
        var p = Connect(nickname);
        if (create) p.Client.CreateRoom(room, options ?? new RoomOptions());
        else p.Client.JoinRoom(room, options?.Password);
        Until(() => p.Client.InRoom);
        Pump();
        return p;
    }

    /// <summary>Players "a" and "b" in the room "room", which "a" created.</summary>
    public ((NetClient Client, Recorder Events) A, (NetClient Client, Recorder Events) B) Two() =>
        (InRoom("a", "room", create: true), InRoom("b", "room"));

    /// <summary>Players "a", "b" and "c" in the room "room", which "a" created.</summary>
    public ((NetClient Client, Recorder Events) A, (NetClient Client, Recorder Events) B, (NetClient Client, Recorder Events) C) Three() =>
        (InRoom("a", "room", create: true), InRoom("b", "room"), InRoom("c", "room"));

    /// <summary>Pumps server and clients a few rounds, so everything sent so far arrives.</summary>
    public void Pump(int rounds = 4)
    {
        for (var i = 0; i < rounds; i++) Round();
        if (Udp) for (var i = 0; i < 30; i++) { Thread.Sleep(2); Round(); }
    }

    private void Round()
    {
        Server.Poll();
        foreach (var (c, _) in players) c.Service();
    }

    /// <summary>Pumps until the condition holds; fails the test when it never does.</summary>
    public void Until(Func<bool> condition, string what = "condition")
    {
        // Loopback UDP under a loaded machine can be slow; the bound is a time-out, not a measurement.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < 5000 || (Udp && watch.Elapsed.TotalSeconds < 30); i++)
        {
            if (condition()) return;
            Round();
            if (Udp) Thread.Sleep(1);
        }
        Assert.Fail("never reached: " + what);
    }

    public void Dispose()
    {
        foreach (var (c, _) in players) c.Dispose();
        Server.Stop();
        EngineLoop.Reset();
    }
}
