/*
 * Tests when trigger callbacks fire and for whom. Each test sets up overlapping shapes with a
 * PhysicsRecorder, changes something by script, runs a counted number of fixed steps and compares
 * the recorded lines. Pairs are evaluated at the step: the first step with an overlap gives Enter,
 * later ones Stay, and the first without it Exit. Changes between steps therefore show only as the
 * state the next step finds, except that switching a collider off and on restarts its pair.
 */
using System.Numerics;
using Brekko.Engine.Physics;
using Brekko.Engine.Pooling;

namespace Brekko.Engine.Tests.Physics;

public class TriggerTests : PhysicsTestBase
{
    /// <summary>
    /// The kinematic body is what lets the sensor notice plain boxes, since a trigger without a
    /// body ignores other fixed colliders. It also keeps the sensor where the script puts it. The
    /// recorder shares the sensor's object and so sees the sensor's side of each pair.
    /// </summary>
    private static (BoxCollider Trigger, PhysicsBody Body, PhysicsRecorder Log) KinematicTrigger(Vector3 at)
    {
        var t = Box("Sensor", at, Vector3.One, trigger: true);
        var body = t.SceneObject.AddComponent<PhysicsBody>();
        body.IsKinematic = true;
        return (t, body, t.SceneObject.AddComponent<PhysicsRecorder>());
    }

    [Fact]
    public void ScriptMovedKinematicTriggerEntersAndLeavesAStaticBoxAndAMover()
    {
        var crate = Box("Crate", new Vector3(0, 0, 5), Vector3.One);
        var crateLog = crate.SceneObject.AddComponent<PhysicsRecorder>();
        // Feet at y=-1 and a height of 2 centre the mover on y=0, level with the sensor's path
        // along Z.
        var mover = Mover("Walker", new Vector3(0, -1, 10));
        var moverLog = mover.SceneObject.AddComponent<PhysicsRecorder>();
        var (trigger, _, log) = KinematicTrigger(Vector3.Zero);

        FixedSteps(1);
        Assert.Empty(log.Events);
        trigger.Transform.Position = new Vector3(0, 0, 5);
        // Two steps at the same place: the first gives Enter, the second Stay.
        FixedSteps(2);
        Assert.Equal(["Enter:Crate", "Stay:Crate"], log.Events);
        Assert.Equal(["Enter:Sensor", "Stay:Sensor"], crateLog.Events);

        trigger.Transform.Position = new Vector3(0, 0, 10);
        FixedSteps(1);
        // Both pairs change in the same step, and the Exit from the old partner comes before the
        // Enter of the new one.
        Assert.Equal(["Enter:Crate", "Stay:Crate", "Exit:Crate", "Enter:Walker"], log.Events);
        Assert.Equal("Exit:Sensor", crateLog.Events[^1]);
        Assert.Equal(["Enter:Sensor"], moverLog.Events);

        trigger.Transform.Position = new Vector3(0, 0, 20);
        FixedSteps(1);
        Assert.Equal("Exit:Walker", log.Events[^1]);
        Assert.Equal(["Enter:Sensor", "Exit:Sensor"], moverLog.Events);
    }

    [Fact]
    public void StayFiresOncePerStayingColliderPerStep()
    {
        // Raised by 0.2, the sensor spans y from -0.3 to 0.7, so the flat mesh at y=0 cuts through
        // its inside.
        var (_, _, log) = KinematicTrigger(new Vector3(0, 0.2f, 0));
        Box("A", new Vector3(0.4f, 0, 0), Vector3.One);
        // A mesh of many triangles inside the trigger still counts as one collider.
        var mesh = new SceneObject("Mesh").AddComponent<TriangleMeshCollider>();
        // Four triangles fan out from the centre vertex 4 at the origin, so each of them reaches
        // into the sensor.
        mesh.SetMesh([new(-1, 0, -1), new(-1, 0, 1), new(1, 0, 1), new(1, 0, -1), new(0, 0, 0)], [0, 1, 4, 1, 2, 4, 2, 3, 4, 3, 0, 4]);
        FixedSteps(4);
        Assert.Equal(1, log.Count("Enter:A"));
        Assert.Equal(1, log.Count("Enter:Mesh"));
        // Of the four steps the first is the Enter, which leaves three for Stay.
        Assert.Equal(3, log.Count("Stay:A"));
        Assert.Equal(3, log.Count("Stay:Mesh"));
    }

