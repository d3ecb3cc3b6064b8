using Brekko.Net.Server;

namespace Brekko.Net.Tests;

/// <summary>A server nobody talks to, as the one a game embeds sits through every minute on the menu.</summary>
public sealed class IdleServerTests
{
    [Fact]
    public void An_idle_pump_copies_no_lists()
    {
        using var server = new RoomServer(new ServerSettings());
        Assert.True(server.ListenUdp(0, "127.0.0.1") > 0);
        _ = server.MemoryConnector;
        for (var i = 0; i < 200; i++) server.Poll();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) server.Poll();
        var perPoll = (GC.GetAllocatedBytesForCurrentThread() - before) / 1000;
        // Copies of the transport and lobby lists made every pump cost 104 bytes, some 3 MB a minute on the server's
        // thread; what is left is the pump's fixed share.
        Assert.True(perPoll < 64, $"an idle pump allocates {perPoll} bytes");
    }
}
