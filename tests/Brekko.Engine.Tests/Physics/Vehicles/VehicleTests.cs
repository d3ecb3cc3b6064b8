/*
 * Drives whole vehicles from VehicleRig through the physics loop and compares their motion with
 * simple formulas or fixed bounds. A typical test lays a Road, places a car, lets it Settle so
 * that the drop onto its springs does not count, then sets Throttle, Brake, Steer or Handbrake and
 * calls FixedSteps. Inputs stay in force until they are changed, so the loops that regulate speed
 * set the throttle again before every step. Results are read back from the vehicle, its gearbox,
 * its suspensions and its transform.
 */
using System.Numerics;
using Brekko.Bench;
using Brekko.Engine.Maths;
using Brekko.Engine.Physics;
using Brekko.Engine.Physics.Vehicles;

namespace Brekko.Engine.Tests.Physics.Vehicles;

public class VehicleTests : PhysicsTestBase
{
    /// <summary>
    /// The box centre lies half a metre down and the box is one high, so the driving surface is at
    /// y = 0. In z the road runs from -100 to length - 100: the default ends at 2300, and a length
    /// of 200 gives -100 to 100, centred on the origin.
    /// </summary>
    private static void Road(float length = 2400f, float width = 80f) =>
        Box("Road", new Vector3(0, -0.5f, length / 2f - 100f), new Vector3(width, 1, length));

    /// <summary>Lets a new car settle on its springs.</summary>
    private static void Settle(int steps = 75) => FixedSteps(steps);

    [Theory]
    [InlineData(6f)]
    [InlineData(9f)]
    public void ACarReachesTheTopSpeedItsEngineAndGearsAllow(float finalDrive)
    {
        Road();
        var car = VehicleRig.Car("Car", new Vector3(0, 0.4f, 0), finalDrive: finalDrive);
        Settle();
        car.Throttle = 1f;
        FixedSteps(1500);
        // The expected speed depends on the final drive, so the two cases prove that the gearing,
        // not some fixed cap, sets the limit.
        var top = VehicleRig.TopSpeed(finalDrive);
        // Taken 100 steps before the end: a change under 0.3 over those steps shows that the car
        // has levelled off and is not just passing through the allowed range.
        var before = car.ForwardSpeed;
        FixedSteps(100);
        Assert.InRange(car.ForwardSpeed, top * 0.93f, top * 1.02f);
        Assert.True(MathF.Abs(car.ForwardSpeed - before) < 0.3f, $"still accelerating: {before} -> {car.ForwardSpeed}");
        // Forward gears count from 1, so the highest gear number equals the length of the table.
        Assert.Equal(VehicleRig.Gears.Length, car.GetComponent<VehicleGearbox>()!.Gear);
        Assert.InRange(car.Transform.Up.Y, 0.99f, 1f);
        Assert.Equal(car.Speed * car.Speed, car.SqrSpeed, 2);
    }

    [Theory]
    [InlineData(1.0f)]
    [InlineData(0.6f)]
    public void ACarBrakesToAStopWithinTheDistanceItsGripAllows(float grip)
    {
        Road();
        var car = VehicleRig.Car("Car", new Vector3(0, 0.4f, 0), grip: grip);
        Settle();
        var screeches = new List<bool>();
        // Subscribed before the car moves, so the first entry is the first change of state; it
        // must be true, meaning a screech began.
        car.GetComponent<TireScreech>()!.Changed += screeches.Add;
        car.Body!.Velocity = new Vector3(0, 0, 20f);
        // One step lets the new velocity act before the start point is read and the brake goes on.
        FixedSteps(1);
        var start = car.Transform.Position.Z;
        car.Brake = 1f;
        // The counter ends the loop for a car that never stops. The loop must also end near 0.1,
        // because a brake held at a standstill goes on to drive the car backwards and would spoil
        // the distance.
        var steps = 0;
        while (car.Speed > 0.1f && steps++ < 1000) FixedSteps(1);
        var distance = car.Transform.Position.Z - start;
        // Stopping distance is v² / (2 · grip · g): about 20.4 m for grip 1.0 and 34.0 m for grip
        // 0.6. The bounds then accept roughly 17.3 to 24.5 m and 28.9 to 40.8 m.
        var ideal = 20f * 20f / (2f * grip * 9.81f);
        Assert.InRange(distance, ideal * 0.85f, ideal * 1.2f);
        Assert.True(screeches.Count > 0 && screeches[0], "the tyres never screeched");
        Assert.Contains(car.Suspensions, s => s.Wheel!.GetComponent<TireMarks>()!.Marks.Count > 3);
        Assert.InRange(car.Transform.Up.Y, 0.98f, 1f);
    }

