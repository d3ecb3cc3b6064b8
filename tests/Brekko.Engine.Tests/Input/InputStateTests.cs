/*
 * Drives the static InputState through whole frames: a test submits an InputFrame, steps the
 * engine loop, then reads keys, axes, mouse and touches. A submitted frame describes what is down
 * now rather than what changed, so a key left out of the next one counts as released, while
 * submitting nothing keeps it held. Edges, phases and deltas come from comparing a frame with the
 * one before, so the order of frames within a test matters.
 */
using System.Numerics;
using Brekko.Engine.Input;
using Brekko.Engine.Tests.Core;

namespace Brekko.Engine.Tests.Input;

public class InputStateTests : EngineTestBase
{
    /// <summary>
    /// Submits before stepping, because the step is what turns the submitted frame into the state
    /// read afterwards. A null frame only advances time.
    /// </summary>
    private static void Frame(InputFrame? f = null, float dt = 0.1f)
    {
        if (f != null) InputState.Submit(f);
        EngineLoop.Step(dt);
    }

    [Fact]
    public void KeysAndButtonsReportEdgesOnceAndHoldWithoutNewInput()
    {
        Frame(new InputFrame().Key(Key.Escape).Key(Key.W).Button(MouseButton.Right));
        Assert.True(InputState.BackPressed);
        Assert.True(InputState.GetKeyDown(Key.W) && InputState.GetKey(Key.W));
        Assert.True(InputState.GetMouseButtonDown(1));

        Frame(); // nothing submitted: still held, no new edges
        Assert.False(InputState.BackPressed);
        Assert.True(InputState.GetKey(Key.W) && !InputState.GetKeyDown(Key.W));
        Assert.True(InputState.GetMouseButton(MouseButton.Right));

        // Escape and the right button are absent here, which releases them; W is listed again and
        // so gets no up edge.
        Frame(new InputFrame().Key(Key.W));
        Assert.True(InputState.GetKeyUp(Key.Escape));
        Assert.True(InputState.GetMouseButtonUp(MouseButton.Right));
        Assert.False(InputState.GetKeyUp(Key.W));
    }

    [Fact]
    public void KeyboardAxesRampSnapOnReversalAndFallBack()
    {
        var seen = new List<float>();
        // Rounding to two decimals hides float error from the repeated ramp steps, so the list can
        // be compared exactly.
        void Run(InputFrame f)
        {
            Frame(f);
            seen.Add(MathF.Round(InputState.GetAxis("Horizontal"), 2));
        }

        Run(new InputFrame().Key(Key.D));                   // 3 units per second for 0.1 s
        // Two keys bound to the same direction do not add up: the axis gains another 0.3, not 0.6.
        Run(new InputFrame().Key(Key.Right).Key(Key.D));
        // From 0.6 the axis drops to 0 and then moves 0.3 the other way, giving -0.3; without the
        // snap it would read 0.3.
        Run(new InputFrame().Key(Key.A));                   // reversal snaps through zero
        // The pull towards zero has to stop there: from -0.3 it ends at 0 and does not swing to
        // the positive side.
        Run(new InputFrame());                              // released: gravity pulls back
        Run(new InputFrame().Key(Key.A).Key(Key.D));        // both: treated as none
        Run(new InputFrame());

        Assert.Equal(new[] { 0.3f, 0.6f, -0.3f, 0f, 0f, 0f }, seen);
        Frame(new InputFrame().Key(Key.A));
        // The raw axis skips the ramp and is at its full -1 in the first frame of the press.
        Assert.Equal(-1f, InputState.GetAxisRaw("Horizontal"));
        Assert.Equal(0f, InputState.GetAxisRaw("Vertical"));

        Frame(new InputFrame().Key(Key.Space));
        Assert.Equal(1f, InputState.GetAxis("Jump"));
        Assert.True(InputState.GetButtonDown("Jump"));
    }

