/*
 * Simulates a wheeled vehicle by sweeping a sphere down from each suspension pivot and pushing one
 * rigid body with the resulting impulses. OnFixedUpdate runs in a strict order: steering angles,
 * ground casts, springs, drive torque, tyres, drag, then the aids that edit velocity directly.
 * Each stage reads what earlier ones stored on the wheels and suspensions, such as contact, load
 * and steer angle. FindParts caches the parts once, so a changed hierarchy needs RefreshParts.
 * OnLateUpdate only poses the wheels from the stored results.
 */
using System.Numerics;
using Brekko.Engine.Maths;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brekko.Engine.Physics.Vehicles;

/// <summary>
/// The root of a wheeled vehicle, beside its <see cref="PhysicsBody"/>. It takes throttle, brake, steering and
/// handbrake inputs and, each fixed step before the physics step, runs its parts: the suspensions and wheels
/// in its children, and the engine, gearbox, steering and aids on its own object. It only adds impulses and
/// spin changes to the body, so added velocity (boosts, jump pads) is kept. Disabled (or with a kinematic
/// body) nothing acts on the body; the readouts keep working.
/// </summary>
[ExecutionOrder(1000)]
public sealed class VehicleRoot : Behaviour
{
    /// <summary>Node the vehicle cameras look for; its presence is what they test.</summary>
    public Transform? normalNode;
    /// <summary>Air drag, N per (m/s)².</summary>
    public float drag = 0.35f;
    /// <summary>Extra load per (m/s)² pressing the body down.</summary>
    public float downforce = 1f;
    /// <summary>Layers the wheels stand on (-1: the default query mask).</summary>
    public int groundMask = -1;

    /// <summary>The inputs as stored (a document may set them, a parked car's handbrake for one); the properties clamp them.</summary>
    public float throttle, brake, steer, handbrake;
    private float appliedSteer;
    /// <summary>
    /// Scales engine torque, from 0.2 to 1. It is updated after the tyres are solved, so wheelspin
    /// in one step cuts the drive of the next.
    /// </summary>
    private float tractionFactor = 1f;
    private WheelSuspension[] suspensions = [];
    /// <summary>
    /// Runs parallel to suspensions: marks[i] holds the mark recorders of the wheel on
    /// suspensions[i], so both arrays must be rebuilt together.
    /// </summary>
    private TireMarks[][] marks = [];
    private VehiclePart[] parts = [];
    private VehicleEngine? engine;
    private VehicleGearbox? gearbox;
    private SteeringControl? steering;
    private FlipControl? flip;
    private DrivingAssist? assist;
    private BalanceAid? balance;
    private TireScreech? screech;
    private PhysicsBody? body;
    private bool partsFound;
    /// <summary>
    /// Distance along Z between the mean steered and mean unsteered pivot. It is a divisor in
    /// Stability, so Measure never lets it drop below 0.1.
    /// </summary>
    private float wheelbase = 1f;
    private float rearAxle;

    /// <summary>
    /// The sweep filters are static delegates without captured state, so Cast hands them the
    /// vehicle's own body and the layer mask through these two fields. They are valid only during
    /// one sweep, so casts must run one at a time.
    /// </summary>
    private static RigidBody? castSelf;
    private static int castMask;
    private static readonly DynamicTree.SweepCastFilterPre SweepPre = static p => p is RigidBodyShape s && Ground(s);
    /// <summary>
    /// Drops hits at zero distance, where the sphere has not travelled at all.
    /// </summary>
    private static readonly DynamicTree.SweepCastFilterPost SweepPost = static r => r.Lambda > 0f;

    /// <summary>Throttle 0..1.</summary>
    public float Throttle { get => throttle; set => throttle = Input01(value); }

    /// <summary>Brake 0..1; held at a standstill it selects reverse (see <see cref="VehicleGearbox"/>).</summary>
    public float Brake { get => brake; set => brake = Input01(value); }

    /// <summary>Steering -1 (left) .. 1 (right).</summary>
    public float Steer { get => steer; set => steer = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f; }

    /// <summary>Handbrake 0..1; 1 holds a parked vehicle.</summary>
    public float Handbrake { get => handbrake; set => handbrake = Input01(value); }

    /// <summary>The steering input as applied: smoothed towards <see cref="Steer"/>, -1..1.</summary>
    public float Steering => appliedSteer;

    /// <summary>The body's speed in units per second.</summary>
    public float Speed => MathF.Sqrt(SqrSpeed);

    /// <summary>The body's squared speed.</summary>
    public float SqrSpeed => Body?.Velocity.LengthSquared() ?? 0f;

    /// <summary>Speed along the vehicle's forward axis (negative backwards).</summary>
    public float ForwardSpeed => Body != null ? Vector3.Dot(Body.Velocity, Transform.Forward) : 0f;

    /// <summary>Radius of the first wheel (front wheels come first when marked steered).</summary>
    public float WheelRadius
    {
        get
        {
            FindParts();
            // Suspensions without a wheel are skipped. With no wheel at all the result is 0, so a
            // caller that divides by it needs its own floor, as DrivenRadius has.
            foreach (var s in suspensions)
                if (s.Wheel != null) return s.Wheel.radius;
            return 0f;
        }
    }

