using Brekko.Engine;
using Brekko.Net.Client;
using Brekko.Net.Protocol;
using Brekko.Net.Server;
using Brekko.Net.Transport;

namespace Brekko.Net.Tests;

/// <summary>
/// What a client reports when the server closes its link with a code: the codes it knows by their own cause,
/// a close without a code as the server going, and any other code (one that fell behind, one a newer server
/// sends) only as closed, never as the server gone.
/// </summary>
public sealed class CloseCauseTests : IDisposable
{
    public void Dispose() => EngineLoop.Reset();

    [Theory]
    [InlineData((byte)CloseReason.ServerShutdown, DisconnectCause.ServerDisconnect)]
    [InlineData((byte)0, DisconnectCause.ServerDisconnect)]
    [InlineData((byte)CloseReason.ClosedByMaster, DisconnectCause.ClosedByMaster)]
    [InlineData((byte)CloseReason.ProtocolViolation, DisconnectCause.VersionMismatch)]
    [InlineData((byte)CloseReason.ServerFull, DisconnectCause.ServerFull)]
    [InlineData((byte)CloseReason.FellBehind, DisconnectCause.ClosedByServer)]
    [InlineData((byte)6, DisconnectCause.ClosedByServer)]
    [InlineData((byte)250, DisconnectCause.ClosedByServer)]
    public void A_close_from_the_server_reports_the_cause_its_code_names(byte code, DisconnectCause expected)
    {
        using var server = new RoomServer(new ServerSettings());
        var wire = new MemoryServerTransport();
        server.AddTransport(wire);
        using var client = new NetClient { Nickname = "p" };
        var events = new Recorder();
        client.AddCallbacks(events);
        Assert.True(client.Connect(new MemoryClientTransport(wire.Connector), Rig.Version));
        Pump(server, client, () => client.State == ClientState.ConnectedToMaster, "connected");

        // The wire's first peer is this client.
        wire.Disconnect(1, code);
        Pump(server, client, () => events.Disconnected != null, "the drop reported");
        Assert.Equal(expected, events.Disconnected);
        Assert.Equal(ClientState.Disconnected, client.State);
    }

    private static void Pump(RoomServer server, NetClient client, Func<bool> condition, string what)
    {
        for (var i = 0; i < 500; i++)
        {
            if (condition()) return;
            server.Poll();
            client.Service();
        }
        Assert.Fail("never reached: " + what);
    }
}