    [Fact]
    public void MouseAxesComeFromMotionAndWheelAndUnknownAxesAreLogged()
    {
        Frame(new InputFrame().Mouse(100, 100));
        Assert.Equal(0f, InputState.GetAxis("Mouse X")); // the first sample has no motion
        Frame(new InputFrame { Wheel = 2 }.Mouse(130, 90));
        Assert.Equal(new Vector2(30, -10), InputState.MouseDelta);
        // Motion is scaled by a tenth: 30 across reads 3, -10 down reads -1, and the wheel's 2
        // reads 0.2.
        Assert.Equal(3f, InputState.GetAxis("Mouse X"), 4);
        Assert.Equal(-1f, InputState.GetAxisRaw("Mouse Y"), 4);
        Assert.Equal(0.2f, InputState.GetAxis("Mouse ScrollWheel"), 4);
        Frame();
        Assert.Equal(0f, InputState.GetAxis("Mouse X"));

        using var log = new LogCapture();
        Assert.Equal(0f, InputState.GetAxis("Fire9"));
        Assert.True(log.Has(LogLevel.Warning, "'Fire9'"));
    }

    [Fact]
    public void FingersGoThroughTheirPhasesInTheirOwnRight()
    {
        string Phases() => string.Join(" ", InputState.Touches.Select(t => $"{t.FingerId}:{t.Phase}"));

        Frame(new InputFrame().Finger(5, 10, 10));
        Assert.Equal("5:Began", Phases());
        Frame(new InputFrame().Finger(5, 15, 10).Finger(2, 300, 40));
        Assert.Equal("5:Moved 2:Began", Phases());
        Assert.Equal(new Vector2(5, 0), InputState.Touches[0].Delta);
        // Finger 5 is missing from this frame, so it ends at its last known position (15, 10) and
        // is listed after the finger still down.
        Frame(new InputFrame().Finger(2, 300, 40));
        Assert.Equal("2:Stationary 5:Ended", Phases());
        Assert.Equal(new Vector2(15, 10), InputState.Touches[1].Position);
        // Finger 2 is reported as canceled instead of merely left out, which is what separates
        // Canceled from Ended.
        var lost = new InputFrame();
        lost.CanceledTouches.Add(2);
        Frame(lost);
        Assert.Equal("2:Canceled", Phases());
        Frame(new InputFrame());
        Assert.Equal(0, InputState.TouchCount);

        using var log = new LogCapture();
        // An index past the end gives a touch with finger id -1 and a warning rather than an
        // exception.
        Assert.Equal(-1, InputState.GetTouch(3).FingerId);
        Assert.True(log.Has(LogLevel.Warning, "touch index 3"));
    }

    [Fact]
    public void TheMouseStandsInForFingerZeroUnlessRealFingersAreDown()
    {
        Frame(new InputFrame().Mouse(50, 60).Button(MouseButton.Left));
        Assert.True(InputState.TryGetFinger(0, out var t) && t.Phase == TouchPhase.Began && t.Position == new Vector2(50, 60));
        Frame(new InputFrame().Mouse(70, 60).Button(MouseButton.Left));
        Assert.True(InputState.TryGetFinger(0, out t) && t.Phase == TouchPhase.Moved);
        Frame(new InputFrame().Mouse(70, 60));
        Assert.True(InputState.TryGetFinger(0, out t) && t.Phase == TouchPhase.Ended);

        Frame(new InputFrame().Mouse(1, 1).Button(MouseButton.Left).Finger(9, 200, 200));
        Assert.Equal(new[] { 9 }, InputState.Touches.Select(x => x.FingerId));

        // A real finger 0 arriving while the mouse stands in for finger 0 is a new touch, not the mouse's moving.
        Frame(new InputFrame().Mouse(1, 1).Button(MouseButton.Left));
        Frame(new InputFrame().Mouse(1, 1).Button(MouseButton.Left));
        Frame(new InputFrame().Mouse(1, 1).Button(MouseButton.Left).Finger(0, 300, 300));
        Assert.Equal(new[] { "0:Canceled:<1, 1>", "0:Began:<300, 300>" }, InputState.Touches.Select(x => $"{x.FingerId}:{x.Phase}:{x.Position}"));

        InputState.MouseAsTouch = false;
        Frame(new InputFrame().Mouse(1, 1));
        Frame(new InputFrame().Mouse(1, 1).Button(MouseButton.Left));
        Assert.Equal(0, InputState.TouchCount);
    }

    [Fact]
    public void TypedTextKeepsEveryScriptAndDropsControlCharacters()
    {
        Frame(new InputFrame().Type("Привет\b, wörld\n😀\t"));
        // The emoji is a surrogate pair in UTF-16, so both halves must pass the filter that
        // removes \b, \n and \t.
        Assert.Equal("Привет, wörld😀", InputState.TypedText);
        Frame();
        Assert.Equal("", InputState.TypedText);
    }
}