    /// <summary>Wheels that touched the ground in the last fixed step.</summary>
    public int GroundedWheels { get; private set; }

    /// <summary>The suspensions found under the root, steered ones first.</summary>
    public IReadOnlyList<WheelSuspension> Suspensions
    {
        get
        {
            FindParts();
            return suspensions;
        }
    }

    /// <summary>The body the vehicle drives.</summary>
    public PhysicsBody? Body => EngineObject.Alive(body) ? body : body = GetComponent<PhysicsBody>();

    /// <summary>Driving aids together: flip control, driving assist and balance aid. Reads true when any is on.</summary>
    public bool AidsEnabled
    {
        get
        {
            FindParts();
            return (flip != null && flip.Enabled) || (assist != null && assist.Enabled) || (balance != null && balance.Enabled);
        }
        set
        {
            FindParts();
            if (flip != null) flip.Enabled = value;
            if (assist != null) assist.Enabled = value;
            if (balance != null) balance.Enabled = value;
        }
    }

    /// <summary>Switches the root and every part under it (aids, engine, gearbox, steering, suspensions, wheels, tyre hooks).</summary>
    public void SetAllEnabled(bool on)
    {
        FindParts();
        Enabled = on;
        // The cached array can still hold parts destroyed since the last search, hence the check.
        foreach (var p in parts)
            if (EngineObject.Alive(p)) p.Enabled = on;
    }

    /// <summary>Looks for the parts again (after adding or removing wheels at run time).</summary>
    public void RefreshParts()
    {
        partsFound = false;
        FindParts();
    }

    /// <summary>
    /// Non-finite input becomes 0, because Math.Clamp would let NaN through into every later force.
    /// So 1.7 gives 1, but infinity gives 0.
    /// </summary>
    private static float Input01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    private void FindParts()
    {
        if (partsFound) return;
        partsFound = true;
        // A suspension counts only if the root found upward from it is this one, which leaves out
        // the wheels of another vehicle parented below.
        var found = GetComponentsInChildren<WheelSuspension>(true).Where(s => s.GetComponentInParent<VehicleRoot>() == this).ToList();
        // Steered wheels first, so the first wheel is a front wheel on an ordinary car.
        suspensions = found.Where(s => s.steered).Concat(found.Where(s => !s.steered)).ToArray();
        engine = GetComponent<VehicleEngine>();
        gearbox = GetComponent<VehicleGearbox>();
        steering = GetComponent<SteeringControl>();
        flip = GetComponent<FlipControl>();
        assist = GetComponent<DrivingAssist>();
        balance = GetComponent<BalanceAid>();
        screech = GetComponent<TireScreech>();
        // Parts on the root's own object come first, then each suspension, its wheel and the
        // wheel's marks. SetAllEnabled switches exactly this list.
        var all = new List<VehiclePart>(GetComponents<VehiclePart>());
        marks = new TireMarks[suspensions.Length][];
        for (var i = 0; i < suspensions.Length; i++)
        {
            var s = suspensions[i];
            all.Add(s);
            marks[i] = s.Wheel?.GetComponents<TireMarks>() ?? [];
            if (s.Wheel != null)
            {
                all.Add(s.Wheel);
                all.AddRange(marks[i]);
            }
        }
        // A suspension or wheel placed on the root's own object is collected twice, so duplicates
        // are removed.
        parts = all.Distinct().ToArray();
        Measure();
    }

    /// <summary>
    /// Derives the steering geometry from the pivots in the root's local space. Steered pivots at Z
    /// 1.3 and the others at -1.2 give rearAxle -1.2 and wheelbase 2.5. If either group is empty
    /// there is no axle distance to measure, and the defaults 0 and 1 apply.
    /// </summary>
    private void Measure()
    {
        float front = 0f, back = 0f;
        int nf = 0, nb = 0;
        foreach (var s in suspensions)
        {
            // Stored once and reused by each cast, so a suspension moved later has no effect until
            // RefreshParts runs.
            s.localPivot = Transform.InverseTransformPoint(s.Transform.Position);
            if (s.steered) { front += s.localPivot.Z; nf++; }
            else { back += s.localPivot.Z; nb++; }
        }
        if (nf > 0 && nb > 0)
        {
            rearAxle = back / nb;
            wheelbase = MathF.Max(0.1f, MathF.Abs(front / nf - rearAxle));
        }
        else
        {
            rearAxle = 0f;
            wheelbase = 1f;
        }
    }

    protected internal override void OnStart() => RefreshParts();

    /// <summary>
    /// Clears the contact state so nothing reads as grounded, marking or screeching while the root
    /// is off. With Grounded false, the first cast after enabling also counts as a new contact,
    /// which keeps the damper from reacting to an old compression.
    /// </summary>
    protected internal override void OnDisable()
    {
        foreach (var s in suspensions)
            if (s.Wheel != null) s.Wheel.Grounded = false;
        foreach (var set in marks)
            foreach (var m in set)
                if (EngineObject.Alive(m)) m.Stop();
        screech?.Silence();
        GroundedWheels = 0;
    }

