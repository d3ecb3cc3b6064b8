using Brekko.Engine.Input;

namespace Brekko.Engine.Tests.Input;

public class ButtonEdgeQueueTests
{
    // Transitions heard between frames ('+' press, '-' release, '|' a frame boundary) and the held state
    // each frame hands out ('1' held, '0' up).
    [Theory]
    [InlineData("+-|", "10")]          // a click within one frame: held for one, released the next
    [InlineData("+|-|", "10")]         // a click across two frames, as before
    [InlineData("+-+-|", "1010")]      // a double click between two frames: two presses, each seen
    [InlineData("+|-+|", "101")]       // a held button tapped again between frames: up for a frame, then held
    [InlineData("++|-|", "10")]        // a repeated press of a held button changes nothing
    [InlineData("-|", "0")]            // a release of a button never pressed changes nothing
    [InlineData("|||", "000")]
    public void EveryPressAndReleaseIsSeenInTurn(string heard, string expected)
    {
        var q = new ButtonEdgeQueue<int>();
        var seen = "";
        var frames = heard.Split('|');
        for (var i = 0; i < frames.Length - 1; i++)
        {
            foreach (var c in frames[i]) q.Add(7, c == '+');
            seen += q.NextFrame().Contains(7) ? "1" : "0";
        }
        while (seen.Length < expected.Length) seen += q.NextFrame().Contains(7) ? "1" : "0";
        Assert.Equal(expected, seen);
        Assert.Equal(expected[^1] == '1', q.NextFrame().Contains(7));
    }

    [Fact]
    public void AFloodKeepsItsBoundAndEndsInTheLastHeardState()
    {
        var q = new ButtonEdgeQueue<int> { MaxPendingPerButton = 4 };
        for (var i = 0; i < 100; i++) { q.Add(1, true); q.Add(1, false); }
        q.Add(1, true);
        var frames = 0;
        while (frames < 10) { q.NextFrame(); frames++; }
        Assert.True(q.IsHeld(1));
        q.Add(2, true);
        Assert.Contains(2, q.NextFrame());
        Assert.True(q.IsHeld(1), "other buttons keep their state");
    }
}
