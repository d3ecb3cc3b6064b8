/*
 * Checks how states change: triggers, conditions, any-state transitions, exit times, handler
 * callbacks, and what survives a change of controller or animator. Several tests share the Chain
 * document, whose states report to the Journal handler, so its static list shows the exact
 * callback order. Parameters are set from code between frames, and the transitions they allow are
 * taken when frames are stepped.
 */
using Brekko.Engine.Animation;

namespace Brekko.Engine.Tests.Animation;

public class StateMachineTests : AnimTestBase
{
    /// <summary>
    /// Entries is static and would carry over from the previous test; the base constructor has
    /// already run by this point.
    /// </summary>
    public StateMachineTests() => Journal.Entries.Clear();

    /// <summary>
    /// Fire leads both from A to B and from B to C, so a trigger that outlived its first use would
    /// carry the machine on to C. Down is reachable only through the any-state list, whose 0.2 s
    /// fade keeps the transition visible after one frame.
    /// </summary>
    private const string Chain = """
        { "parameters": [ { "name": "Fire", "type": "trigger" }, { "name": "Dead", "type": "bool" }, { "name": "Level", "type": "int" } ],
          "layers": [ { "name": "Base", "default": "A", "states": [
            { "name": "A", "handlers": ["Journal"], "transitions": [ { "to": "B", "when": ["Fire"] } ] },
            { "name": "B", "handlers": ["Journal"], "transitions": [ { "to": "C", "when": ["Fire"] }, { "to": "C", "when": ["Level == 3"] } ] },
            { "name": "C", "handlers": ["Journal"] },
            { "name": "Down", "handlers": ["Journal"] } ],
            "anyState": [ { "to": "Down", "when": ["Dead"], "fade": 0.2 } ] } ] }
        """;

    [Fact]
    public void ATriggerIsConsumedByTheOneTransitionThatTakesIt()
    {
        var a = Animate(Rig(), Controller(Chain));
        a.SetTrigger("Fire");
        Frames(1);
        Assert.True(a.IsInState("B"));
        // GetBool reads a trigger's pending flag, which the transition has cleared.
        Assert.False(a.GetBool("Fire"));
        // Three idle frames give a left-over trigger time to push the machine on to C.
        Frames(3);
        Assert.True(a.IsInState("Base.B"));

        a.SetTrigger("Fire");
        Frames(2);
        Assert.True(a.IsInState("C"));
    }

    [Fact]
    public void AnyStateTransitionsInterruptAndNumberConditionsCompare()
    {
        var a = Animate(Rig(), Controller(Chain));
        a.Play("B");
        a.SetInteger("Level", 2);
        Frames(2);
        // Level is 2 and the condition asks for exactly 3, so B must hold.
        Assert.True(a.IsInState("B"));
        a.SetInteger("Level", 3);
        Frames(1);
        Assert.True(a.IsInState("C"));

        a.SetBool("Dead", true);
        Frames(1);
        Assert.True(a.IsInState("Down"));
        Assert.True(a.IsInTransition());
        // The any-state transition does not restart the state it leads to.
        Frames(20);
        Assert.Equal(1, Journal.Entries.Count(e => e == "enter Down"));
    }

    [Fact]
    public void StateHandlersSeeEnterUpdateAndExitInOrder()
    {
        var a = Animate(Rig(), Controller(Chain));
        Frames(2);
        a.Play("B");
        Frames(1);
        a.CrossFade("C", 0.1f);
        Frames(1, 0.05f);
        Frames(2, 0.05f);
        // Play is a cut, so A exits before B enters. The fade enters C first and updates both
        // states in its first frame; the second frame completes 0.1 s, so B exits without another
        // update and C goes on alone.
        Assert.Equal(
            ["enter A", "update A", "update A", "exit A", "enter B", "update B",
             "enter C", "update B", "update C", "exit B", "update C", "update C"],
            Journal.Entries);
    }