    protected internal override void OnFixedUpdate()
    {
        // The input fields are public and can be set without the properties, so they are clamped
        // again before use. Assigning Steer from its own field runs the setter's clamp.
        throttle = Input01(throttle);
        brake = Input01(brake);
        handbrake = Input01(handbrake);
        Steer = steer;
        FindParts();
        var b = Body;
        var dt = Time.FixedDelta;
        // The negated comparison also rejects a NaN step. Everything below may therefore divide by
        // dt and use the body.
        if (b == null || b.jbody == null || !b.IsActiveAndEnabled || b.isKinematic || !(dt > 0f)) return;
        // The warning's text is built only when there is something to warn about: this runs every step of every car.
        var at = b.Transform.Position;
        if (!(float.IsFinite(at.X) && float.IsFinite(at.Y) && float.IsFinite(at.Z)) && !PhysicsWorld.Finite(at, $"position of vehicle '{Name}'")) return;
        var jb = b.jbody;
        Vector3 pos = jb.Position;
        Quaternion rot = jb.Orientation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        Vector3 velocity = jb.Velocity;
        var gravity = Physics.Gravity;
        var mass = MathF.Max(jb.Mass, 1e-6f);
        var speed = velocity.Length();
        var forwardSpeed = Vector3.Dot(velocity, forward);

        // Runs before the tyres are solved, because each contact's forward direction is built from
        // the suspension's SteerAngle.
        UpdateSteering(dt, speed, forwardSpeed);

        // Contacts and springs.
        GroundedWheels = 0;
        // All casts finish before any spring acts, because the downforce share below divides by
        // the final GroundedWheels count.
        foreach (var s in suspensions)
        {
            Cast(s, jb, pos, rot, up);
            if (s.Wheel is { Grounded: true }) GroundedWheels++;
        }
        foreach (var s in suspensions)
        {
            var w = s.Wheel;
            if (w == null || !w.Grounded || !s.IsActiveAndEnabled) continue;
            // Compression speed in units per second: going from 0.10 to 0.12 in 0.02 s gives 1.
            // The clamp limits the damper's kick when the ground height jumps between steps.
            var rate = Math.Clamp((s.Compression - s.previousCompression) / dt, -MathF.Max(0f, s.maxDamperSpeed), MathF.Max(0f, s.maxDamperSpeed));
            // In the step of landing the compression leaps up from its airborne value of 0, which
            // would read as a huge speed. Only the spring answers in that step.
            if (!s.hadContact) rate = MathF.Min(rate, 0f);
            // A suspension can push but never pull: spring 30000 at 0.1 with damper 3000 at -2
            // sums to -3000 and is cut to 0.
            var force = MathF.Max(0f, s.spring * s.Compression + s.damper * rate);
            s.Force = force;
            // Load sets the tyre's friction limit in SolveTyres. It is the part of the spring
            // force along the ground normal plus an equal share of the downforce: factor 1 at 20
            // m/s adds 400 N, or 100 N for each of four grounded wheels.
            w.Load = force * MathF.Max(0f, Vector3.Dot(up, w.ContactNormal)) + downforce * speed * speed / Math.Max(1, GroundedWheels);
            // Pushing at the contact point rather than the centre is what makes the body pitch and
            // roll.
            b.AddImpulseAtPoint(up * (force * dt), w.ContactPoint);
        }

        // Needs the fresh contacts, because torque is split among the driven wheels on the ground.
        Drive(dt, out var driveForce, out var brakeInput, forwardSpeed);

        SolveTyres(b, jb, pos, rot, gravity, dt, driveForce, brakeInput, out var maxSlip, out var drivenSlip, out var drivenCount);

        // Drive is cut faster than it returns: the factor falls from 1 to 0.2 in 0.16 s and needs
        // 0.4 s to climb back. The floor of 0.2 keeps some drive. With no driven contact it resets
        // to 1 at once.
        if (assist != null && assist.IsActiveAndEnabled && assist.tractionControl && drivenCount > 0)
            tractionFactor = drivenSlip > assist.tractionSlip ? MathF.Max(0.2f, tractionFactor - 5f * dt) : MathF.Min(1f, tractionFactor + 2f * dt);
        else tractionFactor = 1f;

        // Air drag.
        velocity = jb.Velocity;
        var vlen = velocity.Length();
        if (vlen > 1e-3f && drag > 0f)
        {
            // Drag may stop the body but never reverse it, hence the cap at the current speed.
            // Drag 0.35 at 30 m/s on 1000 kg takes 0.0063 m/s in a 0.02 s step.
            var loss = MathF.Min(vlen, drag * vlen * vlen * dt / mass);
            b.Velocity = velocity - velocity / vlen * loss;
        }

        // The three aids change the body's spin in turn, and each starts from the spin the
        // previous one left.
        Stability(dt, up, forward);
        Flip(dt, up, forward);
        Balance(dt, up, forward);

        if (screech != null && screech.IsActiveAndEnabled) screech.Report(maxSlip);
        for (var i = 0; i < suspensions.Length; i++)
        {
            var w = suspensions[i].Wheel;
            if (w == null) continue;
            foreach (var m in marks[i])
                if (!EngineObject.Alive(m)) continue;
                else if (m.IsActiveAndEnabled) m.Report(w);
                else m.Stop();
        }
    }