    [Fact]
    public void ACarTurnsTheCircleItsSteeringAllowsAndDrawsItsWheelsFromTheState()
    {
        Road(200f, 200f);
        var car = VehicleRig.Car("Car", new Vector3(0, 0.4f, 0));
        Settle();
        car.Steer = 1f;
        // The first 500 steps are left out, since the car is still gaining speed and winding on
        // its steering; the remaining 1000 give the samples.
        var points = new List<Vector3>();
        for (var i = 0; i < 1500; i++)
        {
            // Holds the car near 4 m/s, slow enough for the path to follow the steering geometry
            // rather than tyre slip.
            car.Throttle = car.ForwardSpeed < 4f ? 0.25f : 0f;
            FixedSteps(1);
            // The rear axle's middle runs on the circle the steering geometry sets.
            if (i >= 500) points.Add(car.Transform.TransformPoint(new Vector3(0, 0, -VehicleRig.Wheelbase / 2f)));
        }
        // The mean of the points stands for the centre only if they go round the circle fairly
        // evenly, so a much shorter run would shift it and distort the radii.
        var centre = points.Aggregate(Vector3.Zero, (a, p) => a + p) / points.Count;
        var radii = points.Select(p => Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(centre.X, centre.Z))).ToList();
        // With the rear axle as reference, the turning radius is wheelbase / tan(steer angle).
        // MaxSteer is in degrees and MathF.Tan takes radians, hence the conversion.
        var expected = VehicleRig.Wheelbase / MathF.Tan(VehicleRig.MaxSteer * MathF.PI / 180f);
        Assert.InRange(radii.Average(), expected * 0.9f, expected * 1.12f);
        Assert.True(radii.Max() - radii.Min() < 0.25f * expected, $"not a circle: {radii.Min()}..{radii.Max()}");
        Assert.Equal(1f, car.Steering, 3);

