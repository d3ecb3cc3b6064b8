/*
 * Follows one networked object over loopback UDP: P1 spawns it, P2 sees it move, P3 joins later
 * and still receives it, and it goes when P1 disconnects. Join takes each player into the room
 * through NetAgent's statics, which are called by name inside that player's load context.
 * StepUntil steps all players between checks, so the owner keeps running while another player
 * waits.
 */
using Brekko.Game.Tests.Scenes;

namespace Brekko.Game.Tests.Harness;

public class NetworkedObjectTests
{
    private const string Agent = "Brekko.Game.Tests.Scenes.NetAgent";

    /// <summary>
    /// The creator has to be joined first, since this returns once InRoom holds and the next player
    /// then asks for an existing room.
    /// </summary>
    private static void Join(NetMatch m, HeadlessPlayer p, string room, bool create)
    {
        p.Call(Agent, "Setup", p.Name);
        Assert.True((bool)p.Call(Agent, "Connect", "127.0.0.1", m.Port)!);
        m.Match.StepUntil(() => (bool)p.Get(Agent, "Ready")!, $"{p.Name} connected");
        Assert.True((bool)p.Call(Agent, create ? "CreateRoom" : "JoinRoom", room)!);
        m.Match.StepUntil(() => (bool)p.Get(Agent, "InRoom")!, $"{p.Name} in room");
    }

    [Fact]
    public void ObjectsStreamToOthersReachLateJoinersAndLeaveWithTheirOwner()
    {
        using var m = new NetMatch(2, [NetAgent.MoverTemplate]);
        var (p1, p2) = (m[0], m[1]);
        Join(m, p1, "yard", create: true);
        Join(m, p2, "yard", create: false);

        var id = (int)p1.Call(Agent, "SpawnMover")!;
        Assert.True(id > 0);
        m.Match.StepUntil(() => (bool)p2.Call(Agent, "HasMover", id)!, "P2 sees the mover");
        // Movement is measured from this first reading, so a copy that arrives but stays still
        // times out.
        var first = (float)p2.Call(Agent, "MoverX", id)!;
        m.Match.StepUntil(() => (float)p2.Call(Agent, "MoverX", id)! > first + 0.5f, "P2 sees the mover move");

        var p3 = m.Match.Add();
        Join(m, p3, "yard", create: false);
        m.Match.StepUntil(() => (bool)p3.Call(Agent, "HasMover", id)!, "the late joiner gets the mover");
        var late = (float)p3.Call(Agent, "MoverX", id)!;
        m.Match.StepUntil(() => (float)p3.Call(Agent, "MoverX", id)! > late + 0.5f, "P3 sees the mover move");
        Assert.True(Math.Abs((float)p3.Call(Agent, "MoverX", id)! - (float)p1.Call(Agent, "MoverX", id)!) < 2f);

        p1.Call(Agent, "PingOthers", id);
        m.Match.StepUntil(() => (int)p2.Call(Agent, "Pings", id)! == 1 && (int)p3.Call(Agent, "Pings", id)! == 1, "the others get the call");
        // Read after both others have counted the call, to show that the sender did not receive
        // its own.
        Assert.Equal(0, (int)p1.Call(Agent, "Pings", id)!);

        p1.Call(Agent, "Disconnect");
        m.Match.StepUntil(() => !(bool)p2.Call(Agent, "HasMover", id)! && !(bool)p3.Call(Agent, "HasMover", id)!, "the leaver's object is cleaned up");
        Assert.Equal(2, (int)p2.Get(Agent, "PlayerCount")!);
    }
}