    /// <summary>
    /// Working data of one tyre for a single solve. Arm runs from the body's position to the
    /// contact point, and Forward and Side lie in the ground plane.
    /// </summary>
    private struct TyreContact
    {
        public VehicleWheel Wheel;
        public WheelSuspension Suspension;
        public Vector3 Forward, Side, Arm;
        /// <summary>
        /// The masses are what an impulse at the contact feels along each direction. Drive, Hold
        /// and Limit are impulses for this step, meaning force times dt.
        /// </summary>
        public float MassForward, MassSide, Drive, Hold, Limit;
        /// <summary>
        /// Long and Lat are the running impulse totals along Forward and Side. Use is the demand
        /// over the friction limit, so above 1 the tyre slides.
        /// </summary>
        public float Long, Lat, Use;
    }

    /// <summary>
    /// Kept between steps to avoid allocating, and only ever grown. Just the first n entries are
    /// valid within a solve.
    /// </summary>
    private TyreContact[] contacts = [];

    /// <summary>
    /// Tyre forces as a few rounds of sequential impulses on a private copy of the body's motion: every
    /// contact cancels its own sliding (gravity of this step included, so a held car does not creep), brakes
    /// up to their force, adds its drive, and stays inside its friction ellipse. The sums go to the body once.
    /// </summary>
    private void SolveTyres(PhysicsBody b, RigidBody jb, Vector3 pos, Quaternion rot, Vector3 gravity, float dt, float driveForce, float brakeInput,
        out float maxSlip, out float drivenSlip, out int drivenCount)
    {
        maxSlip = drivenSlip = 0f;
        drivenCount = 0;
        if (contacts.Length < suspensions.Length) contacts = new TyreContact[suspensions.Length];
        var n = 0;
        foreach (var s in suspensions)
        {
            var w = s.Wheel;
            if (w == null) continue;
            if (!w.Grounded || !s.IsActiveAndEnabled)
            {
                SpinInAir(w, s, dt);
                continue;
            }
            // A disabled wheel still carries its spring, which was applied earlier, but gives no
            // grip, drive or braking.
            if (!w.IsActiveAndEnabled)
            {
                w.Slip = 0f;
                continue;
            }
            var normal = w.ContactNormal;
            var wheelForward = Vector3.Transform(Vector3.UnitZ, rot * Quat.AngleAxis(s.SteerAngle, Vector3.UnitY));
            // Flattens the wheel's heading onto the ground. If the heading runs almost along the
            // normal nothing is left to normalise, and the contact is skipped.
            var fdir = wheelForward - normal * Vector3.Dot(wheelForward, normal);
            if (fdir.LengthSquared() < 1e-8f) continue;
            fdir = Vector3.Normalize(fdir);
            ref var c = ref contacts[n++];
            c.Wheel = w;
            c.Suspension = s;
            c.Forward = fdir;
            // Points right: up (Y) crossed with forward (Z) gives +X.
            c.Side = Vector3.Cross(normal, fdir);
            c.Arm = w.ContactPoint - pos;
            c.MassForward = EffectiveMass(jb, c.Arm, c.Forward);
            c.MassSide = EffectiveMass(jb, c.Arm, c.Side);
            // The value passed as driveForce is a torque per driven wheel, so dividing by the
            // radius makes it a force. 600 N·m at radius 0.3 is 2000 N, or 40 N·s over 0.02 s.
            c.Drive = s.driven ? driveForce / MathF.Max(1e-3f, w.radius) * dt : 0f;
            // The most the wheel can resist rolling in this step: foot brake, handbrake and
            // rolling resistance together.
            c.Hold = (brakeInput * MathF.Max(0f, s.brakeForce) + (s.handbrake ? handbrake * MathF.Max(0f, s.handbrakeForce) : 0f) + w.rollingResistance * w.Load) * dt;
            c.Limit = w.Load * dt;
            // The total starts at the drive, not at 0, because that impulse is pushed into the
            // copy before the rounds begin.
            c.Long = c.Drive;
            c.Lat = 0f;
            c.Use = 0f;
        }
        if (n == 0) return;
        Vector3 v = (Vector3)jb.Velocity + gravity * dt;
        Vector3 omega = jb.AngularVelocity;
        var inverseMass = 1f / MathF.Max(jb.Mass, 1e-6f);
        var inertia = jb.Data.InverseInertiaWorld;
        // The drive is pushed in first; the rounds then only add what holds the contacts.
        for (var i = 0; i < n; i++) Push(ref v, ref omega, contacts[i].Forward * contacts[i].Drive, contacts[i].Arm, inverseMass, inertia);
        // Each contact's impulse changes the speed at the others, so one pass is not enough and
        // repeated rounds bring them closer to agreement.
        for (var round = 0; round < 6; round++)
        {
            for (var i = 0; i < n; i++)
            {
                ref var c = ref contacts[i];
                var pv = v + Vector3.Cross(omega, c.Arm);
                var vf = Vector3.Dot(pv, c.Forward);
                var vs = Vector3.Dot(pv, c.Side);
                var oldLong = c.Long;
                var oldLat = c.Lat;
                // The brake part of the longitudinal impulse only ever holds, within its force.
                var brakePart = Math.Clamp(c.Long - c.Drive - vf * c.MassForward, -c.Hold, c.Hold);
                var longitudinal = c.Drive + brakePart;
                // Adds what would cancel the sideways speed entirely: 0.5 m/s at an effective mass
                // of 300 changes the total by -150.
                var lateral = c.Lat - vs * c.MassSide;
                var limitF = MathF.Max(0f, c.Wheel.forwardGrip) * c.Limit;
                var limitS = MathF.Max(0f, c.Wheel.sideGrip) * c.Limit;
                // Combines both shares into one demand on the grip. Asking 30 of 40 forward and 40
                // of 40 sideways gives 1.25, and dividing by it leaves 24 and 32, so hard braking
                // costs cornering grip.
                var use = MathF.Sqrt(Sq(Share(longitudinal, limitF)) + Sq(Share(lateral, limitS)));
                if (use > 1f)
                {
                    longitudinal /= use;
                    lateral /= use;
                }
                c.Use = use;
                c.Long = longitudinal;
                c.Lat = lateral;
                // Only the change since the last round is pushed, because the old total is already
                // in the copied motion.
                Push(ref v, ref omega, c.Forward * (longitudinal - oldLong) + c.Side * (lateral - oldLat), c.Arm, inverseMass, inertia);
            }
        }
        for (var i = 0; i < n; i++)
        {
            ref var c = ref contacts[i];
            var w = c.Wheel;
            // Share of the demanded impulse that the grip could not give: a use of 1.25 is a slip
            // of 0.2, and anything within the limit is 0.
            var slip = c.Use > 1f ? Math.Clamp(1f - 1f / c.Use, 0f, 1f) : 0f;
            w.Slip = slip;
            var pv = (Vector3)jb.Velocity + Vector3.Cross(jb.AngularVelocity, c.Arm);
            w.ForwardSpeed = Vector3.Dot(pv, c.Forward);
            w.SideSpeed = Vector3.Dot(pv, c.Side);
            maxSlip = MathF.Max(maxSlip, slip);
            if (c.Suspension.driven)
            {
                drivenSlip = MathF.Max(drivenSlip, slip);
                drivenCount++;
            }
            b.AddImpulseAtPoint(c.Forward * c.Long + c.Side * c.Lat, w.ContactPoint);
            // A wheel counts as locked when it slides and the braking impulse reaches at least
            // half of what the brakes could hold.
            var locked = c.Hold > 0f && slip > 0.2f && MathF.Abs(c.Long - c.Drive) >= c.Hold * 0.5f;
            // This spin feeds the drawn wheel, not the tyre forces. At 15 m/s and radius 0.3 it is
            // 50 rad/s, and a driven wheel under power at slip 0.5 gets 15 more to show wheelspin.
            w.AngularVelocity = locked ? 0f : w.ForwardSpeed / MathF.Max(1e-3f, w.radius) + (c.Suspension.driven && slip > 0f && c.Drive != 0f ? MathF.Sign(c.Drive) * slip * 30f : 0f);
            // The array outlives the step, so references are dropped to let removed wheels be
            // collected.
            c.Wheel = null!;
            c.Suspension = null!;
        }
    }

