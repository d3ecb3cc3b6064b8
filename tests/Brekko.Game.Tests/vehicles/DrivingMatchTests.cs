using Brekko.Game.Tests.Harness;

namespace Brekko.Game.Tests.vehicles;

/// <summary>
/// Real players and parked vehicles in one room: seats granted by the vehicle's controller, driving from the
/// keys on the driver's client while the others draw the car, hit points, burning and the crash, run-overs,
/// late joiners and leavers, and calls from players who have no say.
/// </summary>
public sealed class DrivingMatchTests : IDisposable
{
    private const string Drive = "Brekko.Game.Tests.Scenes.DrivingDriver";
    private const string MatchDriver = "Brekko.Game.Tests.Scenes.MatchDriver";
    private const int PvP = 0;
    private const int Car = 20, Bike = 21, Kart = 22;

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
        p.Call(Drive, "Setup");
        net.QuickPlay(p, PvP);
        p.Call("Brekko.Game.Tests.Scenes.CharacterDriver", "Script");
        return p;
    }

    private static T Ask<T>(HeadlessPlayer p, string member, params object[] args) =>
        args.Length == 0 && p.TypeOf(Drive).GetProperty(member) != null ? (T)p.Get(Drive, member)! : (T)p.Call(Drive, member, args)!;

    private void Until(Func<bool> condition, string what, double seconds = 15) => net.Match.StepUntil(condition, what, seconds);

    private static void Keys(HeadlessPlayer p, params string[] keys) => p.Call(Drive, "Keys", (object)keys);

    /// <summary>Walks to the vehicle, waits for the get-in button and presses E for one frame.</summary>
    private void GetIn(HeadlessPlayer p, int car, float side = -2f)
    {
        p.Call(Drive, "WalkTo", car, side);
        Until(() => Ask<bool>(p, "GetInShown"), $"{p.Name} is offered the get-in button");
        Keys(p, "E");
        net.Match.Step(2);
        Keys(p);
    }

    [Fact]
    public void AFirstTimeDriverDrivesFromTheKeysAndTheOthersDrawTheCarMoving()
    {
        var a = Enter();
        var b = Enter();
        var players = new[] { a, b };
        net.UntilAllSee(players);
        int ia = NetMatch.OwnId(a), ib = NetMatch.OwnId(b);

        // B is not the master: the car's controller grants the seat and hands B the car.
        GetIn(b, Car);
        Until(() => players.All(p => Ask<int>(p, "SeatOf", Car, ib) == -1), "B drives on every client");
        Until(() => Ask<bool>(b, "CarIsMine", Car) && Ask<bool>(b, "PhysicsOn", Car), "B owns the car and its physics runs");
        Assert.False(Ask<bool>(a, "CarIsMine", Car));
        Assert.True(Ask<bool>(b, "PanelShown"));
        Assert.True(Ask<bool>(b, "DriveControlsShown"));
        Assert.False(Ask<bool>(b, "OnFootShown"));
        Assert.True(Ask<bool>(b, "CarRigOn"));
        Assert.False(Ask<bool>(b, "CapsuleOn", ib));

        var start = Ask<float[]>(a, "CarPosition", Car);
        Keys(b, "W");
        Until(() => Ask<float>(b, "CarSpeed", Car) > 5f, "B's car speeds up");
        net.Match.Step(30);
        Keys(b);
        var driven = Ask<float[]>(b, "CarPosition", Car);
        Assert.True(Distance(driven, start) > 3f, "the car moved on the driver's client");
        // A draws the car behind the stream's smoothing, and the driver sits in it there.
        Until(() => Distance(Ask<float[]>(a, "CarPosition", Car), start) > 3f, "A draws the car moving");
        var seat = Ask<float[]>(a, "PositionOf", ib);
        Assert.True(Distance(seat, Ask<float[]>(a, "CarPosition", Car)) < 2f, "A shows B in the car");
    }

    private static float Distance(float[] p, float[] q) =>
        MathF.Sqrt((p[0] - q[0]) * (p[0] - q[0]) + (p[1] - q[1]) * (p[1] - q[1]) + (p[2] - q[2]) * (p[2] - q[2]));
}
