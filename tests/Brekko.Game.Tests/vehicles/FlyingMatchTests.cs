using Brekko.Game.Tests.Harness;

namespace Brekko.Game.Tests.vehicles;

/// <summary>
/// Real players and the parked flyers in one room: the pilot's client flies from the keys once it owns the
/// aircraft while the others draw it in place; an empty aircraft falls and parks on time, also when its pilot
/// left the room in flight.
/// </summary>
public sealed class FlyingMatchTests : IDisposable
{
    private const string Drive = "Brekko.Game.Tests.Scenes.DrivingDriver";
    private const string Fly = "Brekko.Game.Tests.Scenes.FlyingDriver";
    private const string MatchDriver = "Brekko.Game.Tests.Scenes.MatchDriver";
    private const int Heli = 24, Plane = 25, Horse = 26;

    private readonly NetMatch net = new(0, ["P_Player"]);

    public void Dispose()
    {
        net.Dispose();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    private HeadlessPlayer Enter()
    {
        var p = net.Join();
        p.Call(Fly, "Setup");
        net.QuickPlay(p, 0);
        p.Call("Brekko.Game.Tests.Scenes.CharacterDriver", "Script");
        p.Call(Fly, "FlyingSticksOn");
        return p;
    }

    private static T Ask<T>(HeadlessPlayer p, string member, params object[] args)
    {
        foreach (var driver in new[] { Fly, Drive })
        {
            var type = p.TypeOf(driver);
            if (args.Length == 0 && type.GetProperty(member) != null) return (T)p.Get(driver, member)!;
            if (type.GetMethod(member) != null) return (T)p.Call(driver, member, args)!;
        }
        throw new MissingMemberException(member);
    }

    private void Until(Func<bool> condition, string what, double seconds = 15) => net.Match.StepUntil(condition, what, seconds);

    private static void Keys(HeadlessPlayer p, params string[] keys) => p.Call(Drive, "Keys", (object)keys);

    private void GetIn(HeadlessPlayer p, int vehicle, float side = -2f)
    {
        p.Call(Drive, "WalkTo", vehicle, side);
        Until(() => Ask<bool>(p, "GetInShown"), $"{p.Name} is offered the get-in button");
        Keys(p, "E");
        net.Match.Step(2);
        Keys(p);
    }

    /// <summary>B takes the pilot seat and the view; A, the master, stays on foot.</summary>
    private (HeadlessPlayer A, HeadlessPlayer B) PilotIn(int aircraft = Heli)
    {
        var a = Enter();
        var b = Enter();
        net.UntilAllSee([a, b]);
        var ib = NetMatch.OwnId(b);
        GetIn(b, aircraft);
        Until(() => new[] { a, b }.All(p => Ask<int>(p, "SeatOf", aircraft, ib) == -1), "B pilots on every client");
        Until(() => Ask<bool>(b, "CarIsMine", aircraft) && Ask<bool>(b, "Simulated", aircraft), "B owns the aircraft and its body is simulated there");
        Until(() => !Ask<bool>(a, "CarIsMine", aircraft), "A no longer controls it");
        return (a, b);
    }

    /// <summary>Full throttle and the stick pulled back until the plane is this high, then cruise with the stick let go.</summary>
    private void TakeOff(HeadlessPlayer b, float height)
    {
        var ground = Ask<float[]>(b, "CarPosition", Plane)[1];
        Keys(b, "Space");
        net.Match.Step(60);
        Keys(b, "Space", "S");
        Until(() => Ask<float[]>(b, "CarPosition", Plane)[1] > ground + height, "the plane climbs");
        Keys(b);
        net.Match.Step(2);
    }

    /// <summary>Climbs from the keys until the helicopter is this high above where it stood.</summary>
    private void Climb(HeadlessPlayer b, float height)
    {
        var ground = Ask<float[]>(b, "CarPosition", Heli)[1];
        Keys(b, "Space");
        Until(() => Ask<float[]>(b, "CarPosition", Heli)[1] > ground + height, "the helicopter climbs");
        Keys(b);
    }

    [Fact]
    public void AFirstTimePilotFliesTheHelicopterFromTheKeysAndTheOthersDrawItInPlace()
    {
        var (a, b) = PilotIn();
        Assert.True(Ask<bool>(b, "HeliPanelShown") && Ask<bool>(b, "HeliFlyControlsShown"));
        Assert.True(Ask<bool>(b, "HeliRigOn"));
        Assert.False(Ask<bool>(b, "OnFootShown"));
        Assert.False(Ask<bool>(a, "Simulated", Heli), "the master's copy follows and is kinematic");
        Assert.True(Ask<bool>(a, "RotorSounds", Heli) && Ask<bool>(b, "RotorSounds", Heli));

        // Lift: at most the template's climb rate (6), never faster.
        Climb(b, 8f);
        // Forward stick held: nosed down 29 degrees, level in roll, flying at 12 x cos 29 along its heading.
        Keys(b, "W");
        net.Match.Step(150);
        var pitch = Ask<float[]>(b, "Euler", Heli)[0];
        Assert.InRange(pitch, 28f, 29.01f);
        var v = Ask<float[]>(b, "Velocity", Heli);
        Assert.InRange(MathF.Sqrt(v[0] * v[0] + v[2] * v[2]), 12f * MathF.Cos(29f * MathF.PI / 180f) - 0.2f, 12f * MathF.Cos(29f * MathF.PI / 180f) + 0.05f);
        Assert.InRange(v[1], -0.3f, 0.3f);
        // Everything let go: it hovers where it is.
        Keys(b);
        net.Match.Step(150);
        var hover = Ask<float[]>(b, "CarPosition", Heli);
        net.Match.Step(60);
        Assert.True(Distance(hover, Ask<float[]>(b, "CarPosition", Heli)) < 0.1f, "it hovers with the controls let go");
        Assert.InRange(Ask<float[]>(b, "Euler", Heli)[0], -0.2f, 0.2f);
        // The camera rig follows it in the air, behind and above.
        Assert.True(Ask<float[]>(b, "CameraPosition")[1] > hover[1], "the rig stands above the helicopter");
        Until(() => Distance(Ask<float[]>(a, "CarPosition", Heli), hover) < 0.3f, "A draws the helicopter where B flies it");
        Assert.True(Distance(Ask<float[]>(a, "PositionOf", NetMatch.OwnId(b)), hover) < 3f, "A shows B in the helicopter");
    }

    [Fact]
    public void ALeftHelicopterFallsAndIsParkedLevelSixSecondsLater()
    {
        var (a, b) = PilotIn();
        Climb(b, 4f);
        Keys(b, "W", "D");
        net.Match.Step(60);
        Keys(b, "E");
        net.Match.Step(1);
        var left = Ask<float>(b, "Now");
        Keys(b);
        Until(() => !Ask<bool>(b, "InCar", NetMatch.OwnId(b)), "B is on foot");
        Assert.False(Ask<bool>(b, "RotorSounds", Heli));
        // Until the check the owner's body stays simulated: the empty helicopter falls.
        var parkedAt = float.NaN;
        Until(() =>
        {
            if (!Ask<bool>(b, "Simulated", Heli)) parkedAt = Ask<float>(b, "Now");
            return !float.IsNaN(parkedAt);
        }, "the owner parks the helicopter", 10);
        Assert.InRange(parkedAt - left, 5.9f, 6.2f);
        var e = Ask<float[]>(b, "Euler", Heli);
        Assert.True(Level(e[0]) && Level(e[2]), $"parked level, not at {e[0]}, {e[2]}");
        Assert.True(Ask<float[]>(b, "CarPosition", Heli)[1] < 1f, "it came down before it was parked");
        var parked = Ask<float[]>(b, "CarPosition", Heli);
        Until(() => Distance(Ask<float[]>(a, "CarPosition", Heli), parked) < 0.3f, "A draws it parked in the same place");
    }

    [Theory]
    [InlineData(Heli, 6f)]
    [InlineData(Plane, 5f)]
    public void APilotWhoLeavesTheRoomInFlightLeavesTheAircraftToComeDownAndPark(int aircraft, float parkAfter)
    {
        var (a, b) = PilotIn(aircraft);
        if (aircraft == Heli)
        {
            Climb(b, 10f);
            Keys(b, "W");
            net.Match.Step(90);
        }
        else TakeOff(b, 10f);
        var high = Ask<float[]>(b, "CarPosition", aircraft);
        Until(() => Ask<float[]>(a, "CarPosition", aircraft)[1] > high[1] - 3f, "A draws the aircraft up high");
        b.Call(MatchDriver, "Leave");
        Until(() => Ask<int>(a, "DriverOf", aircraft) == 0, "the pilot seat is free on A", 20);
        var left = Ask<float>(a, "Now");
        var seenAt = Ask<float[]>(a, "CarPosition", aircraft);
        // A, the master, now controls it: it carries on and comes down rather than hanging where it was last drawn.
        Until(() => Ask<bool>(a, "CarIsMine", aircraft) && Ask<bool>(a, "Simulated", aircraft), "A simulates the empty aircraft", 5);
        var parkedAt = float.NaN;
        Until(() =>
        {
            if (!Ask<bool>(a, "Simulated", aircraft)) parkedAt = Ask<float>(a, "Now");
            return !float.IsNaN(parkedAt);
        }, "A parks it", 10);
        Assert.InRange(parkedAt - left, parkAfter - 0.2f, parkAfter + 0.5f);
        var parked = Ask<float[]>(a, "CarPosition", aircraft);
        Assert.True(parked[1] < seenAt[1] - 5f, $"it came down from {seenAt[1]} to {parked[1]} before it was parked");
    }

    [Fact]
    public void APilotFliesThePlaneFromTheKeysWhileAPassengersKeysFlyNothing()
    {
        var (a, b) = PilotIn(Plane);
        var c = Enter();
        net.UntilAllSee([a, b, c]);
        int ib = NetMatch.OwnId(b), ic = NetMatch.OwnId(c);
        GetIn(c, Plane, 2f);
        Until(() => new[] { a, b, c }.All(p => Ask<int>(p, "SeatOf", Plane, ic) == 0), "C rides in the plane everywhere");
        Assert.True(Ask<bool>(b, "PlanePanelShown") && Ask<bool>(b, "PlaneFlyControlsShown") && Ask<bool>(b, "PlaneRigOn"));
        Assert.True(Ask<bool>(c, "PlanePanelShown") && Ask<bool>(c, "PlaneRigOn"));
        Assert.False(Ask<bool>(c, "PlaneFlyControlsShown"), "a passenger has no flying controls");

        // The passenger holds the throttle and the stick: its copy of the plane is not pushed, nor is the pilot's plane.
        var parked = Ask<float[]>(b, "CarPosition", Plane);
        Keys(c, "Space", "W", "D");
        net.Match.Step(60);
        Keys(c);
        Assert.Equal(0f, Ask<float>(c, "Throttle", Plane));
        Assert.True(Distance(Ask<float[]>(b, "CarPosition", Plane), parked) < 0.2f, "the passenger's keys move nothing");
        Assert.True(Distance(Ask<float[]>(c, "CarPosition", Plane), parked) < 0.2f, "nor on the passenger's own copy");

        // The pilot's throttle: full while held, then cruise.
        TakeOff(b, 6f);
        Assert.Equal(PlaneCruise, Ask<float>(b, "Throttle", Plane));
        var from = Ask<float[]>(b, "CarPosition", Plane);
        net.Match.Step(120);
        var to = Ask<float[]>(b, "CarPosition", Plane);
        Assert.True(Distance(from, to) > 2f * 22f * 0.8f * 0.7f, "it flies on at cruise");
        // Rolled right it turns right: the heading grows.
        var heading = Ask<float[]>(b, "Euler", Plane)[1];
        Keys(b, "D");
        net.Match.Step(40);
        Keys(b);
        net.Match.Step(30);
        var turned = Mathx(Ask<float[]>(b, "Euler", Plane)[1] - heading);
        Assert.True(turned > 2f, $"the banked plane turned right by {turned} degrees");
        // Let go, it levels itself after a second.
        net.Match.Step(240);
        var e = Ask<float[]>(b, "Euler", Plane);
        Assert.True(Level(e[2], 3f), $"the roll levels out, not {e[2]}");
        var flying = Ask<float[]>(b, "CarPosition", Plane);
        Until(() => Distance(Ask<float[]>(a, "CarPosition", Plane), Ask<float[]>(b, "CarPosition", Plane)) < 4f, "A draws the plane where B flies it");
        Assert.True(Distance(Ask<float[]>(c, "PositionOf", ic), Ask<float[]>(c, "CarPosition", Plane)) < 3f, "the passenger rides along");
        Assert.True(flying[1] > parked[1] + 3f);
    }

    [Fact]
    public void AnEmptyPlaneGlidesAtItsLastThrottleAndIsParkedFiveSecondsLater()
    {
        var (a, b) = PilotIn(Plane);
        TakeOff(b, 8f);
        net.Match.Step(60);
        Keys(b, "E");
        net.Match.Step(1);
        Keys(b);
        var left = Ask<float>(b, "Now");
        Until(() => !Ask<bool>(b, "InCar", NetMatch.OwnId(b)), "B is on foot");
        var v = Ask<float[]>(b, "Velocity", Plane);
        // Left at cruise: it glides on along its nose at 0.8 of its 22 a second, and gravity takes it from there.
        Assert.InRange(MathF.Sqrt(v[0] * v[0] + v[1] * v[1] + v[2] * v[2]), 22f * PlaneCruise * 0.9f, 22f * PlaneCruise * 1.15f);
        var glideFrom = Ask<float[]>(b, "CarPosition", Plane);
        var parkedAt = float.NaN;
        Until(() =>
        {
            if (!Ask<bool>(b, "Simulated", Plane)) parkedAt = Ask<float>(b, "Now");
            return !float.IsNaN(parkedAt);
        }, "the owner parks the plane", 10);
        Assert.InRange(parkedAt - left, 4.9f, 5.2f);
        var parked = Ask<float[]>(b, "CarPosition", Plane);
        Assert.True(parked[1] < glideFrom[1], "it glided down");
        Assert.True(Distance(parked, glideFrom) > 10f, "it glided on");
        Until(() => Distance(Ask<float[]>(a, "CarPosition", Plane), parked) < 0.5f, "A draws it parked in the same place");
    }

    [Fact]
    public void ARiderRidesTheHorseAtElevenUnitsASecondItsWalkSeenByOthersAndItDiesWithItsClip()
    {
        var a = Enter();
        var b = Enter();
        net.UntilAllSee([a, b]);
        var ib = NetMatch.OwnId(b);
        GetIn(b, Horse);
        Until(() => new[] { a, b }.All(p => Ask<int>(p, "SeatOf", Horse, ib) == -1) && Ask<bool>(b, "CarIsMine", Horse), "B rides the horse it owns");
        Assert.True(Ask<bool>(b, "HorsePanelShown") && Ask<bool>(b, "HorseRigOn"));
        Assert.False(Ask<bool>(a, "Walking", Horse));

        Keys(b, "W");
        net.Match.Step(30);
        var from = Ask<float[]>(b, "CarPosition", Horse);
        net.Match.Step(60);
        var to = Ask<float[]>(b, "CarPosition", Horse);
        var flat = MathF.Sqrt((to[0] - from[0]) * (to[0] - from[0]) + (to[2] - from[2]) * (to[2] - from[2]));
        Assert.InRange(flat, 10.5f, 11.2f);
        Until(() => Ask<bool>(a, "Walking", Horse), "A sees the horse walk");
        Assert.True(Ask<bool>(b, "Walking", Horse));
        Keys(b);
        Until(() => !Ask<bool>(a, "Walking", Horse) && !Ask<bool>(b, "Walking", Horse), "it stands still everywhere");
        Assert.True(Distance(Ask<float[]>(a, "CarPosition", Horse), Ask<float[]>(b, "CarPosition", Horse)) < 0.3f);

        // Hit points gone: the rider lands on foot, the horse plays its death everywhere and is gone 2.5 s later.
        a.Call(Drive, "Damage", Horse, 5000f);
        Until(() => new[] { a, b }.All(p => Ask<bool>(p, "Dying", Horse)), "the horse dies everywhere");
        Assert.False(Ask<bool>(b, "InCar", ib));
        var died = Ask<float>(b, "Now");
        Until(() => new[] { a, b }.All(p => !Ask<bool>(p, "Exists", Horse)), "the horse is removed everywhere", 10);
        Assert.InRange(Ask<float>(b, "Now") - died, 2.3f, 3.5f);
    }

    [Theory]
    [InlineData(Heli, 900f, 2.7f)]
    [InlineData(Plane, 800f, 2.7f)]
    public void DamageSetsTheAircraftOnFireAndItsCrashPutsThePilotOnFootBeforeItGoes(int aircraft, float maxHp, float goneAfter)
    {
        var (a, b) = PilotIn(aircraft);
        var ib = NetMatch.OwnId(b);
        a.Call(Drive, "Damage", aircraft, maxHp * 0.75f);
        Until(() => new[] { a, b }.All(p => Ask<bool>(p, "Burning", aircraft)), "it burns at a quarter of its hit points everywhere");
        Assert.All(new[] { a, b }, p => Assert.Equal(maxHp * 0.25f, Ask<float>(p, "HpOf", aircraft)));
        a.Call(Drive, "Damage", aircraft, 5000f);
        Until(() => new[] { a, b }.All(p => Ask<bool>(p, "Crashed", aircraft)), "the crash everywhere");
        var crashed = Ask<float>(b, "Now");
        Until(() => new[] { a, b }.All(p => !Ask<bool>(p, "InCar", ib)), "the pilot is on foot everywhere");
        Until(() => new[] { a, b }.All(p => Ask<bool>(p, "Exploded", aircraft)), "the explosion everywhere");
        Assert.True(Ask<bool>(b, "Alive", ib));
        Assert.False(Ask<bool>(b, "HeliRigOn") || Ask<bool>(b, "PlaneRigOn"));
        Until(() => new[] { a, b }.All(p => !Ask<bool>(p, "Exists", aircraft)), "the wreck is gone everywhere", 10);
        Assert.InRange(Ask<float>(b, "Now") - crashed, goneAfter - 0.1f, goneAfter + 1f);
    }

    private const float PlaneCruise = 0.8f;

    private static float Mathx(float degrees) => ((degrees % 360f) + 540f) % 360f - 180f;

    private static bool Level(float degrees, float within = 0.5f) => MathF.Abs(Mathx(degrees)) < within;

    private static float Distance(float[] p, float[] q) =>
        MathF.Sqrt((p[0] - q[0]) * (p[0] - q[0]) + (p[1] - q[1]) * (p[1] - q[1]) + (p[2] - q[2]) * (p[2] - q[2]));
}