    /// <summary>
    /// With no grip, any demand counts as 1000 times the limit, so dividing by the use shrinks the
    /// impulse to almost nothing. Zero demand gives 0 instead of 0/0.
    /// </summary>
    private static float Share(float value, float limit) => limit > 0f ? value / limit : value == 0f ? 0f : 1e3f;

    /// <summary>
    /// Applies an impulse to the copied motion only; the linear part ignores the arm, while the
    /// angular part is its cross product with the impulse, turned by the inverse inertia.
    /// </summary>
    private static void Push(ref Vector3 v, ref Vector3 omega, Vector3 impulse, Vector3 arm, float inverseMass, in JSymmetricMatrix inverseInertia)
    {
        v += impulse * inverseMass;
        JVector turn = Vector3.Cross(arm, impulse);
        omega += (Vector3)JVector.Transform(turn, inverseInertia);
    }

    private static float Sq(float v) => v * v;

    /// <summary>
    /// Gives the impulse needed per unit of speed change at the contact along dir. On a 1000 kg
    /// body, an arm parallel to dir gives the full 1000; a lever lets the body turn as well and
    /// lowers it.
    /// </summary>
    private static float EffectiveMass(RigidBody jb, Vector3 r, Vector3 dir)
    {
        var rc = Vector3.Cross(r, dir);
        JVector jr = rc;
        var turned = JVector.Transform(jr, jb.Data.InverseInertiaWorld);
        var k = 1f / MathF.Max(jb.Mass, 1e-6f) + Vector3.Dot(rc, turned);
        return k > 1e-9f ? 1f / k : 0f;
    }

    /// <summary>
    /// Without ground contact the wheel spins down by half its rate per second, a factor of 0.99
    /// for a 0.02 s step.
    /// </summary>
    private static void SpinInAir(VehicleWheel w, WheelSuspension s, float dt)
    {
        w.Slip = 0f;
        w.AngularVelocity *= MathF.Max(0f, 1f - 0.5f * dt);
    }

