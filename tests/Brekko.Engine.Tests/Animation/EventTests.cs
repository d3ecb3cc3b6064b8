/*
 * Checks when clip events fire, which methods receive them and what happens when a handler is
 * missing, throws or replaces the controller. Most tests register a clip, play it through a small
 * controller and step time by chosen amounts, then compare the sink's list with the expected
 * order. Step sizes are picked so that event times fall inside, on or beyond a frame's interval;
 * changing one usually changes the expected list. The sinks at the end supply the unusual
 * handlers.
 */
using Brekko.Engine.Animation;

namespace Brekko.Engine.Tests.Animation;

public class EventTests : AnimTestBase
{
    private const string ThreeEvents = """
        { "length": 1.0, "loop": true,
          "events": [ { "time": 0.1, "call": "A" }, { "time": 0.5, "call": "B" }, { "time": 0.8, "call": "C" } ] }
        """;

    [Fact]
    public void OneLongFrameFiresEveryPassedEventOnceInOrderAcrossTheLoop()
    {
        var rig = Rig();
        rig.AddComponent<EventSink>();
        Animate(rig, Controller(OneState(Clip("Ev/Jump", ThreeEvents))));

        // The first step covers 0 to 0.3, which holds only A at 0.1.
        Frames(1, 0.3f);
        Assert.Equal(["A"], EventSink.Calls);
        // (0.3, 1.3]: B and C of this pass, then A of the next one after the wrap.
        Frames(1, 1.0f);
        // This step covers 1.3 to 1.35, where no event lies, so it would expose an A fired a
        // second time after the wrap.
        Frames(1, 0.05f);
        Assert.Equal(["A", "B", "C", "A"], EventSink.Calls);
    }

    [Fact]
    public void EventsOnThePassBoundaryFireOncePerPass()
    {
        var rig = Rig();
        rig.AddComponent<EventSink>();
        Animate(rig, Controller(OneState(Clip("Ev/Edge", """
            { "length": 0.5, "loop": true, "events": [ { "time": 0, "call": "A" }, { "time": 0.5, "call": "B" } ] }
            """))));
        // 0.125 s steps land exactly on every wrap: 2.5 s is five passes.
        Frames(20, 0.125f);
        // A at time 0 fires once at the start and again at each of the five wraps, giving 6; B
        // sits on the end of each pass, giving 5. The step is a power of two, so adding it up
        // brings no rounding error.
        Assert.Equal(6, EventSink.Calls.Count(c => c == "A"));
        Assert.Equal(5, EventSink.Calls.Count(c => c == "B"));
    }

    [Fact]
    public void PlayFromAStartTimeFiresItsEventsAgainButAskingForThePlayingStateDoesNothing()
    {
        var rig = Rig();
        rig.AddComponent<EventSink>();
        // Clip returns the path it was given, so each Replace leaves the text as it was; its use
        // is that the clip is registered before Controller parses the document that refers to it.
        var a = Animate(rig, Controller("""
            { "layers": [ { "name": "Top", "states": [ { "name": "Idle" },
                { "name": "Attack", "clip": "Ev/Shot" }, { "name": "Walk", "clip": "Ev/Walk" } ] } ] }
            """.Replace("Ev/Shot", Clip("Ev/Shot", """
            { "length": 0.3, "events": [ { "time": 0.05, "call": "ShootEvent" }, { "time": 0.3, "call": "ShootCycleEnded" } ] }
            """)).Replace("Ev/Walk", Clip("Ev/Walk", """
            { "length": 0.8, "loop": true, "events": [ { "time": 0, "call": "Footstep", "int": 0 } ] }
            """))));

        a.Play("Top.Attack");
        Frames(1, 0.1f);
        // Attack is already playing and no start time is given, so its clock runs on from 0.1 to
        // 0.2. A restart would pass 0.05 again and add a second Shoot too early.
        a.Play("Attack");
        Frames(1, 0.1f);
        Assert.Equal(["Shoot"], EventSink.Calls);

        // An explicit start time restarts even the playing state. Two steps of 0.1 pass the shot
        // at 0.05, and the 0.2 step then passes the cycle end at 0.3.
        a.Play("Attack", 0, 0f);
        Frames(2, 0.1f);
        Frames(1, 0.2f);
        Assert.Equal(["Shoot", "Shoot", "CycleEnd"], EventSink.Calls);

        // An event at the very start time fires when playback starts there.
        a.Play("Walk", 0, 0f);
        Frames(1, 0.1f);
        Assert.Equal("Foot0", EventSink.Calls[^1]);
    }

    [Fact]
    public void CrossFadeLetsTheOutgoingStateFireUntilTheFadeEnds()
    {
        var rig = Rig();
        rig.AddComponent<EventSink>();
        var a = Animate(rig, Controller($$"""
            { "layers": [ { "name": "Base", "states": [
                { "name": "Old", "clip": "{{Clip("Ev/Old", """{ "length": 0.2, "loop": true, "events": [ { "time": 0.1, "call": "A" } ] }""")}}" },
                { "name": "New", "clip": "{{Clip("Ev/New", """{ "length": 10, "loop": true, "events": [ { "time": 5, "call": "B" } ] }""")}}" } ] } ] }
            """));
        Frames(1, 0.15f);
        Assert.Equal(["A"], EventSink.Calls);

        a.CrossFade("New", 0.5f);
        // The incoming state counts as current from the moment the fade is requested, before any
        // frame has run.
        Assert.True(a.IsInState("New"));
        Frames(1, 0.25f);
        Assert.True(a.IsInTransition());
        Frames(1, 0.25f);
        Assert.False(a.IsInTransition());
        // One more second would bring about five further A events if the old state were still
        // running. B at 5 s stays out of reach of the new one.
        Frames(5, 0.2f);
        // The old state passed 0.3 and 0.5 during the half-second fade, then stopped.
        Assert.Equal(["A", "A", "A"], EventSink.Calls);
    }