    [Fact]
    public void DisabledOrDestroyedColliderLeavesAtTheNextStep()
    {
        var (_, _, log) = KinematicTrigger(Vector3.Zero);
        var a = Box("A", new Vector3(0.3f, 0, 0), Vector3.One);
        var b = Box("B", new Vector3(-0.3f, 0, 0), Vector3.One);
        FixedSteps(1);
        a.Enabled = false;
        EngineObject.Destroy(b.SceneObject);
        FixedSteps(1);
        // Each step's two events are sorted separately. The order within a step is left open,
        // while enters must still come before exits.
        Assert.Equal(["Enter:A", "Enter:B", "Exit:A", "Exit:B"], log.Events.Take(2).Order().Concat(log.Events.Skip(2).Order()));
        a.Enabled = true;
        FixedSteps(1);
        Assert.Equal("Enter:A", log.Events[^1]);
    }

    // Each case ends the step with the coin still overlapping the sensor; only a real leave may restart the pair.
    public static TheoryData<string, bool> TurnAroundCases() => new()
    {
        { "coin disabled and enabled", true },
        { "sensor disabled and enabled", true },
        { "coin object deactivated and activated", true },
        { "sensor object (with its body) deactivated and activated", true },
        { "coin recycled and respawned in place", true },
        { "coin resized", false },
        { "coin rescaled", false },
        { "sensor resized", false },
        { "coin refreshed", false },
    };

    [Theory]
    [MemberData(nameof(TurnAroundCases))]
    public void ColliderOffAndOnWithinAStepLeavesAndEntersAnewButARebuildStays(string change, bool restarts)
    {
        var (sensor, _, log) = KinematicTrigger(Vector3.Zero);
        // The template is configured first, then switched off, so it takes no part in the scene
        // itself and only the spawned coin can touch the sensor.
        var template = new SceneObject("Coin");
        template.AddComponent<BoxCollider>().size = new Vector3(0.5f);
        template.AddComponent<PhysicsRecorder>();
        template.SetActive(false);
        // With a pool of one, the respawn below hands back the same object. The pair then has the
        // same two colliders before and after, and only the recycling can tell the visits apart.
        ObjectPool.CreatePool(template, 1);
        // The coin spans x from 0.05 to 0.55 and the sensor ends at 0.5. The new sizes used below,
        // 0.6 for the coin and 1.1 for the sensor, keep them overlapping.
        var coinObject = ObjectPool.Spawn(template, new Vector3(0.3f, 0, 0), Quaternion.Identity)!;
        var coin = coinObject.GetComponent<BoxCollider>()!;
        var coinLog = coinObject.GetComponent<PhysicsRecorder>()!;
        FixedSteps(1);
        Assert.Equal(["Enter:Coin"], log.Events);

        switch (change)
        {
            case "coin disabled and enabled": coin.Enabled = false; coin.Enabled = true; break;
            case "sensor disabled and enabled": sensor.Enabled = false; sensor.Enabled = true; break;
            case "coin object deactivated and activated": coinObject.SetActive(false); coinObject.SetActive(true); break;
            case "sensor object (with its body) deactivated and activated": sensor.SceneObject.SetActive(false); sensor.SceneObject.SetActive(true); break;
            case "coin recycled and respawned in place":
                ObjectPool.Recycle(coinObject);
                Assert.Same(coinObject, ObjectPool.Spawn(template, new Vector3(0.3f, 0, 0), Quaternion.Identity));
                break;
            case "coin resized": coin.Size = new Vector3(0.6f); break;
            case "coin rescaled": coin.Transform.LocalScale = new Vector3(1.2f); break;
            case "sensor resized": sensor.Size = new Vector3(1.1f); break;
            case "coin refreshed": coin.Refresh(); break;
        }
        // Cleared after the change but before the step, so the callbacks compared below must come
        // from that step. An Exit sent during the change itself would be lost here and fail the
        // restart cases.
        log.Events.Clear();
        coinLog.Events.Clear();
        FixedSteps(1);
        Assert.Equal(restarts ? ["Exit:Coin", "Enter:Coin"] : ["Stay:Coin"], log.Events);
        Assert.Equal(restarts ? ["Exit:Sensor", "Enter:Sensor"] : ["Stay:Sensor"], coinLog.Events);

        // A further step must bring a plain Stay in either case, so a restart happens once and
        // does not repeat.
        log.Events.Clear();
        FixedSteps(1);
        Assert.Equal(["Stay:Coin"], log.Events);
    }

