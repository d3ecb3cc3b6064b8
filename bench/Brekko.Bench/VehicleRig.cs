/*
 * Assembles complete vehicles out of scene objects and components, with fixed figures. Car and
 * Motorbike each put the collider, body, drivetrain and control components on a parent object,
 * then call Wheel to hang suspension pivots beneath it, each carrying a wheel object of its own.
 * Both return the VehicleRoot, through which the caller drives or inspects the result.
 */
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Engine.Physics;
using Brekko.Engine.Physics.Vehicles;

namespace Brekko.Bench;

/// <summary>Builds a four-wheeled car and a motorbike the way a template would, with known figures.</summary>
public static class VehicleRig
{
    public const float WheelRadius = 0.35f;
    public const float Wheelbase = 2.7f;
    public const float MaxSteer = 32f;
    public const float MaxRpm = 6000f;
    /// <summary>
    /// The last entry is the top gear that TopSpeed divides by. With a final drive of 6, 100 engine
    /// turns a second become about 16.7 wheel turns of 2.2 m each, or roughly 36.7 m/s.
    /// </summary>
    public static readonly float[] Gears = [3.0f, 2.0f, 1.4f, 1.0f];

    /// <summary>Top speed on the limiter in the top gear.</summary>
    public static float TopSpeed(float finalDrive) => MaxRpm / 60f * 2f * MathF.PI * WheelRadius / (Gears[^1] * finalDrive);

    /// <summary>
    /// A null rotation means none. The grip goes to all four wheels, and a larger finalDrive lowers
    /// the figure TopSpeed gives for the car.
    /// </summary>
    public static VehicleRoot Car(string name, Vector3 position, Quaternion? rotation = null, float grip = 1f, float finalDrive = 6f)
    {
        var o = new SceneObject(name);
        o.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        var box = o.AddComponent<BoxCollider>();
        box.size = new Vector3(1.8f, 0.6f, 4.2f);
        // With a height of 0.6 the box spans 0.15 to 0.75 above the origin, so the wheel pivots at
        // 0.3 lie within its height.
        box.center = new Vector3(0, 0.45f, 0);
        box.Refresh();
        var body = o.AddComponent<PhysicsBody>();
        body.Mass = 1200f;
        body.LinearDamping = 0f;
        var root = o.AddComponent<VehicleRoot>();
        root.normalNode = new SceneObject("Normal").Transform;
        root.normalNode.SetParent(o.Transform, false);
        var engine = o.AddComponent<VehicleEngine>();
        engine.maxRpm = MaxRpm;
        engine.torqueCurve = new AnimationCurve(new Keyframe(1000f, 300f), new Keyframe(4000f, 420f), new Keyframe(6000f, 360f));
        var gearbox = o.AddComponent<VehicleGearbox>();
        gearbox.gearRatios = Gears;
        gearbox.finalDrive = finalDrive;
        gearbox.upshiftRpm = 5500f;
        gearbox.downshiftRpm = 2500f;
        var steering = o.AddComponent<SteeringControl>();
        steering.maxSteerAngle = MaxSteer;
        o.AddComponent<FlipControl>();
        o.AddComponent<DrivingAssist>();
        o.AddComponent<TireScreech>();
        // Half the wheelbase, 1.35, goes ahead of and behind the origin, which leaves 0.75 of the
        // 4.2 long box beyond each axle.
        var z = Wheelbase / 2f;
        Wheel(o, "FrontLeft", new Vector3(-0.8f, 0.3f, z), front: true, grip);
        Wheel(o, "FrontRight", new Vector3(0.8f, 0.3f, z), front: true, grip);
        Wheel(o, "BackLeft", new Vector3(-0.8f, 0.3f, -z), front: false, grip);
        Wheel(o, "BackRight", new Vector3(0.8f, 0.3f, -z), front: false, grip);
        return root;
    }

    /// <summary>
    /// Unlike the car, the bike serves as its own normal node and gets a BalanceAid. TopSpeed does
    /// not describe it, because that reads MaxRpm and Gears while the bike has its own rev limit
    /// and ratios.
    /// </summary>
    public static VehicleRoot Motorbike(string name, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        // The origin (the centre of mass) sits well above the wheel centres, as on a real bike.
        box.size = new Vector3(0.4f, 0.8f, 1.8f);
        box.center = Vector3.Zero;
        box.Refresh();
        var body = o.AddComponent<PhysicsBody>();
        body.Mass = 250f;
        body.LinearDamping = 0f;
        var root = o.AddComponent<VehicleRoot>();
        root.normalNode = o.Transform;
        var engine = o.AddComponent<VehicleEngine>();
        engine.peakTorque = 90f;
        engine.maxRpm = 9000f;
        var gearbox = o.AddComponent<VehicleGearbox>();
        gearbox.gearRatios = [2.8f, 2.0f, 1.5f, 1.2f];
        gearbox.finalDrive = 4f;
        gearbox.upshiftRpm = 8000f;
        gearbox.downshiftRpm = 4000f;
        o.AddComponent<SteeringControl>().maxSteerAngle = 25f;
        o.AddComponent<FlipControl>().tiltLimit = 60f;
        o.AddComponent<DrivingAssist>();
        o.AddComponent<BalanceAid>();
        var front = Wheel(o, "Front", new Vector3(0, -0.4f, 0.75f), front: true, 1f);
        var back = Wheel(o, "Back", new Vector3(0, -0.4f, -0.75f), front: false, 1f);
        // Wheel leaves these figures at their defaults, so they are set here for both ends. The
        // handbrake flag still differs: only the back wheel has it.
        foreach (var s in new[] { front, back })
        {
            s.spring = 9000f;
            s.damper = 900f;
            s.brakeForce = 2000f;
            s.handbrakeForce = 2000f;
        }
        return root;
    }

    /// <summary>
    /// The front flag settles three roles at once: a front wheel steers, any other is driven and
    /// takes the handbrake. The suspension is returned so that the caller can tune it further.
    /// </summary>
    private static WheelSuspension Wheel(SceneObject car, string name, Vector3 local, bool front, float grip)
    {
        var pivot = new SceneObject(name);
        pivot.Transform.SetParent(car.Transform, false);
        pivot.Transform.LocalPosition = local;
        var s = pivot.AddComponent<WheelSuspension>();
        s.steered = front;
        s.driven = !front;
        s.handbrake = !front;
        var wheelObject = new SceneObject("Wheel");
        wheelObject.Transform.SetParent(pivot.Transform, false);
        var w = wheelObject.AddComponent<VehicleWheel>();
        w.radius = WheelRadius;
        w.forwardGrip = grip;
        // Sideways grip is 5% above forward grip, so a grip of 1 gives 1.05.
        w.sideGrip = grip * 1.05f;
        wheelObject.AddComponent<TireMarks>();
        return s;
    }
}
