/*
 * Covers a client running without a server, and the holding back of room messages while a scene
 * loads. Offline, requests take effect inside the call, so the test asserts straight after each
 * one. The loading tests make the second client the static Online.Client and register a scene,
 * then step the engine loop by hand to run the load and the delivery. Both statics are put back in
 * a finally block.
 */
using Brekko.Engine;
using Brekko.Net.Client;
using Brekko.Net.Protocol;
using Brekko.Net.Views;
using static Brekko.Net.Tests.ViewFixture;

namespace Brekko.Net.Tests;

public class OfflineTests : IDisposable
{
    public OfflineTests() => Register();

    /// <summary>
    /// The engine loop is static, so it is reset after each test to keep its state out of the next.
    /// </summary>
    public void Dispose() => EngineLoop.Reset();

    [Fact]
    public void Offline_mode_creates_and_joins_at_once_and_runs_calls_and_properties_locally()
    {
        using var client = new NetClient { Nickname = "solo" };
        var events = new Recorder();
        client.AddCallbacks(events);

        client.OfflineMode = true;
        Assert.Equal(ClientState.ConnectedToMaster, client.State);
        Assert.True(client.CreateRoom("single", new RoomOptions { MaxPlayers = 1, Properties = new PropertyTable { ["mp"] = (byte)2 } }));
        Assert.True(client.InRoom);
        // No poll or pump comes before this: the three events were raised inside the property
        // setter and CreateRoom.
        Assert.Equal(["master", "created", "joined"], events.Events);
        Assert.True(client.IsMasterClient);
        Assert.Equal((byte)2, client.CurrentRoom!.Properties["mp"]);

        var view = Spawn(client, "T_Box");
        Assert.True(view.IsMine);
        view.Rpc("Hit", CallTarget.All, 1);
        view.Rpc("Hit", CallTarget.Others, 2);
        view.Rpc("MasterOnly", CallTarget.Master);
        // Hit(2) is missing because offline there are no others to receive it, while All and
        // Master both reach the local client.
        Assert.Equal(["Hit(1) from solo", "MasterOnly"], view.GetComponent<Probe>()!.Calls);

        client.CurrentRoom.SetProperties(new PropertyTable { ["st"] = 4.0 });
        Assert.Equal(4.0, client.CurrentRoom.Properties["st"]);
        Assert.True(events.Has("room props"));

        client.Disconnect();
        Assert.False(client.OfflineMode);
        Assert.Equal(DisconnectCause.ClientDisconnect, events.Disconnected);
        Assert.False(view, "networked objects go with the room");
    }

    [Fact]
    public void Loading_a_scene_holds_back_room_messages_until_the_new_scene_exists_then_delivers_them_in_order()
    {
        using var rig = new Rig();
        var (a, b) = rig.Two();
        var built = false;
        Scenes.Register("Arena", () => { built = true; return []; });
        Online.Client = b.Client;
        try
        {
            Assert.True(Online.LoadScene("Arena"));
            // Created while b loads: the creation and the calls after it must wait for the new scene.
            var view = Spawn(a.Client, "T_Box");
            // One call on each side of the property change, so a message delivered out of turn or
            // lost would show.
            view.Rpc("Hit", CallTarget.Others, 1);
            a.Client.CurrentRoom!.SetProperties(new PropertyTable { ["st"] = 1.0 });
            view.Rpc("Hit", CallTarget.Others, 2);
            rig.Pump();
            // The pump has run, yet b shows neither the view nor the property change, because its
            // scene is still loading.
            Assert.Null(b.Client.FindView(view.ViewId));
            Assert.Empty(b.Events.RoomPropertyNotices);

            // This step builds the scene; the server poll and the step after it bring in the
            // messages that were held back.
            EngineLoop.Step(1f / 60);
            Assert.True(built);
            rig.Server.Poll();
            EngineLoop.Step(1f / 60);
            Assert.Equal(["Hit(1) from a", "Hit(2) from a"], ProbeOf(b.Client, view.ViewId).Calls);
            Assert.Single(b.Events.RoomPropertyNotices);
        }
        finally
        {
            Online.Client = null!;
            Scenes.Unregister("Arena");
        }
    }

    [Fact]
    public void A_scene_load_that_fails_does_not_hold_back_room_messages_for_good()
    {
        using var rig = new Rig();
        var (a, b) = rig.Two();
        Scenes.Register("Broken", () => throw new InvalidOperationException("bad document"));
        Online.Client = b.Client;
        try
        {
            // Starting the load still returns true: the factory's exception does not show in the
            // result, only in the load having ended after the step.
            Assert.True(Online.LoadScene("Broken"));
            EngineLoop.Step(1f / 60);
            Assert.False(Scenes.IsLoading);

            a.Client.CurrentRoom!.SetProperties(new PropertyTable { ["st"] = 1.0 });
            rig.Pump();
            EngineLoop.Step(1f / 60);
            // Had the failed load left the hold in place, this notice would never arrive.
            Assert.Single(b.Events.RoomPropertyNotices);
        }
        finally
        {
            Online.Client = null!;
            Scenes.Unregister("Broken");
        }
    }
}
