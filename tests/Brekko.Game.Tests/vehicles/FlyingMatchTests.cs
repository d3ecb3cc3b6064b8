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
    private const int Heli = 23;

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

    /// <summary>B takes the helicopter's pilot seat and the view; A, the master, stays on foot.</summary>
    private (HeadlessPlayer A, HeadlessPlayer B) PilotInHeli()
    {
        var a = Enter();
        var b = Enter();
        net.UntilAllSee([a, b]);
        var ib = NetMatch.OwnId(b);
        GetIn(b, Heli);
        Until(() => new[] { a, b }.All(p => Ask<int>(p, "SeatOf", Heli, ib) == -1), "B flies the helicopter on every client");
        Until(() => Ask<bool>(b, "CarIsMine", Heli) && Ask<bool>(b, "Simulated", Heli), "B owns the helicopter and its body is simulated there");
        return (a, b);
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
        var (a, b) = PilotInHeli();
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
        var (a, b) = PilotInHeli();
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

    [Fact]
    public void APilotWhoLeavesTheRoomInFlightLeavesTheHelicopterToFallAndPark()
    {
        var (a, b) = PilotInHeli();
        Climb(b, 10f);
        Keys(b, "W");
        net.Match.Step(90);
        var high = Ask<float[]>(b, "CarPosition", Heli);
        Until(() => Distance(Ask<float[]>(a, "CarPosition", Heli), high) < 3f, "A draws the helicopter up high");
        b.Call(MatchDriver, "Leave");
        Until(() => Ask<int>(a, "DriverOf", Heli) == 0, "the pilot seat is free on A", 20);
        var left = Ask<float>(a, "Now");
        // A, the master, now controls it: it carries on the fall rather than hanging where it was last drawn.
        Until(() => Ask<bool>(a, "CarIsMine", Heli) && Ask<bool>(a, "Simulated", Heli), "A simulates the empty helicopter", 5);
        Until(() => Ask<float[]>(a, "CarPosition", Heli)[1] < 1f, "the helicopter comes down on A", 6);
        Until(() => !Ask<bool>(a, "Simulated", Heli), "A parks it", 8);
        Assert.InRange(Ask<float>(a, "Now") - left, 5.8f, 6.5f);
    }

    private static bool Level(float degrees) => MathF.Abs(degrees) < 0.5f || MathF.Abs(degrees - 360f) < 0.5f;

    private static float Distance(float[] p, float[] q) =>
        MathF.Sqrt((p[0] - q[0]) * (p[0] - q[0]) + (p[1] - q[1]) * (p[1] - q[1]) + (p[2] - q[2]) * (p[2] - q[2]));
}
