using Brekko.Net.Protocol;
using Brekko.Net.Views;
using static Brekko.Net.Tests.ViewFixture;

namespace Brekko.Net.Tests;

/// <summary>The server's transport over several sockets sharing one port, and the figures it reports about itself.</summary>
public class ServerFiguresTests
{
    public ServerFiguresTests() => Register();

    [Fact]
    public void Players_spread_over_several_lanes_of_one_port_share_a_room_and_every_call_arrives_in_order()
    {
        using var rig = new Rig(udp: true, tune: s => s.UdpLanes = 3);
        var a = rig.InRoom("a", "room", create: true);
        var others = Enumerable.Range(0, 5).Select(i => rig.InRoom("p" + i, "room")).ToList();
        var box = Spawn(a.Client, "T_Box");
        rig.Pump();
        for (var i = 0; i < 20; i++) box.Rpc("Hit", CallTarget.Others, i);
        var expected = Enumerable.Range(0, 20).Select(i => $"Hit({i}) from a").ToArray();
        foreach (var p in others)
        {
            rig.Until(() => p.Client.FindView(box.ViewId) is { } v && ProbeOf(p.Client, v.ViewId).Calls.Count == 20, "calls at " + p.Client.Nickname);
            Assert.Equal(expected, ProbeOf(p.Client, box.ViewId).Calls);
            Assert.Equal(6, p.Client.CurrentRoom!.PlayerCount);
        }
    }

    // A send period holds what a busy lane sends back for the library's next update: held messages must still leave,
    // in order, with nothing more arriving to flush them. Direct system calls must carry the same traffic over lanes
    // sharing one port.
    [Theory]
    [InlineData(1, 0, false)]
    [InlineData(3, 0, false)]
    [InlineData(1, 1, false)]
    [InlineData(3, 20, false)]
    [InlineData(1, 1, true)]
    [InlineData(3, 1, true)]
    public void A_server_on_its_own_thread_relays_straight_from_the_receive_threads_and_keeps_every_order(int lanes, int sendPeriodMs, bool nativeSockets)
    {
        using var rig = new Rig(udp: true, tune: s => { s.UdpLanes = lanes; s.SendPeriodMs = sendPeriodMs; s.NativeSockets = nativeSockets; });
        rig.Server.Start();
        var a = rig.InRoom("a", "room", create: true);
        var others = Enumerable.Range(0, 4).Select(i => rig.InRoom("p" + i, "room")).ToList();
        // Each player creates an object and calls on it at once: the creation must reach everyone before the call.
        var boxes = new[] { a }.Concat(others).Select(p =>
        {
            var box = Spawn(p.Client, "T_Box");
            for (var i = 0; i < 10; i++) box.Rpc("Hit", CallTarget.Others, i);
            return (Owner: p.Client.Nickname, Box: box);
        }).ToList();
        foreach (var p in new[] { a }.Concat(others))
            foreach (var (owner, box) in boxes.Where(b => b.Owner != p.Client.Nickname))
            {
                rig.Until(() => p.Client.FindView(box.ViewId) is { } v && ProbeOf(p.Client, v.ViewId).Calls.Count == 10, $"{owner}'s calls at {p.Client.Nickname}");
                Assert.Equal(Enumerable.Range(0, 10).Select(i => $"Hit({i}) from {owner}"), ProbeOf(p.Client, box.ViewId).Calls);
            }
        Assert.Equal(0, rig.Server.Stats.HandlerFaults);
    }

    [Fact]
    public void The_server_counts_its_rooms_players_and_messages_and_times_its_handling()
    {
        using var rig = new Rig();
        var a = rig.InRoom("a", "one", create: true);
        rig.InRoom("b", "one");
        rig.InRoom("c", "two", create: true);
        a.Client.CurrentRoom!.SetProperties(new PropertyTable { ["x"] = 1 });
        rig.Pump();

        var stats = rig.Server.Stats;
        Assert.Equal(2, stats.Rooms);
        Assert.Equal(3, stats.Players);
        Assert.True(stats.MessagesSent >= stats.MessagesHandled / 2, stats.ToString());
        Assert.True(stats.HandlingP99Micros >= stats.HandlingP50Micros && stats.HandlingP50Micros > 0, stats.ToString());
        Assert.Contains("3 players", stats.ToString());
    }
}