    [Fact]
    public void ExitTimeWaitsForTheEndOfTheCycle()
    {
        var a = Animate(Rig(), Controller($$"""
            { "parameters": [ { "name": "IsAttack", "type": "bool", "default": true } ],
              "layers": [ { "name": "Top", "states": [
                { "name": "Attack", "clip": "{{Clip("Sm/Cycle", """{ "length": 1, "loop": true, "tracks": [ { "bone": "Body", "position": [[0, 0, 0, 0]] } ] }""")}}",
                  "transitions": [ { "to": "Idle", "when": ["!IsAttack"], "exitTime": 0.9 } ] },
                { "name": "Idle" } ] } ] }
            """));
        // Five steps reach 1.0, past the first 0.9 mark, while IsAttack is still true and blocks
        // the transition.
        Frames(5, 0.2f);
        a.SetBool("IsAttack", false);
        Frames(1, 0.2f);
        Assert.True(a.IsInState("Attack"));
        // Normalized time keeps counting over loops: 1.2 means the second pass is 20 percent done.
        Assert.Equal(1.2f, a.GetCurrentStateInfo().NormalizedTime, 3);
        // The next chance is 0.9 of the second pass, at 1.9. These steps stop at 1.8, and the one
        // after them reaches 2.0 and leaves.
        Frames(3, 0.2f);
        Assert.True(a.IsInState("Attack"));
        Frames(1, 0.2f);
        Assert.True(a.IsInState("Idle"));
    }

    [Fact]
    public void ReplacingTheControllerKeepsParametersByNameAndKindAndSnapshotsCarryToANewAnimator()
    {
        var rig = Rig();
        var a = Animate(rig, Controller("""
            { "parameters": [ { "name": "Speed", "type": "float" }, { "name": "Mode", "type": "int" }, { "name": "IsAttack", "type": "bool" } ],
              "layers": [ { "name": "Base", "states": [ { "name": "Idle" } ] } ] }
            """));
        a.SetFloat(Animator.ParameterId("Speed"), 0.75f);
        a.SetInteger("Mode", 4);
        a.SetBool("IsAttack", true);
        a.Play("Idle");
        // Taken before the controller is replaced, so it still holds Mode as the int 4 and
        // IsAttack, which the next controller lacks.
        var saved = a.SaveParameters();

        a.Controller = Controller("""
            { "parameters": [ { "name": "Speed", "type": "float" }, { "name": "Mode", "type": "float", "default": 9 } ],
              "layers": [ { "name": "Base", "states": [ { "name": "Run" } ] } ] }
            """);
        Assert.Equal(0.75f, a.GetFloat("Speed"));
        // Mode has changed from int to float, so the old 4 is dropped for the new default; Speed
        // matches in name and kind and keeps 0.75.
        Assert.Equal(9f, a.GetFloat("Mode"));
        Assert.True(a.IsInState("Run"));

        EngineObject.Destroy(a);
        Frames(1);
        var b = Animate(rig, Controller("""
            { "parameters": [ { "name": "IsAttack", "type": "bool" }, { "name": "Mode", "type": "int" } ],
              "layers": [ { "name": "Base", "states": [ { "name": "Idle" } ] } ] }
            """));
        // This controller declares IsAttack first and Mode second, unlike the saved one, so values
        // have to be matched by name and not by position.
        b.RestoreParameters(saved);
        Assert.True(b.GetBool("IsAttack"));
        Assert.Equal(4, b.GetInteger("Mode"));
    }

    [Fact]
    public void UnknownNamesFromCodeAreWarnedOnceAndChangeNothing()
    {
        var a = Animate(Rig("Hero"), Controller(Chain));
        for (var i = 0; i < 3; i++)
        {
            a.SetFloat("Sped", 1f);
            a.Play("Nowhere");
        }
        // Level exists but is an int, so this is a mismatch of kind, not an unknown name, and the
        // warning states the actual kind.
        a.SetFloat("Level", 1f);
        Assert.True(a.IsInState("A"));
        // Three attempts must leave one warning per name, so a mistake in per-frame code does not
        // flood the log.
        Assert.Single(Problems, m => m.Contains("'Sped'") && m.Contains("'Hero'"));
        Assert.Single(Problems, m => m.Contains("'Nowhere'"));
        Assert.Single(Problems, m => m.Contains("'Level'") && m.Contains("Int"));
    }
}

/// <summary>Writes its state's callbacks into a journal.</summary>
public class Journal : StateHandler
{
    /// <summary>
    /// Static because the documents only name the handler type, which leaves tests no instance to
    /// read from.
    /// </summary>
    public static readonly List<string> Entries = new();

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer) => Entries.Add("enter " + state.Name);
    public override void OnStateUpdate(Animator animator, AnimatorStateInfo state, int layer) => Entries.Add("update " + state.Name);
    public override void OnStateExit(Animator animator, AnimatorStateInfo state, int layer) => Entries.Add("exit " + state.Name);
}
