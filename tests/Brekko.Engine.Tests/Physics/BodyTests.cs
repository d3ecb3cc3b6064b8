/*
 * Exercises PhysicsBody against the running simulation: tests build colliders and bodies with the
 * base class's helpers, advance time, then read transforms, velocities, contacts or queries. A
 * fixed step is 0.02 s, so 50 steps are one second, and the expected numbers follow from that, a
 * box mass of 1 and a half height of 0.5. Changes made through the transform or the body's
 * properties must reach the simulation at the next step, and its results must come back to the
 * transform.
 */
using System.Numerics;
using Brekko.Engine.Physics;
using PhysicsApi = Brekko.Engine.Physics.Physics;

namespace Brekko.Engine.Tests.Physics;

public class BodyTests : PhysicsTestBase
{
    [Fact]
    public void TwoHundredBoxesDroppedOnAFloorComeToRest()
    {
        Floor();
        var bodies = new List<PhysicsBody>();
        // Two layers of 20 by 5 boxes, 1.5 apart so none overlap at the start. Box 137, for
        // example, is at x = 17 * 1.5 - 15 = 10.5, y = 2.5, z = 1 * 1.5 - 3 = -1.5.
        for (var i = 0; i < 200; i++)
            bodies.Add(DynamicBox($"Box{i}", new Vector3(i % 20 * 1.5f - 15f, 1f + i / 100 * 1.5f, i / 20 % 5 * 1.5f - 3f)));
        FixedSteps(500);
        Assert.All(bodies, b =>
        {
            Assert.True(b.IsSleeping || b.Velocity.Length() < 0.02f, $"{b.Name} still moves at {b.Velocity}");
            // A resting box has its centre at 0.5; 0.3 forgives slight overlap with the floor but
            // not sinking into it.
            Assert.True(b.Transform.Position.Y > 0.3f, $"{b.Name} sank to {b.Transform.Position.Y}");
        });
    }

