using System.Net;
using System.Net.Sockets;
using Brekko.Game.Tests.Harness;

namespace Brekko.Game.Tests.match;

/// <summary>
/// Two copies of the game on one machine, each with the program's embedded room server: the first serves the
/// port, the second stands by and plays on the first one's server. When the first copy quits, the second one's
/// next Play must meet again on a server of its own, and no connect waits on an absent server for good.
/// </summary>
public sealed class HostLeavesTests : IDisposable
{
    private const string Driver = "Brekko.Game.Tests.Scenes.MatchDriver";
    private const string Host = "Brekko.Game.Tests.Scenes.HostDriver";
    private readonly Match match = new(0, "host");

    public void Dispose()
    {
        foreach (var p in match.Players)
        {
            try { p.Call(Host, "Quit"); }
            catch (InvalidOperationException) { }
        }
        match.Dispose();
    }

    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    private HeadlessPlayer Copy(int port, bool embedded = true)
    {
        var p = match.Add();
        if (embedded) p.Call(Host, "StartEmbedded", port);
        p.Call(Driver, "Start", p.DataFolder, port, "Hen" + p.Name, true);
        // The server starts behind the menu, as the program's does; the copies here start in a known order.
        if (embedded) p.Call(Host, "WaitStarted");
        return p;
    }

    private void Play(HeadlessPlayer p) =>
        match.StepUntil(() => (bool)p.Get(Driver, "InMatch")!, p.Name + " in a match", 20);

    [Fact]
    public void WhenTheServingCopyQuitsTheOtherCopysNextPlayMeetsOnItsOwnServer()
    {
        var port = FreeUdpPort();
        var host = Copy(port);
        var guest = Copy(port);
        Assert.True((bool)host.Get(Host, "Serving")!);
        Assert.False((bool)guest.Get(Host, "Serving")!, "the second copy plays on the first one's server");

        host.Call(Driver, "QuickPlay", 1);
        Play(host);
        guest.Call(Driver, "QuickPlay", 1);
        Play(guest);
        Assert.Equal((string)host.Get(Host, "RoomName")!, (string)guest.Get(Host, "RoomName")!);

        // The host's copy is gone mid-match: it steps no more, and its server with it.
        host.Call(Host, "Quit");
        match.Players.Remove(host);
        host.Dispose();
        match.StepUntil(() => (bool)guest.Get(Driver, "OnMainMenu")!, "the guest back on the menu", 20);

        guest.Call(Driver, "QuickPlay", 1);
        Play(guest);
        Assert.True((bool)guest.Get(Host, "Serving")!, "the guest serves the port now");

        // A third copy started now finds the guest's server and meets it there.
        var late = Copy(port);
        Assert.False((bool)late.Get(Host, "Serving")!);
        late.Call(Driver, "QuickPlay", 1);
        Play(late);
        Assert.Equal((string)guest.Get(Host, "RoomName")!, (string)late.Get(Host, "RoomName")!);
    }

    [Fact]
    public void ACopyWithNoServerOfItsOwnComesBackFromPlayWithTheFailureWhenTheServerIsGone()
    {
        var port = FreeUdpPort();
        var host = Copy(port);
        var guest = Copy(port, embedded: false);
        host.Call(Driver, "QuickPlay", 1);
        Play(host);
        guest.Call(Driver, "QuickPlay", 1);
        Play(guest);
        host.Call(Host, "Quit");
        match.Players.Remove(host);
        host.Dispose();
        match.StepUntil(() => (bool)guest.Get(Driver, "OnMainMenu")!, "the guest back on the menu", 20);

        guest.Call(Host, "CountFailures");
        var pressedAt = DateTime.UtcNow;
        guest.Call(Driver, "QuickPlay", 1);
        match.StepUntil(() => (int)guest.Get(Host, "failures")! == 1, "the failure of the guest's next Play", 20);
        Assert.True(DateTime.UtcNow - pressedAt < TimeSpan.FromSeconds(14), "no connect waits past its time-out");
        match.Step(10);
        Assert.Equal("Disconnected", (string)guest.Get(Host, "State")!);
    }
}
