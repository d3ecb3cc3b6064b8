using Brekko.Game.Tests.Harness;

namespace Brekko.Game.Tests.match;

/// <summary>Decisions taken once for the room, with real players over the room server.</summary>
public class MatchDecisionsTests
{
    private const string Agent = "Brekko.Game.Tests.Scenes.DecisionAgent";
    private const string NetAgent = "Brekko.Game.Tests.Scenes.NetAgent";

    private static NetMatch Room(int players)
    {
        var m = new NetMatch(players, []);
        for (var i = 0; i < players; i++)
        {
            var p = m[i];
            p.Call(NetAgent, "Setup", p.Name);
            p.Call(Agent, "Setup");
            Assert.True((bool)p.Call(NetAgent, "Connect", "127.0.0.1", m.Port)!);
            m.Match.StepUntil(() => (bool)p.Get(NetAgent, "Ready")!, $"{p.Name} connected");
            Assert.True((bool)(i == 0 ? p.Call(Agent, "CreateRoom", "yard") : p.Call(NetAgent, "JoinRoom", "yard"))!);
            m.Match.StepUntil(() => (bool)p.Get(NetAgent, "InRoom")!, $"{p.Name} in room");
        }
        m.Match.StepUntil(() => m.Match.Players.All(p => (int)p.Get(NetAgent, "PlayerCount")! == players), "everyone sees everyone");
        return m;
    }

    /// <summary>Frames with real time between them, so that whatever is on its way (a second outcome) would arrive.</summary>
    private static void Settle(NetMatch m)
    {
        for (var i = 0; i < 30; i++)
        {
            m.Match.Step();
            Thread.Sleep(3);
        }
    }

    private static string Outcomes(HeadlessPlayer p) => (string)p.Get(Agent, "Joined")!;

    [Fact]
    public void The_shipped_server_configuration_keeps_the_decision_keys_for_the_master()
    {
        var keys = Net.Server.ServerContent.LoadMasterOnlyRoomKeys(Engine.Core.Resources.ContentRoot);
        Assert.Contains(Game.match.MatchDecisions.KeyPrefix + "*", keys);
    }

    [Fact]
    public void Two_players_requesting_one_case_in_the_same_frame_get_one_outcome_on_every_client_and_repeats_or_late_ones_are_dropped()
    {
        using var m = Room(3);
        var (master, p2, p3) = (m[0], m[1], m[2]);
        Assert.True((bool)p2.Call(Agent, "Request", 7)!);
        Assert.True((bool)p3.Call(Agent, "Request", 7)!);
        m.Match.StepUntil(() => m.Match.Players.All(p => Outcomes(p) != ""), "everyone sees the outcome");
        Settle(m);
        var outcome = Outcomes(master);
        Assert.Matches(@"^case 7 to \d+ in round 0$", outcome);
        foreach (var p in m.Match.Players)
        {
            Assert.Equal(outcome, Outcomes(p));
            Assert.Equal(0, (int)p.Get(Agent, "Pending")!);
        }
        // Decided for this round: asking again sends nothing.
        Assert.False((bool)p3.Call(Agent, "Request", 7)!);

        // The master repeating an old round's outcome, and a non-master forging one, reach no rule.
        m.Match.Each(p => p.Call(Agent, "NextRound"));
        var serverLog = new List<string>();
        void OnLog(Engine.LogLevel level, string line) { lock (serverLog) serverLog.Add(line); }
        Engine.Log.Written += OnLog;
        try
        {
            master.Call(Agent, "RepeatOldOutcome", 7);
            p2.Call(Agent, "ForgeOutcome", 8);
            var repeated = $"0,{master.Get(Agent, "Actor")},0";
            m.Match.StepUntil(() =>
            {
                lock (serverLog) return serverLog.Contains("room server: write of a master-only room property from a non-master refused")
                    && m.Match.Players.All(p => (string)p.Call(Agent, "RoomCase", 7)! == repeated);
            }, "the forged outcome refused and the repeated one arrived");
        }
        finally { Engine.Log.Written -= OnLog; }
        foreach (var p in m.Match.Players) Assert.Equal(outcome, Outcomes(p));

        // A new round: the case is there to take again, and a dead player's request is refused and told.
        p3.Call(Agent, "Die");
        Settle(m);
        Assert.True((bool)p3.Call(Agent, "Request", 7)!);
        m.Match.StepUntil(() => ((List<int>)p3.Get(Agent, "Refusals")!).Count == 1, "p3 hears its refusal");
        Assert.True((bool)p2.Call(Agent, "Request", 7)!);
        var round1 = $"; case 7 to {p2.Get(Agent, "Actor")} in round 1";
        m.Match.StepUntil(() => m.Match.Players.All(p => Outcomes(p) == outcome + round1), "everyone sees round 1's outcome");

        // The master opens it again within the round (the case came back): decided anew, once.
        Assert.False((bool)p2.Call(Agent, "Reopen", 7)!);
        Assert.True((bool)master.Call(Agent, "Reopen", 7)!);
        m.Match.StepUntil(() => m.Match.Players.All(p => (string)p.Call(Agent, "RoomCase", 7)! == ""), "the case reopened");
        Assert.True((bool)p2.Call(Agent, "Request", 7)!);
        m.Match.StepUntil(() => m.Match.Players.All(p => Outcomes(p) == outcome + round1 + round1), "everyone sees the second outcome");

        // A new round clears the past rounds' outcomes from the room, and only those of its own kinds: another
        // component's decisions count their rounds apart.
        master.Call(Agent, "WriteOtherKind", 5);
        m.Match.StepUntil(() => m.Match.Players.All(p => (bool)p.Call(Agent, "HasOtherKind", 5)!), "another kind's outcome in the room");
        m.Match.Each(p => p.Call(Agent, "NextRound"));
        m.Match.StepUntil(() => m.Match.Players.All(p => (string)p.Call(Agent, "RoomCase", 7)! == ""), "round 1's outcome cleared");
        Settle(m);
        Assert.All(m.Match.Players, p => Assert.Equal(outcome + round1 + round1, Outcomes(p)));
        Assert.All(m.Match.Players, p => Assert.True((bool)p.Call(Agent, "HasOtherKind", 5)!));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_master_leaving_between_request_and_outcome_still_ends_in_exactly_one(bool masterDecidedFirst)
    {
        using var m = Room(3);
        var (master, p2, p3) = (m[0], m[1], m[2]);
        Assert.True((bool)p3.Call(Agent, "Request", 4)!);
        if (masterDecidedFirst)
        {
            // The master gets the request and writes its outcome, then leaves before anyone hears it.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while ((int)master.Get(Agent, "Checks")! == 0 && watch.Elapsed.TotalSeconds < 10) { p3.Step(1f / 60); master.Step(1f / 60); }
            Assert.Equal(1, (int)master.Get(Agent, "Checks")!);
            master.Call(Agent, "LeaveRoom");
        }
        else
        {
            // The master goes before it ever reads the request.
            master.Call(NetAgent, "Disconnect");
        }
        var rest = new[] { p2, p3 };
        m.Match.StepUntil(() => rest.All(p => Outcomes(p) != ""), "the others see one outcome");
        Settle(m);
        foreach (var p in rest)
        {
            Assert.Equal($"case 4 to {p3.Get(Agent, "Actor")} in round 0", Outcomes(p));
            Assert.Equal(0, (int)p.Get(Agent, "Pending")!);
        }
        Assert.True((bool)p2.Get(Agent, "IsMaster")!);
        Assert.Equal(masterDecidedFirst ? 0 : 1, (int)p2.Get(Agent, "Checks")!);
    }
}
