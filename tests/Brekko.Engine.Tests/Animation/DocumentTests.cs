/*
 * Checks how clip and controller documents are validated, and when. Faults visible in the JSON
 * alone make the parser return null and report an error, while bone names are checked only once a
 * controller meets a rig. The remaining tests load the sample documents by resource path, once
 * through SetController and once through the animator's own field, and run or query the result.
 */
using Brekko.Engine.Animation;

namespace Brekko.Engine.Tests.Animation;

public class DocumentTests : AnimTestBase
{
    private const string Good = """{ "length": 1, "tracks": [ { "bone": "Body", "position": [[0, 0, 0, 0]] } ] }""";

    [Theory]
    [InlineData("""{ "lenght": 1 }""", "unknown field 'lenght'")]
    [InlineData("""{ "tracks": [ { "bone": "Body", "rotation": [[0.5, 0, 0, 0], [0.2, 1, 0, 0]] } ] }""", "time 0.2 is not after")]
    [InlineData("""{ "tracks": [ { "bone": "Body", "rotation": [[0, 0, 0]] } ] }""", "must be [time, x, y, z]")]
    [InlineData("""{ "tracks": [ { "bone": "Body", "position": [[0, 0, 0, 0]], "interpolation": "cubic" } ] }""", "unknown interpolation 'cubic'")]
    [InlineData("""{ "length": 1, "events": [ { "time": 2, "call": "A" } ] }""", "past the length")]
    [InlineData("""{ "events": [ { "time": 0.1 } ] }""", "missing 'call'")]
    [InlineData("""{ "events": [ { "time": 0.1, "call": "A", "int": 1, "string": "x" } ] }""", "at most one")]
    [InlineData("""{ "loop": true, """, "not valid JSON")]
    public void BadClipsAreRefusedWithAnErrorNamingTheFault(string json, string expected)
    {
        var errors = new List<string>();
        // A refused clip reports twice: in the caller's error list, with the document path, and in
        // the log that Problems reads.
        Assert.Null(AnimationAssets.ParseClip(json, "Doc/Bad", errors));
        Assert.Contains(errors, e => e.Contains(expected) && e.Contains("'Doc/Bad'"));
        Assert.Contains(Problems, m => m.Contains(expected));
    }

    /// <summary>
    /// Each row breaks one thing in state A, either in its transition or in the extra JSON spliced
    /// in after its name. Where the extra text holds the fault, the transition has an exitTime,
    /// because one with neither conditions nor an exit time is refused itself.
    /// </summary>
    [Theory]
    [InlineData("""{ "to": "Nowhere", "when": ["On"] }""", "", "unknown state 'Nowhere'")]
    [InlineData("""{ "to": "B", "when": ["Of"] }""", "", "unknown parameter 'Of'")]
    [InlineData("""{ "to": "B", "when": ["Speed"] }""", "", "number parameter 'Speed' needs a comparison")]
    [InlineData("""{ "to": "B", "when": ["Speed == 1"] }""", "", "only be compared with > or <")]
    [InlineData("""{ "to": "B", "when": ["On > 1"] }""", "", "does not fit the bool parameter 'On'")]
    [InlineData("""{ "to": "B", "when": ["Go &"] }""", "", "cannot read condition 'Go &'")]
    [InlineData("""{ "to": "B" }""", "", "needs conditions")]
    [InlineData("""{ "to": "B", "exitTime": 1 }""", ", \"clip\": \"Doc/Missing\"", "unknown clip 'Doc/Missing'")]
    [InlineData("""{ "to": "B", "exitTime": 1 }""", ", \"handlers\": [\"NoSuchHandler\"]", "unknown state handler type 'NoSuchHandler'")]
    [InlineData("""{ "to": "B", "exitTime": 1 }""", ", \"speedParameter\": \"On\"", "must be a float")]
    [InlineData("""{ "to": "B", "exitTime": 1, "fade": -1 }""", "", "'fade' must not be negative")]
    public void BadControllersAreRefusedWithAnErrorNamingTheFault(string transition, string stateExtra, string expected)
    {
        // Speed is a float and On a bool, so rows can mismatch a condition with its parameter's
        // kind. State B is left plain so that a valid target exists and the error must point at
        // state 'A'.
        var json = $$"""
            { "parameters": [ { "name": "Speed", "type": "float" }, { "name": "On", "type": "bool" } ],
              "layers": [ { "name": "Base", "states": [ { "name": "A"{{stateExtra}}, "transitions": [ {{transition}} ] }, { "name": "B" } ] } ] }
            """;
        var errors = new List<string>();
        Assert.Null(AnimationAssets.ParseController(json, "Doc/Ctl", errors));
        Assert.Contains(errors, e => e.Contains(expected) && e.Contains("'Doc/Ctl'") && e.Contains("state 'A'"));
    }