    [Fact]
    public void EventsReachHandlersByNameWithTheirArgumentAndAMissingOneIsLoggedOnce()
    {
        var rig = Rig("Prop");
        rig.AddComponent<EventSink>();
        rig.AddComponent<LoudSink>();
        Animate(rig, Controller(OneState(Clip("Ev/Args", """
            { "length": 1, "loop": true, "events": [
              { "time": 0.1, "call": "Hit", "float": 2.5 },
              { "time": 0.2, "call": "Label", "string": "bang" },
              { "time": 0.3, "call": "Nobody" } ] }
            """))));

        Frames(1, 0.5f);
        // Every behaviour with the method gets the event; on the derived one only its override runs.
        Assert.Equal(["Hit:2.5", "Loud:2.5", "Label:bang", "Label:bang"], EventSink.Calls);
        // Three more passes reach the Nobody event three more times, yet the log must still hold
        // one message.
        Frames(3, 1f);
        var missing = Problems.Where(m => m.Contains("'Nobody'")).ToList();
        Assert.Single(missing);
        Assert.Contains("'Prop'", missing[0]);
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndLaterEventsStillFire()
    {
        var rig = Rig();
        // Added ahead of EventSink so that the failing A runs first; the other sink must still get
        // A, and then B.
        rig.AddComponent<ThrowingSink>();
        rig.AddComponent<EventSink>();
        Animate(rig, Controller(OneState(Clip("Ev/Throw", """
            { "length": 1, "events": [ { "time": 0.1, "call": "A" }, { "time": 0.2, "call": "B" } ] }
            """))));
        Frames(1, 0.5f);
        Assert.Equal(["A", "B"], EventSink.Calls);
        Assert.Contains(Problems, m => m.Contains("'A'") && m.Contains("boom"));
    }

    [Fact]
    public void AControllerReplacedFromAnEventEndsTheOldClipsEventsAndTransitions()
    {
        var rig = Rig();
        rig.AddComponent<ControllerSwapSink>();
        ControllerSwapSink.Next = Controller("""{ "layers": [ { "name": "Base", "states": [ { "name": "Other" } ] } ] }""");
        var clip = Clip("Ev/Swap", """{ "length": 1, "loop": true, "events": [ { "time": 0.1, "call": "Swap" }, { "time": 0.2, "call": "A" } ] }""");
        // The old controller's transition tests a parameter the new one does not have.
        var a = Animate(rig, Controller($$"""
            { "parameters": [ { "name": "Go", "type": "trigger" } ],
              "layers": [ { "name": "Base", "states": [
                { "name": "Shoot", "clip": "{{clip}}", "transitions": [ { "to": "Done", "when": ["Go"] } ] }, { "name": "Done" } ] } ] }
            """));
        // One step passes both Swap at 0.1 and A at 0.2. The sink inherits A and would record it,
        // so its absence shows that the rest of the old clip's events were dropped.
        Frames(1, 0.5f);
        Assert.Equal(["Swap"], EventSink.Calls);
        Assert.True(a.IsInState("Other"));
        // Testing Go against the new controller would log an unknown parameter, so an empty log
        // shows the old transition was not evaluated.
        Assert.Empty(Problems);
    }

    [Fact]
    public void ADisabledAnimatorNeitherPosesNorFiresAndTheSpeedFactorScalesTime()
    {
        var rig = Rig();
        rig.AddComponent<EventSink>();
        var a = Animate(rig, Controller(OneState(Clip("Ev/Speed", """
            { "length": 1, "tracks": [ { "bone": "Body", "position": [[0, 0, 0, 0], [1, 0, 10, 0]] } ],
              "events": [ { "time": 0.5, "call": "A" } ] }
            """))));
        a.Enabled = false;
        Frames(5, 0.2f);
        Assert.Empty(EventSink.Calls);
        Assert.Equal(0f, Bone(rig, "Body").LocalPosition.Y);

        a.Enabled = true;
        a.Speed = 2f;
        Frames(1, 0.2f);
        // 0.2 s at double speed is 0.4 s of clip time, so the height is 4. The second spent
        // disabled is not caught up.
        Assert.Equal(4f, Bone(rig, "Body").LocalPosition.Y, 3);
        Assert.Empty(EventSink.Calls);
        // A further 0.05 s adds 0.1 of clip time and lands on the event at 0.5.
        Frames(1, 0.05f);
        Assert.Equal(["A"], EventSink.Calls);
    }
}

/// <summary>Replaces its animator's controller from an event.</summary>
public class ControllerSwapSink : EventSink
{
    /// <summary>
    /// Static so a test can set it without holding the sink; it must be set before the Swap event
    /// fires.
    /// </summary>
    public static AnimatorController? Next;

    public void Swap()
    {
        Calls.Add("Swap");
        GetComponent<Animator>()!.Controller = Next;
    }
}

public class LoudSink : EventSink
{
    public override void Hit(float amount) => Calls.Add($"Loud:{amount}");
}

/// <summary>
/// Does not derive from EventSink, so its A leaves no entry in the shared list.
/// </summary>
public class ThrowingSink : Behaviour
{
    public void A() => throw new InvalidOperationException("boom");
}
