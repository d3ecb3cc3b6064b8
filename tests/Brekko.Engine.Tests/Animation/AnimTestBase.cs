/*
 * Gives the animation tests a common rig, a record of log messages and shortcuts that turn JSON
 * into registered clips, controllers and running animators. A test usually builds a rig, registers
 * clips, parses a controller that refers to them by path, and attaches an animator. The log
 * listener and the event list are static state shared between tests, so the constructor sets them
 * up before each test and Dispose undoes the log changes.
 */
using System.Numerics;
using Brekko.Engine.Animation;
using Brekko.Engine.Maths;
using Brekko.Engine.Tests.Core;

namespace Brekko.Engine.Tests.Animation;

/// <summary>A small rig (Rig > Body > Chest > Arm, Body > Legs), a log catcher and document helpers.</summary>
public abstract class AnimTestBase : EngineTestBase, IDisposable
{
    protected readonly List<(LogLevel Level, string Message)> Logged = new();
    /// <summary>
    /// Kept in a field because unsubscribing needs the same delegate that was subscribed.
    /// </summary>
    private readonly Action<LogLevel, string> listener;

    protected AnimTestBase()
    {
        listener = (l, m) => Logged.Add((l, m));
        Log.Written += listener;
        Log.ToConsole = false;
        EventSink.Calls.Clear();
    }

    /// <summary>
    /// Hides the base method, and because the class lists IDisposable again, a call through the
    /// interface lands here first and then reaches the base.
    /// </summary>
    public new void Dispose()
    {
        Log.Written -= listener;
        Log.ToConsole = true;
        base.Dispose();
    }

    /// <summary>
    /// Evaluated afresh on each read, so it also covers messages logged after an earlier check.
    /// </summary>
    protected IEnumerable<string> Problems => Logged.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message);

    protected static SceneObject Rig(string name = "Rig", bool template = false)
    {
        var root = template ? SceneObject.CreateTemplate(name) : new SceneObject(name);
        var body = Child(root, "Body", template);
        Child(Child(body, "Chest", template), "Arm", template);
        Child(body, "Legs", template);
        return root;
    }

    private static SceneObject Child(SceneObject parent, string name, bool template)
    {
        var o = template ? SceneObject.CreateTemplate(name) : new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    /// <summary>
    /// The path starts below the rig's root, as in "Body/Chest/Arm"; a wrong path gives null
    /// despite the non-null return type.
    /// </summary>
    protected static Transform Bone(SceneObject rig, string path) => rig.Transform.Find(path)!;

    /// <summary>Registers a clip document under a path unique to the calling test.</summary>
    protected static string Clip(string path, string json)
    {
        var clip = AnimationAssets.ParseClip(json, path);
        Assert.NotNull(clip);
        AnimationAssets.Register(path, clip!);
        return path;
    }

    /// <summary>
    /// Parse errors become the assertion message, so a typo in a test's JSON shows its cause.
    /// </summary>
    protected static AnimatorController Controller(string json)
    {
        var errors = new List<string>();
        var c = AnimationAssets.ParseController(json, "test", errors);
        Assert.True(c != null, string.Join("\n", errors));
        return c!;
    }

    protected static Animator Animate(SceneObject rig, AnimatorController controller)
    {
        var a = rig.AddComponent<Animator>();
        a.Controller = controller;
        return a;
    }

    /// <summary>A one-state controller playing a clip path on a layer named Base.</summary>
    protected static string OneState(string clipPath) =>
        $$"""{ "layers": [ { "name": "Base", "states": [ { "name": "Play", "clip": "{{clipPath}}" } ] } ] }""";

    /// <summary>
    /// Compares the angle between the two rotations, not their Euler components, because different
    /// triples can describe the same rotation.
    /// </summary>
    protected static void AssertAngle(Vector3 expectedEuler, Quaternion actual, float tolerance = 0.1f) =>
        Assert.True(Quat.Angle(Quat.Euler(expectedEuler), actual) < tolerance, $"expected {expectedEuler}, got {Quat.ToEuler(actual)}");
}

/// <summary>Receives animation events and writes them into a shared list.</summary>
public class EventSink : Behaviour
{
    /// <summary>
    /// Static, so several sinks on one rig write into one list and tests can check the order across
    /// them. Clips name the methods below as strings, so renaming one breaks the JSON that calls
    /// it.
    /// </summary>
    public static readonly List<string> Calls = new();

    public void A() => Calls.Add("A");
    public void B() => Calls.Add("B");
    public void C() => Calls.Add("C");
    public void ShootEvent() => Calls.Add("Shoot");
    public void ShootCycleEnded() => Calls.Add("CycleEnd");
    public void Footstep(int foot) => Calls.Add($"Foot{foot}");
    public void Label(string text) => Calls.Add($"Label:{text}");
    public virtual void Hit(float amount) => Calls.Add($"Hit:{amount}");
}