    [Fact]
    public void SettingTheTransformTeleportsTheBody()
    {
        Floor();
        var b = DynamicBox("Crate", new Vector3(0, 0.5f, 0));
        FixedSteps(5);
        b.Transform.Position = new Vector3(10, 3, 0);
        FixedSteps(1);
        Assert.Equal(10f, b.Transform.Position.X, 3);
        // One step of falling costs only about 9.81 * 0.02 * 0.02 = 0.004, so the box must still
        // be just under 3.
        Assert.InRange(b.Transform.Position.Y, 2.9f, 3f);
        // The ray shows that the collider moved as well, not only the transform.
        Assert.True(PhysicsApi.RayCast(new Vector3(10, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("Crate", hit.Collider.Name);
    }

    [Fact]
    public void GravityIsPerBodyAndGloballyChangeable()
    {
        var falls = DynamicBox("Falls", new Vector3(0, 10, 0));
        var floats = DynamicBox("Floats", new Vector3(5, 10, 0));
        floats.UseGravity = false;
        // Damping would slow the fall and spoil the comparison with the free fall formula.
        falls.LinearDamping = 0f;
        FixedSteps(50);
        Assert.Equal(10f, floats.Transform.Position.Y, 3);
        // After one second the drop should be 0.5 * 9.81 = 4.905, give or take 10 percent.
        Assert.InRange(falls.Transform.Position.Y, 10f - 0.5f * 9.81f * 1.1f, 10f - 0.5f * 9.81f * 0.9f);

        PhysicsApi.Gravity = new Vector3(0, 5, 0);
        var before = falls.Velocity.Y;
        // One second at 5 upwards would add 5. With the first step still using the old gravity it
        // is 49 * 0.1 - 0.196, about 4.70, hence the lower bound of 4.6.
        FixedSteps(50);
        // Jitter folds gravity into the velocity one step late, so the change lags by a step.
        Assert.InRange(falls.Velocity.Y - before, 4.6f, 5.05f);
    }

    [Fact]
    public void VelocitiesAndImpulsesWorkInWorldAndOwnAxes()
    {
        var b = DynamicBox("Rocket", Vector3.Zero);
        b.UseGravity = false;
        b.LinearDamping = 0f;
        // A quarter turn about Y carries the body's own +Z onto world +X, so a push along its Z
        // must show up as world X velocity.
        b.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        FixedSteps(1);
        b.LocalVelocity = new Vector3(0, 0, 2);
        Assert.Equal(new Vector3(2, 0, 0), b.Velocity, new Vec3Comparer(1e-4f));
        b.Velocity = Vector3.Zero;
        b.AddImpulse(new Vector3(0, 0, 3), Space.Self);
        Assert.Equal(new Vector3(3, 0, 0), b.Velocity, new Vec3Comparer(1e-4f));
        // The new mass leaves the current velocity alone and only scales later impulses: 3 upwards
        // divided by 3 adds 1.
        b.Mass = 3f;
        b.AddImpulse(new Vector3(0, 3, 0));
        Assert.Equal(new Vector3(3, 1, 0), b.Velocity, new Vec3Comparer(1e-4f));
        b.AngularVelocity = Vector3.Zero;
        // The body's own X axis now points along world -Z, so the spin must appear in Z and not in
        // X.
        b.AddTorqueImpulse(new Vector3(1, 0, 0), Space.Self);
        Assert.True(MathF.Abs(b.AngularVelocity.Z) > 0.1f && MathF.Abs(b.AngularVelocity.X) < 1e-4f, $"{b.AngularVelocity}");
        b.LocalAngularVelocity = new Vector3(0, 1, 0);
        Assert.Equal(new Vector3(0, 1, 0), b.AngularVelocity, new Vec3Comparer(1e-4f));
    }

    [Fact]
    public void ConstraintsFreezeWorldAxes()
    {
        var b = DynamicBox("Slider", new Vector3(0, 5, 0));
        // Only Y and the rotation are locked: gravity and the torque below must have no effect,
        // while X stays free.
        b.Constraints = BodyConstraints.FreezePositionY | BodyConstraints.FreezeRotation;
        b.Velocity = new Vector3(1, 0, 0);
        b.AddTorqueImpulse(new Vector3(0, 0, 5));
        FixedSteps(25);
        Assert.Equal(5f, b.Transform.Position.Y, 3);
        // Half a second at speed 1 gives at most 0.5; the margin leaves room for damping.
        Assert.True(b.Transform.Position.X > 0.4f);
        Assert.Equal(Quaternion.Identity, b.Transform.Rotation);
    }

    [Fact]
    public void ContactEnterCarriesTheOtherColliderAndTheImpactSpeed()
    {
        var floor = Floor();
        var floorLog = floor.SceneObject.AddComponent<PhysicsRecorder>();
        var b = DynamicBox("Grenade", new Vector3(0, 5.5f, 0));
        var log = b.SceneObject.AddComponent<PhysicsRecorder>();
        FixedSteps(150);
        // The fall takes about one second of the three simulated. Resting on the floor afterwards
        // must not report the contact again.
        Assert.Equal(1, log.Count("Contact:Floor"));
        Assert.Equal(1, floorLog.Count("Contact:Grenade"));
        var c = log.Contacts[0];
        Assert.Same(floor, c.Other);
        // Falling 5 units: sqrt(2 g h) is about 9.9.
        Assert.InRange(c.RelativeSpeed, 8.5f, 10.5f);
        // The normal points from the other collider towards the one receiving the event: up for
        // the grenade, down for the floor.
        Assert.True(c.Normal.Y > 0.9f, $"normal {c.Normal}");
        Assert.Equal(0f, c.Point.Y, 1);
        Assert.True(floorLog.Contacts[0].Normal.Y < -0.9f);
    }

    [Fact]
    public void LayerMatrixAndIgnoredPairsLetBodiesPassThrough()
    {
        Box("Ghost floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer: "Water");
        var crate = DynamicBox("Crate", new Vector3(0, 1, 0));
        // The layer is changed after the body exists, so the simulation has to follow the change
        // rather than keep the layer it was created with.
        crate.SceneObject.Layer = Layers.NameToLayer("Player");
        var floor = Box("Floor", new Vector3(20, -0.5f, 0), new Vector3(10, 1, 10));
        var other = DynamicBox("Other", new Vector3(20, 1, 0));
        PhysicsApi.IgnoreCollision(floor, other.SceneObject.GetComponent<BoxCollider>()!);
        FixedSteps(60);
        // The floors reach down to -1, so below -2 a box has passed right through and is not just
        // sunk in.
        Assert.True(crate.Transform.Position.Y < -2f);
        Assert.True(other.Transform.Position.Y < -2f);
    }

    [Fact]
    public void ChildCollidersMoveWithTheBodyAndLeaveItWhenItIsDisabled()
    {
        Floor();
        var root = new SceneObject("Cart");
        root.Transform.Position = new Vector3(0, 3, 0);
        var child = new SceneObject("Wheel");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(2, 0, 0);
        child.AddComponent<SphereCollider>();
        // Added after the child's collider, so the body has to pick up colliders already present
        // beneath it.
        var body = root.AddComponent<PhysicsBody>();
        FixedSteps(60);
        Assert.True(root.Transform.Position.Y < 1.5f);
        Assert.True(PhysicsApi.CheckSphere(child.Transform.Position, 0.1f));
        // The collider must outlive the body's shutdown: it stays in the world, attached to
        // nothing.
        body.Enabled = false;
        Assert.Null(child.GetComponent<SphereCollider>()!.AttachedBody);
        Assert.True(child.GetComponent<SphereCollider>()!.InWorld);
    }

    [Fact]
    public void KinematicMovePositionPushesDynamicBodies()
    {
        Floor();
        var pusher = DynamicBox("Pusher", new Vector3(0, 0.5f, 0));
        pusher.IsKinematic = true;
        var crate = DynamicBox("Crate", new Vector3(1.2f, 0.5f, 0));
        for (var i = 0; i < 50; i++)
        {
            // Moves 0.04 per step, 2 units over 50 steps. Setting a new target before each step
            // makes the pusher sweep along and shove the crate instead of jumping into it.
            pusher.MovePosition(pusher.Position + new Vector3(0.04f, 0, 0));
            FixedSteps(1);
        }
        Assert.Equal(2f, pusher.Transform.Position.X, 1);
        // With the pusher at 2 and both boxes 1 wide, a crate pushed ahead sits near 3; 2.6 leaves
        // room for some overlap.
        Assert.True(crate.Transform.Position.X > 2.6f, $"crate at {crate.Transform.Position.X}");
    }

    [Fact]
    public void InterpolationBlendsBetweenTheLastTwoSteps()
    {
        var b = DynamicBox("Ball", Vector3.Zero);
        b.UseGravity = false;
        b.LinearDamping = 0f;
        b.Interpolate = true;
        EngineLoop.Step(0.02f);
        b.Velocity = new Vector3(1, 0, 0);
        EngineLoop.Step(0.02f);
        var afterStep = b.Transform.Position.X;
        Assert.Equal(0.02f, afterStep, 4);
        // Too short for another fixed step, so the simulation stands still and only the render
        // pose changes, lying between 0 and 0.02.
        EngineLoop.Step(0.01f);
        // Half a step into the next one: half-way between the last two step poses.
        Assert.Equal(0.01f, b.RenderPosition.X, 3);
        Assert.Equal(afterStep, b.Transform.Position.X, 5);
        b.Interpolate = false;
        Assert.Equal(afterStep, b.RenderPosition.X, 5);
    }

    [Fact]
    public void BadSettingsAreLoggedAndIgnored()
    {
        var b = DynamicBox("Crate", Vector3.Zero);
        // A rejected value leaves the previous one in place, and a single NaN or infinite
        // component rejects the whole vector.
        b.Mass = -1f;
        b.Velocity = new Vector3(float.NaN, 0, 0);
        b.AddImpulse(new Vector3(float.PositiveInfinity, 0, 0));
        PhysicsApi.Gravity = new Vector3(0, float.NaN, 0);
        Assert.Equal(1f, b.Mass);
        Assert.Equal(Vector3.Zero, b.Velocity);
        Assert.Equal(-9.81f, PhysicsApi.Gravity.Y);
        // A NaN position that got into the simulation would spread to the velocity and stay there,
        // so the body must still be usable once a valid position is set.
        b.Transform.Position = new Vector3(float.NaN, 0, 0);
        FixedSteps(1);
        b.Transform.Position = new Vector3(0, 1, 0);
        FixedSteps(1);
        Assert.True(float.IsFinite(b.Velocity.Y));
    }
}