        var front = car.Suspensions[0];
        // Sorted by local X, the last steered wheel is the rightmost one. A Steer of 1 turns
        // right, so that wheel is on the inside and follows the tighter circle.
        var inner = car.Suspensions.Where(s => s.steered).OrderBy(s => s.Transform.LocalPosition.X).Last();
        var outer = car.Suspensions.Where(s => s.steered).OrderBy(s => s.Transform.LocalPosition.X).First();
        Assert.True(inner.SteerAngle > outer.SteerAngle, "the inner wheel must turn more on a right turn");
        var wheel = front.Wheel!;
        var spin = wheel.SpinAngle;
        // The drawn wheel is updated by a frame, not by the fixed steps alone, so the old spin is
        // read first and the pose is checked afterwards.
        Frames(1, 0.02f);
        Assert.NotEqual(spin, wheel.SpinAngle);
        Assert.Equal(-front.Length, wheel.Transform.LocalPosition.Y, 4);
        // The axle turns with the steering whatever the spin.
        var axle = Vector3.Transform(Vector3.UnitX, wheel.Transform.LocalRotation);
        // Spin turns the wheel about its own X axis and so leaves that axis alone; only steering
        // moves it. A yaw of 30 degrees takes it to (0.87, 0, -0.5), and the negated Atan2 gives
        // 30 back.
        Assert.Equal(front.SteerAngle, -MathF.Atan2(axle.Z, axle.X) * 180f / MathF.PI, 1);
    }

    [Fact]
    public void TheHandbrakeHoldsACarOnATwentyDegreeSlope()
    {
        // A pitch of -20 degrees raises the +Z end, so both cars stand with their noses uphill and
        // a free one rolls backwards.
        var slope = Quat.Euler(-20f, 0f, 0f);
        var ramp = Box("Ramp", Vector3.Zero, new Vector3(30, 1, 60));
        ramp.Transform.Rotation = slope;
        // The ramp is turned after Box has made it, so the refresh has to follow the rotation and
        // come before any step.
        ramp.Refresh();
        var up = Vector3.Transform(Vector3.UnitY, slope);
        // The offset runs along the ramp's normal: one unit from its centre is half a unit above
        // its surface. The cars are 12 apart in x, so they don't touch.
        var held = VehicleRig.Car("Held", up * 1.0f + new Vector3(-6, 0, 0), slope);
        var free = VehicleRig.Car("Free", up * 1.0f + new Vector3(6, 0, 0), slope);
        held.Handbrake = 1f;
        Settle(100);
        // Positions are taken after settling, so sinking onto the springs is not mistaken for
        // creeping down the slope.
        var at = held.Transform.Position;
        var freeAt = free.Transform.Position;
        FixedSteps(250);
        Assert.True(Vector3.Distance(at, held.Transform.Position) < 0.05f, $"the held car moved {Vector3.Distance(at, held.Transform.Position)}");
        Assert.True(Vector3.Distance(freeAt, free.Transform.Position) > 2f, "without the handbrake the car should roll down");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void ACarWithItsAidsOnDoesNotFlipOverBumpsAtFifteenMetresASecond(int bumps)
    {
        Road();
        // The bumps stand on the road, 0.3 high and 7 apart from z = 30; six of them end at z =
        // 65.
        for (var i = 0; i < bumps; i++) Box($"Bump{i}", new Vector3(0, 0.15f, 30f + i * 7f), new Vector3(12, 0.3f, 1f));
        var car = VehicleRig.Car("Car", new Vector3(0, 0.4f, 0));
        Settle();
        car.Body!.Velocity = new Vector3(0, 0, 15f);
        // Keeps the worst tilt of the run, since a car could tip far over and still end upright.
        // The limit of 0.8 is a lean of about 37 degrees.
        var lowest = 1f;
        for (var i = 0; i < 400; i++)
        {
            car.Throttle = car.ForwardSpeed < 15f ? 1f : 0f;
            FixedSteps(1);
            lowest = MathF.Min(lowest, car.Transform.Up.Y);
        }
        Assert.True(lowest > 0.8f, $"the car tipped to up.y {lowest}");
        // The car must get well past the last bump: beyond z = 57 for one bump and z = 92 for six.
        Assert.True(car.Transform.Position.Z > 30f + bumps * 7f + 20f, $"the car stopped at z {car.Transform.Position.Z}");
        Assert.InRange(car.Transform.Up.Y, 0.98f, 1f);
        Assert.Equal(4, car.GroundedWheels);
    }

    [Theory]
    [InlineData("on", true)]
    [InlineData("all off", false)]
    [InlineData("balance off", false)]
    public void AMotorbikeStaysUprightOnlyWithItsBalanceAid(string aids, bool upright)
    {
        Road(600f, 200f);
        var bike = VehicleRig.Motorbike("Bike", new Vector3(0, 1.1f, 0));
        // The two switches differ: AidsEnabled turns off the whole set, while the other case
        // disables the BalanceAid component and leaves AidsEnabled true, as the last assertion
        // checks.
        if (aids == "all off") bike.AidsEnabled = false;
        if (aids == "balance off") bike.GetComponent<BalanceAid>()!.Enabled = false;
        FixedSteps(5);
        // A small roll rate upsets the bike on purpose; perfectly upright, it might stay balanced
        // by symmetry even without the aid.
        bike.Body!.AngularVelocity = new Vector3(0, 0, 0.3f);
        var lowest = 1f;
        for (var i = 0; i < 750; i++)
        {
            bike.Throttle = bike.ForwardSpeed < 10f ? 0.6f : 0f;
            // Steers for steps 251 to 449 only, so the upright case covers riding straight,
            // leaning into a turn and recovering from it.
            bike.Steer = i is > 250 and < 450 ? 0.3f : 0f;
            FixedSteps(1);
            lowest = MathF.Min(lowest, bike.Transform.Up.Y);
        }
        if (upright)
        {
            Assert.True(lowest > 0.6f, $"the bike leaned to up.y {lowest}");
            Assert.True(bike.ForwardSpeed > 6f, $"the bike slowed to {bike.ForwardSpeed}");
            Assert.InRange(bike.Transform.Up.Y, 0.95f, 1f);
        }
        else Assert.True(lowest < 0.5f, $"without the balance aid the bike should fall (lowest up.y {lowest})");
        Assert.Equal(aids != "all off", bike.AidsEnabled);
    }

    [Fact]
    public void TheBrakeHeldAtAStandstillDrivesBackwardsAndTheThrottleForwardsAgain()
    {
        Road();
        var car = VehicleRig.Car("Car", new Vector3(0, 0.4f, 0));
        Settle();
        // One held input does two jobs here: the car is already at rest, so the brake selects
        // reverse, gear -1, and drives backwards.
        car.Brake = 1f;
        FixedSteps(150);
        var gearbox = car.GetComponent<VehicleGearbox>()!;
        Assert.Equal(-1, gearbox.Gear);
        Assert.True(car.ForwardSpeed < -2f, $"reverse speed {car.ForwardSpeed}");
        // The brake is released before the throttle goes on, so the car gets one clear demand
        // while it is still rolling backwards.
        car.Brake = 0f;
        car.Throttle = 1f;
        FixedSteps(150);
        Assert.True(gearbox.Gear >= 1);
        Assert.True(car.ForwardSpeed > 2f, $"forward speed {car.ForwardSpeed}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FlipControlPutsACarOnItsRoofBackOnItsWheels(bool aids)
    {
        Road();
        // A roll of 180 degrees puts the car on its roof. The case without aids proves that it
        // would stay there, so the recovery comes from the aids.
        var car = VehicleRig.Car("Car", new Vector3(0, 1.2f, 0), Quat.Euler(0, 0, 180));
        car.AidsEnabled = aids;
        FixedSteps(400);
        if (aids) Assert.True(car.Transform.Up.Y > 0.9f, $"still fallen, up.y {car.Transform.Up.Y}");
        else Assert.True(car.Transform.Up.Y < -0.9f, $"turned over without its aids, up.y {car.Transform.Up.Y}");
    }

    [Fact]
    public void ADisabledVehicleLeavesItsBodyToPlainRigidBodyPhysics()
    {
        // The same drop and slide twice in a fresh world: once a plain body, once the disabled car.
        (Vector3 Position, Vector3 Velocity) Run(bool asCar)
        {
            // Both runs need an untouched world, or the road and body of the first would still be
            // there in the second. The returned vectors are values and outlive the reset.
            EngineLoop.Reset();
            Road();
            PhysicsBody body;
            VehicleRoot? car = null;
            if (asCar)
            {
                car = VehicleRig.Car("Car", new Vector3(0, 2f, 0));
                // The inputs set below would drive, steer and hold a working car; with everything
                // disabled they must leave no trace in the motion.
                car.SetAllEnabled(false);
                car.Throttle = 1f;
                car.Steer = 1f;
                car.Handbrake = 1f;
                body = car.Body!;
            }
            else
            {
                var o = new SceneObject("Plain");
                o.Transform.Position = new Vector3(0, 2f, 0);
                var box = o.AddComponent<BoxCollider>();
                // Shape, centre, mass and damping have to match the body that VehicleRig.Car
                // builds. If the rig changes, these numbers must change too, or the two runs drift
                // apart.
                box.size = new Vector3(1.8f, 0.6f, 4.2f);
                box.center = new Vector3(0, 0.45f, 0);
                box.Refresh();
                body = o.AddComponent<PhysicsBody>();
                body.Mass = 1200f;
                body.LinearDamping = 0f;
            }
            FixedSteps(1);
            body.Velocity = new Vector3(0.5f, 0, 3f);
            body.AngularVelocity = new Vector3(0, 0.4f, 0.2f);
            FixedSteps(150);
            // Captured before the car is switched on again, so the comparison covers the disabled
            // stretch alone.
            var result = (body.Transform.Position, body.Velocity);
            if (car != null)
            {
                Assert.All(car.Suspensions, s => Assert.False(s.Wheel!.Grounded));
                Assert.False(car.AidsEnabled);
                car.SetAllEnabled(true);
                FixedSteps(50);
                Assert.Equal(4, car.GroundedWheels);
                // The box starts 0.15 above the origin, so a body lying on the road has its origin
                // near y = -0.15; standing on its wheels lifts it clearly above that.
                Assert.True(body.Transform.Position.Y > result.Position.Y + 0.2f, "switched on again, the car should stand on its wheels");
            }
            return result;
        }

        var plain = Run(false);
        var car = Run(true);
        Assert.Equal(plain.Position, car.Position, new Vec3Comparer(1e-4f));
        Assert.Equal(plain.Velocity, car.Velocity, new Vec3Comparer(1e-4f));
    }

    [Fact]
    public void ReadoutsAndTheNormalNodeAreThere()
    {
        Road();
        var car = VehicleRig.Car("Car", new Vector3(0, 0.4f, 0));
        Assert.Equal(VehicleRig.WheelRadius, car.WheelRadius);
        Assert.NotNull(car.normalNode);
        Assert.Equal(4, car.Suspensions.Count);
        Assert.True(car.Suspensions[0].steered && car.Suspensions[1].steered);
        // The setters tidy bad input: 5 is cut to 1, NaN becomes 0 and -1 is raised to 0, the
        // brake having no negative range.
        car.Throttle = 5f;
        car.Steer = float.NaN;
        car.Brake = -1f;
        Assert.Equal((1f, 0f, 0f), (car.Throttle, car.Steer, car.Brake));
    }

    [Fact]
    public void TwentyDrivenCarsStepWithoutAllocating()
    {
        Road(width: 400f);
        // The cars stand 15 apart from x = -150 to x = 135, which is why the road is widened to
        // 400.
        var cars = Enumerable.Range(0, 20).Select(i => VehicleRig.Car($"Car{i}", new Vector3(-150 + i * 15, 0.4f, 0))).ToList();
        Settle();
        foreach (var car in cars)
        {
            car.Throttle = 1f;
            car.Steer = 0.4f;
        }
        // Warm: the tyre marks fill their rings and the first screeches start.
        FixedSteps(300);
        // Counts what the calling thread allocates, so the steps must run on this thread to be
        // measured.
        var before = GC.GetAllocatedBytesForCurrentThread();
        FixedSteps(100);
        var perStep = (GC.GetAllocatedBytesForCurrentThread() - before) / 100;
        Assert.True(perStep == 0, $"{perStep} bytes a step");
    }
}
