/*
 * Checks the harness itself: that each player's load context keeps its own statics, and that
 * Match.Each turns an exception into a PlayerFailure naming the player whose action threw.
 */
namespace Brekko.Game.Tests.Harness;

public class HarnessSelfTests
{
    [Fact]
    public void EveryPlayerHasItsOwnEngineState()
    {
        using var match = new Match(2);
        match.Each(p => p.Call("Brekko.Game.Tests.Scenes.CounterScene", "Register"));
        match.Each(p => Assert.True((bool)p.Call("Brekko.Engine.Core.Scenes", "LoadNow", "Counter")!));
        match[0].Step(0.02f);
        match.Step(3);
        // P1 took one step alone and three with the match, 1 + 3 = 4, while P2 took just the
        // three.
        Assert.Equal(4, match[0].Get("Brekko.Game.Tests.Scenes.FrameCounter", "frames"));
        Assert.Equal(3, match[1].Get("Brekko.Game.Tests.Scenes.FrameCounter", "frames"));
        Assert.Equal(0, Brekko.Game.Tests.Scenes.FrameCounter.frames); // the test's own copy is untouched
        Assert.NotNull(match[1].Find("Counter"));
    }

    [Fact]
    public void AFailureNamesThePlayer()
    {
        using var match = new Match(2);
        var e = Assert.Throws<PlayerFailure>(() => match.Each(p =>
        {
            if (p.Name == "P2") p.Call("Brekko.Engine.Core.Scenes", "NoSuchMethod");
        }));
        Assert.Equal("P2", e.PlayerName);
    }
}