    private void UpdateSteering(float dt, float speed, float forwardSpeed)
    {
        var lockAngle = 0f;
        if (steering != null && steering.IsActiveAndEnabled)
        {
            var target = steer;
            // Easing off or crossing to the other side uses returnSpeed; turning further the same
            // way uses steerSpeed.
            var toward = MathF.Abs(target) < MathF.Abs(appliedSteer) || MathF.Sign(target) != MathF.Sign(appliedSteer) ? steering.returnSpeed : steering.steerSpeed;
            appliedSteer = Mathx.MoveTowards(appliedSteer, target, MathF.Max(0f, toward) * dt);
            lockAngle = steering.maxSteerAngle;
            // The speed test in the condition also keeps the division below from being by zero.
            // With the default settings, 22.5 m/s is halfway, so 0.675 of the lock is left: 21.6
            // of 32 degrees.
            if (assist != null && assist.IsActiveAndEnabled && assist.steeringHelper && assist.helperFullSpeed > assist.helperFromSpeed)
                lockAngle *= Mathx.Lerp(1f, assist.helperMinLock, (speed - assist.helperFromSpeed) / (assist.helperFullSpeed - assist.helperFromSpeed));
        }
        else appliedSteer = 0f;
        var centre = appliedSteer * lockAngle;
        var tan = MathF.Tan(MathF.Abs(centre) * MathF.PI / 180f);
        foreach (var s in suspensions)
        {
            if (!s.steered || steering == null || !steering.IsActiveAndEnabled) { s.SteerAngle = 0f; continue; }
            // Near straight ahead the turning radius would grow without bound, so the shared angle
            // is used as it is.
            if (!steering.ackermann || tan < 1e-4f) { s.SteerAngle = centre; continue; }
            // Each steered wheel points square to the line from the shared turning centre on the rear axle.
            var radius = wheelbase / tan;
            var side = MathF.Sign(centre);
            var length = s.localPivot.Z - rearAxle;
            // With wheelbase 2.5 and 32 degrees the centre lies 4.0 to the side. A wheel 0.75
            // towards it turns about 37.6 degrees, the one 0.75 away about 27.8. The floor covers
            // a wheel at or beyond the turning centre.
            var angle = MathF.Atan2(length, MathF.Max(1e-3f, radius - side * s.localPivot.X)) * 180f / MathF.PI;
            s.SteerAngle = side * angle;
        }
    }

    private void Cast(WheelSuspension s, RigidBody jb, Vector3 pos, Quaternion rot, Vector3 up)
    {
        var w = s.Wheel;
        // Compression and Grounded still hold the last step's values here, so they must be saved
        // before anything below overwrites them. The damper depends on both.
        s.previousCompression = s.Compression;
        s.hadContact = w is { Grounded: true };
        var travel = MathF.Max(0f, s.travel);
        if (w == null || !s.IsActiveAndEnabled)
        {
            if (w != null) { w.Grounded = false; w.ContactCollider = null; w.Load = 0f; }
            s.Compression = 0f;
            s.Length = travel;
            s.Force = 0f;
            return;
        }
        var radius = MathF.Max(0.01f, w.radius);
        var pivot = pos + Vector3.Transform(s.localPivot, rot);
        // Start one radius above the pivot so ground the wheel has sunk into is still found.
        var origin = pivot + up * radius;
        castSelf = jb;
        castMask = groundMask == -1 ? Physics.DefaultMask : groundMask;
        JVector o = origin;
        JVector d = -up;
        var hit = PhysicsWorld.World.DynamicTree.SweepCastSphere(radius, in o, in d, travel + radius, SweepPre, SweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda);
        castSelf = null;
        // Counts as airborne when nothing is in reach or the shape has no registered collider. The
        // suspension then hangs at full travel without force.
        if (!hit || lambda > travel + radius || proxy is not RigidBodyShape shape || !PhysicsWorld.ShapeOwners.TryGetValue(shape.ShapeId, out var other))
        {
            w.Grounded = false;
            w.ContactCollider = null;
            w.Load = 0f;
            s.Compression = 0f;
            s.Length = travel;
            s.Force = 0f;
            return;
        }
        // Takes off the extra radius the sweep started with. Radius 0.3, travel 0.2 and a hit at
        // 0.45 give length 0.15 and compression 0.05. A wheel sunk past its pivot clamps to length
        // 0, which is full compression.
        var length = Math.Clamp(lambda - radius, 0f, travel);
        Vector3 n = normal;
        n = n.LengthSquared() > 1e-12f ? -Vector3.Normalize(n) : up;
        // Whatever side the sweep reported, the normal must face the vehicle's up, or Load would
        // lose its spring part.
        if (Vector3.Dot(n, up) < 0f) n = -n;
        w.Grounded = true;
        w.ContactCollider = other;
        w.ContactPoint = pointB;
        w.ContactNormal = n;
        s.Length = length;
        s.Compression = travel - length;
    }

    private static bool Ground(RigidBodyShape s)
    {
        // The vehicle's own shapes are refused first, because the sweep starts above the pivot and
        // could otherwise hit the chassis.
        if (s.RigidBody == castSelf || !PhysicsWorld.ShapeOwners.TryGetValue(s.ShapeId, out var c)) return false;
        // Tests the bit of the collider's layer: layer 3 passes with mask 8.
        return !c.destroyed && !c.isTrigger && ((castMask >> c.owner!.Layer) & 1) != 0;
    }