    /// <summary>
    /// These faults lie outside a transition, so the rows supply whole documents and only the error
    /// text is compared.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": [ { "name": "L", "default": "Gone", "states": [ { "name": "A" } ] } ] }""", "unknown default state 'Gone'")]
    [InlineData("""{ "layers": [ { "name": "L", "states": [ { "name": "A" }, { "name": "A" } ] } ] }""", "state 'A': is declared twice")]
    [InlineData("""{ "parameters": [ { "name": "P", "type": "vector" } ], "layers": [ { "name": "L", "states": [ { "name": "A" } ] } ] }""", "unknown type 'vector'")]
    [InlineData("""{ "layers": [ { "name": "L", "blend": "multiply", "states": [ { "name": "A" } ] } ] }""", "unknown blend 'multiply'")]
    [InlineData("""{ "layers": [] }""", "has no layers")]
    public void BadLayersAndParametersAreRefused(string json, string expected)
    {
        var errors = new List<string>();
        Assert.Null(AnimationAssets.ParseController(json, "Doc/Ctl", errors));
        Assert.Contains(errors, e => e.Contains(expected));
    }

    [Fact]
    public void BonesAreCheckedWhenTheControllerIsBoundToAnObject()
    {
        // This clip parses and registers although Body/Tail is not in the rig, since the parser
        // has no rig to compare with.
        Clip("Doc/Limbs", """{ "length": 1, "tracks": [ { "bone": "Body/Tail", "rotation": [[0, 0, 0, 0]] }, { "bone": "Body", "position": [[0, 0, 2, 0]] } ] }""");
        var rig = Rig("Hen");
        Animate(rig, Controller("""
            { "layers": [ { "name": "Base", "states": [ { "name": "A", "clip": "Doc/Limbs" } ] },
                          { "name": "Top", "mask": ["Body/Wing"], "states": [ { "name": "A" } ] } ] }
            """));
        // The message names the clip by the last segment of its path, plus the object, so the
        // faulty pairing can be found.
        Assert.Contains(Problems, m => m.Contains("unknown bone 'Body/Tail'") && m.Contains("clip 'Limbs'") && m.Contains("'Hen'"));
        // Mask entries go through the same check, even on a layer whose only state has no clip.
        Assert.Contains(Problems, m => m.Contains("unknown bone 'Body/Wing'") && m.Contains("layer 'Top'"));
        Frames(1);
        // The bones that exist still animate.
        Assert.Equal(2f, Bone(rig, "Body").LocalPosition.Y);
    }

    [Fact]
    public void TheSampleRigDocumentsLoadByResourcePathAndRunOnTheRig()
    {
        var controller = Resources.LoadAsset<AnimatorController>("Anim/TestRig/Rig");
        Assert.NotNull(controller);
        // Checked before any rig exists, so a warning here comes from loading the documents and
        // not from binding them.
        Assert.Empty(Problems);
        foreach (var clip in new[] { "Idle", "Walk", "Shoot" })
            Assert.NotNull(Resources.LoadAsset<AnimationClip>("Anim/TestRig/" + clip));

        var rig = Rig();
        rig.AddComponent<EventSink>();
        var a = rig.AddComponent<Animator>();
        a.SetController("Anim/TestRig/Rig");
        Assert.Empty(Problems);

        a.SetFloat("Speed", 1f);
        a.SetBool("IsAttack", true);
        // The "Layer.State" form picks the layer; both layers run at once, so Base can walk while
        // TopMovement attacks.
        a.Play("TopMovement.Attack");
        // Ten steps of 0.05 s give half a second, enough for the shot and the second footstep to
        // fire.
        Frames(10, 0.05f);
        Assert.True(a.IsInState("Base.Walk"));
        Assert.Contains("Shoot", EventSink.Calls);
        Assert.Contains("Foot1", EventSink.Calls);

        a.SetBool("IsAttack", false);
        a.SetBool("Dead", true);
        Frames(10, 0.05f);
        // Dead moves one layer to Death, while clearing IsAttack returns the other to Idle, so
        // both transitions are seen after the same half second.
        Assert.True(a.IsInState("Death"));
        Assert.True(a.IsInState("TopMovement.Idle"));
        Assert.Empty(Problems);
    }

    [Fact]
    public void AnAnimatorLoadsItsControllerFieldWhenCreated()
    {
        var template = Rig("Prop", template: true);
        // The lower-case field holds a resource path that is copied with the template, unlike the
        // Controller property, which takes a parsed controller.
        template.AddComponent<Animator>().controller = "Anim/TestRig/Rig";
        var copy = SceneObject.Instantiate(template);
        var a = copy.GetComponent<Animator>()!;
        // No frame has run yet, so the controller must already be loaded and in its default state
        // when the copy is first queried.
        Assert.True(a.IsInState("Base.Idle"));
        Assert.Equal(2, a.LayerCount);
        Assert.Empty(Problems);
    }
}