    [Fact]
    public void ColliderDisabledAcrossAStepLeavesOnceAndEntersOnceWhenBack()
    {
        var (_, _, log) = KinematicTrigger(Vector3.Zero);
        var coin = Box("Coin", new Vector3(0.3f, 0, 0), new Vector3(0.5f));
        FixedSteps(1);
        coin.Enabled = false;
        // The first of these steps gives the Exit and the second must add nothing.
        FixedSteps(2);
        // Back on and off again before the next step: it was never there for that step.
        coin.Enabled = true;
        coin.Enabled = false;
        FixedSteps(1);
        coin.Enabled = true;
        FixedSteps(2);
        // The step after the brief on and off adds no line, so the second Enter comes from the
        // last enabling and the Stay from the step after it.
        Assert.Equal(["Enter:Coin", "Exit:Coin", "Enter:Coin", "Stay:Coin"], log.Events);
    }

    [Fact]
    public void MoverOffAndOnWithinAStepLeavesAndEntersAnew()
    {
        // The sensor spans y from 0 to 2, the same range as a mover of height 2 with its feet at
        // 0.
        var sensor = Box("Sensor", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var log = sensor.SceneObject.AddComponent<PhysicsRecorder>();
        var mover = Mover("Walker", Vector3.Zero);
        FixedSteps(1);
        mover.Enabled = false;
        mover.Enabled = true;
        FixedSteps(1);
        // The list is not cleared, so the first line belongs to the first step and the last two to
        // the second.
        Assert.Equal(["Enter:Walker", "Exit:Walker", "Enter:Walker"], log.Events);
    }

    [Fact]
    public void ColliderScaledToZeroAndBackEntersTheTriggerAgain()
    {
        var (_, _, log) = KinematicTrigger(Vector3.Zero);
        var coin = Box("Coin", new Vector3(0.3f, 0, 0), new Vector3(0.5f));
        FixedSteps(1);
        // Unlike a change to another usable size, which keeps the pair, a scale of zero leaves no
        // volume to overlap. The step reports an Exit, and the return to full size counts as a new
        // visit.
        coin.Transform.LocalScale = Vector3.Zero;
        FixedSteps(1);
        coin.Transform.LocalScale = Vector3.One;
        FixedSteps(1);
        Assert.Equal(["Enter:Coin", "Exit:Coin", "Enter:Coin"], log.Events);
        Assert.True(coin.InWorld);
    }

    [Fact]
    public void FixedTriggerIgnoresFixedCollidersButSeesBodiesAndMovers()
    {
        // No body is attached here, so this trigger counts as fixed. It spans 2 units each way and
        // encloses or cuts the wall, the ball and the walker alike, which leaves the kind of
        // collider as the only difference.
        var sensor = Box("Sensor", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var log = sensor.SceneObject.AddComponent<PhysicsRecorder>();
        Box("Wall", new Vector3(1, 0, 0), Vector3.One);
        var ball = DynamicBox("Ball", new Vector3(0, 0, 0));
        // Without gravity the ball stays at the centre during the step.
        ball.UseGravity = false;
        Mover("Walker", new Vector3(-1, -1, 0));
        FixedSteps(1);
        Assert.Equal(["Enter:Ball", "Enter:Walker"], log.Events.Order());
    }

    [Fact]
    public void MoverTouchesTriggersOnlyWhereItStandsAtTheStepAndNotWhenDisabled()
    {
        // The sensor covers z from 4 to 6, so a mover at z=5 stands in its middle and one at z=0
        // is well clear.
        var sensor = Box("Sensor", new Vector3(0, 1, 5), new Vector3(2, 2, 2), trigger: true);
        var log = sensor.SceneObject.AddComponent<PhysicsRecorder>();
        Floor();
        var mover = Mover("Walker", Vector3.Zero);
        FixedSteps(1);

        // A move into the trigger and back inside one frame leaves nothing to report.
        mover.Move(new Vector3(0, 0, 5));
        mover.Move(new Vector3(0, 0, -5));
        FixedSteps(2);
        Assert.Empty(log.Events);

        mover.Enabled = false;
        // A disabled mover still shifts its object by the displacement, so it now stands inside
        // the sensor. The silence that follows is due to its being disabled, not to its position.
        mover.Move(new Vector3(0, 0, 5));
        Assert.Equal(5f, mover.Transform.Position.Z, 3);
        FixedSteps(2);
        Assert.Empty(log.Events);

        // A copy placed by script (remote interpolation) touches it without moving through the mover.
        mover.Enabled = true;
        FixedSteps(1);
        Assert.Equal(["Enter:Walker"], log.Events);
    }

    [Fact]
    public void LayerMatrixAndIgnoredPairsSilenceTriggers()
    {
        // Both neighbours overlap the sensor, and each is silenced in its own way: the pickup by
        // the layer table, where Pickup does not collide with itself, and the crate by an ignored
        // pair.
        var (trigger, _, log) = KinematicTrigger(Vector3.Zero);
        // Box gave the object the Default layer, so it has to change before the first step
        // evaluates the pair.
        trigger.SceneObject.Layer = Layers.NameToLayer("Pickup");
        Box("OtherPickup", new Vector3(0.2f, 0, 0), Vector3.One, layer: "Pickup");
        var c = Box("Crate", new Vector3(-0.2f, 0, 0), Vector3.One);
        Brekko.Engine.Physics.Physics.IgnoreCollision(trigger, c);
        FixedSteps(2);
        Assert.Empty(log.Events);
    }

    [Fact]
    public void CallbacksReachTheBodyObjectOfAChildCollider()
    {
        var root = new SceneObject("Car");
        var body = root.AddComponent<PhysicsBody>();
        body.IsKinematic = true;
        var rootLog = root.AddComponent<PhysicsRecorder>();
        var child = new SceneObject("Bumper");
        child.Transform.SetParent(root.Transform);
        // The child hangs 2 units ahead of the root, so its box meets the sensor while the root's
        // own position is outside it.
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        child.AddComponent<BoxCollider>();
        var childLog = child.AddComponent<PhysicsRecorder>();
        var sensor = Box("Sensor", new Vector3(0, 0, 2), Vector3.One, trigger: true);
        FixedSteps(1);
        Assert.Equal(["Enter:Sensor"], childLog.Events);
        // The root has no collider of its own. It hears of the contact because the child's
        // collider belongs to its body, and the child's object is told as well.
        Assert.Equal(["Enter:Sensor"], rootLog.Events);
        Assert.Same(body, child.GetComponent<BoxCollider>()!.AttachedBody);
        Assert.NotNull(sensor);
    }
}