    /// <summary>
    /// Picks the gear and returns the torque for one driven wheel plus the pedal that brakes. The
    /// early returns leave the torque at 0, yet braking still works without a gearbox or engine.
    /// </summary>
    private void Drive(float dt, out float wheelTorque, out float brakeInput, float forwardSpeed)
    {
        wheelTorque = 0f;
        brakeInput = brake;
        if (gearbox == null || !gearbox.IsActiveAndEnabled) return;
        if (gearbox.shiftLeft > 0f) gearbox.shiftLeft -= dt;
        var standing = MathF.Abs(forwardSpeed) < gearbox.standstillSpeed;
        // Going into reverse needs the throttle released as well as the brake held, so pressing
        // both at a standstill does not switch.
        if (gearbox.Gear > 0 && standing && brake > 0.1f && throttle < 0.05f) gearbox.Shift(-1);
        else if (gearbox.Gear < 0 && standing && throttle > 0.1f) gearbox.Shift(1);
        var reverse = gearbox.Gear < 0;
        var driveInput = reverse ? brake : throttle;
        brakeInput = reverse ? throttle : brake;

        var radius = DrivenRadius();
        // Taken from road speed rather than wheel spin, so wheelspin does not trigger shifts. 15
        // m/s at radius 0.3 is about 477 rpm.
        var wheelRpm = MathF.Abs(forwardSpeed) / radius * 60f / (2f * MathF.PI);
        if (!reverse)
        {
            var rpmNow = wheelRpm * MathF.Abs(gearbox.Ratio);
            // At 477 wheel rpm the default first gear gives about 6360 and shifts up, and second
            // then runs at about 3890. Keep downshiftRpm below where an upshift lands, or the
            // gearbox shifts back and forth.
            if (rpmNow > gearbox.upshiftRpm && gearbox.Gear < gearbox.ForwardGears) gearbox.Shift(gearbox.Gear + 1);
            else if (rpmNow < gearbox.downshiftRpm && gearbox.Gear > 1) gearbox.Shift(gearbox.Gear - 1);
        }
        if (engine == null || !engine.IsActiveAndEnabled)
        {
            if (engine != null) { engine.Rpm = 0f; engine.Torque = 0f; }
            return;
        }
        // Uses the gear chosen above, and never falls below idle even when standing.
        var rpm = MathF.Max(engine.idleRpm, wheelRpm * MathF.Abs(gearbox.Ratio));
        engine.Rpm = rpm;
        // The fade that follows covers the top 3 percent: with a limit of 6500 it starts at 6305
        // and halves the torque at 6402.5.
        var available = engine.TorqueAt(rpm);
        // Fade the last few percent below the limiter so the top speed is held smoothly.
        available *= Mathx.Clamp01((engine.maxRpm - rpm) / MathF.Max(1f, engine.maxRpm * 0.03f));
        var torque = available * driveInput * tractionFactor;
        // Coasting in the gear's own direction gives negative torque. Ratio is negative in
        // reverse, so the product opposes the motion either way.
        if (driveInput < 0.01f && !standing && MathF.Sign(forwardSpeed) == MathF.Sign(gearbox.Ratio)) torque = -engine.engineBraking * engine.TorqueAt(rpm);
        engine.Torque = torque;
        // Rpm and Torque are already stored, so the readouts stay current while a shift withholds
        // the drive.
        if (gearbox.Shifting) return;
        var driven = 0;
        foreach (var s in suspensions)
            if (s.driven && s.IsActiveAndEnabled && s.Wheel is { Grounded: true }) driven++;
        if (driven == 0) return;
        // Torque at one driven wheel; the caller divides by the wheel's radius.
        wheelTorque = torque * gearbox.Ratio * MathF.Max(0f, gearbox.efficiency) / driven;
    }

    private float DrivenRadius()
    {
        foreach (var s in suspensions)
            if (s.driven && s.Wheel != null) return MathF.Max(1e-3f, s.Wheel.radius);
        return MathF.Max(1e-3f, WheelRadius);
    }

    private void Stability(float dt, Vector3 up, Vector3 forward)
    {
        if (assist == null || !assist.IsActiveAndEnabled || !assist.stabilityControl || GroundedWheels == 0 || Body == null) return;
        var b = Body;
        var w = b.AngularVelocity;
        var yaw = Vector3.Dot(w, up);
        var vf = Vector3.Dot(b.Velocity, forward);
        var steerRad = 0f;
        foreach (var s in suspensions)
            if (s.steered) { steerRad = s.SteerAngle * MathF.PI / 180f; break; }
        // Yaw rate that the steer angle would give without sliding: 20 m/s at 5 degrees on a
        // wheelbase of 2.5 is about 0.7 rad/s.
        var wanted = vf * MathF.Tan(steerRad) / wheelbase;
        var excess = yaw - wanted;
        // Only spin beyond what the steering asks is taken away, never added.
        if (MathF.Abs(yaw) <= MathF.Abs(wanted) && MathF.Sign(yaw) == MathF.Sign(wanted)) return;
        // The default removes 5 percent of the excess in a 0.02 s step. Clamping the share at 1
        // stops a large setting from overshooting the wanted rate.
        var change = -excess * Mathx.Clamp01(assist.stability * dt);
        b.AngularVelocity = w + up * change;
    }

    private void Flip(float dt, Vector3 up, Vector3 forward)
    {
        if (flip == null || !flip.IsActiveAndEnabled || Body == null) { if (flip != null) flip.Acting = false; return; }
        var b = Body;
        // The height of the up vector is the cosine of the lean. Rounding can push it just past 1,
        // where Acos would return NaN.
        var cos = Math.Clamp(up.Y, -1f, 1f);
        var tilt = MathF.Acos(cos);
        var airborne = GroundedWheels == 0;
        var limit = flip.tiltLimit * MathF.PI / 180f;
        var slow = b.Velocity.Length() < flip.rightingSpeed;
        if (tilt > MathF.PI / 2f && slow && !airborne) flip.fallenFor += dt;
        else if (tilt < limit) flip.fallenFor = 0f;
        // The timer clears only once the lean drops below tiltLimit, so righting goes on until
        // then.
        var righting = flip.fallenFor > flip.rightingDelay;
        // On the ground it acts only past the limit; in flight it already acts from 0.05 rad,
        // about 3 degrees.
        if (tilt <= limit && !(airborne && tilt > 0.05f))
        {
            flip.Acting = false;
            return;
        }
        flip.Acting = true;
        // Turning about this axis brings the body's up towards the world's by the shortest way.
        // Exactly upside down the product vanishes, so the vehicle rolls about its forward axis.
        var axis = Vector3.Cross(up, Vector3.UnitY);
        axis = axis.LengthSquared() > 1e-6f ? Vector3.Normalize(axis) : Vector3.Normalize(forward);
        var w = b.AngularVelocity;
        // Spin about the world's vertical is set aside and put back unchanged, so the correction
        // does not steer the vehicle.
        var yawPart = Vector3.UnitY * w.Y;
        var tiltPart = w - yawPart;
        // A lean of 1 rad at strength 3 asks for 3 rad/s, doubled while righting and halved for a
        // small lean in flight.
        var wanted = axis * (tilt * flip.strength * (righting ? 2f : airborne && tilt <= limit ? 0.5f : 1f));
        var k = Mathx.Clamp01(flip.damping * dt);
        b.AngularVelocity = yawPart + Vector3.Lerp(tiltPart, wanted, k);
        // A vehicle on its roof needs room to turn over.
        if (righting && b.Velocity.Y < 1f) b.Velocity += Vector3.UnitY * (6f * dt);
    }

    private void Balance(float dt, Vector3 up, Vector3 forward)
    {
        if (balance == null || !balance.IsActiveAndEnabled || Body == null) return;
        var b = Body;
        var fh = new Vector3(forward.X, 0f, forward.Z);
        // A body pointing straight up or down has no heading to measure lean against.
        if (fh.LengthSquared() < 1e-6f) return;
        fh = Vector3.Normalize(fh);
        var rightH = Vector3.Cross(Vector3.UnitY, fh);
        var lean = MathF.Atan2(Vector3.Dot(up, rightH), Vector3.Dot(up, Vector3.UnitY));
        var w = b.AngularVelocity;
        var vf = Vector3.Dot(b.Velocity, fh);
        var maxLean = balance.maxLean * MathF.PI / 180f;
        // The lean at which gravity balances the turn: 10 m/s at 0.5 rad/s of yaw gives about 27
        // degrees. With no wheel on the ground the target is upright.
        var target = GroundedWheels > 0 ? Math.Clamp(MathF.Atan(vf * w.Y / MathF.Max(0.1f, -Physics.Gravity.Y)), -maxLean, maxLean) : 0f;
        balance.TargetLean = target * 180f / MathF.PI;
        // A positive spin about the forward axis leans the body left.
        var rate = -Vector3.Dot(w, fh);
        var wantedRate = balance.strength * (target - lean);
        // At the default response a 0.02 s step closes 24 percent of the gap, and the clamp
        // prevents overshoot.
        var change = (wantedRate - rate) * Mathx.Clamp01(balance.response * dt);
        b.AngularVelocity = w - fh * change;
    }

    protected internal override void OnLateUpdate()
    {
        if (!partsFound) return;
        var dt = Time.FrameDelta;
        foreach (var s in suspensions)
        {
            var w = s.Wheel;
            // A wheel on the suspension's own object is not posed, since that would move the pivot
            // itself.
            if (w == null || w.Transform == s.Transform) continue;
            var turn = w.AngularVelocity * dt * 180f / MathF.PI;
            // Limits the degrees drawn per frame, so at speed the visible spin can lag behind
            // AngularVelocity.
            var cap = MathF.Max(0f, w.maxDrawnSpin);
            w.SpinAngle = Mathx.Repeat360(w.SpinAngle + Math.Clamp(turn, -cap, cap));
            // OnDisable clears Grounded, so an inactive root uses the last stored length;
            // otherwise its wheels would drop to full travel.
            var down = w.Grounded || !IsActiveAndEnabled ? s.Length : MathF.Max(0f, s.travel);
            w.Transform.SetLocalPositionAndRotation(new Vector3(0f, -down, 0f), Quat.Euler(w.SpinAngle, s.SteerAngle, 0f));
        }
    }
}
