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
    private const int Car = 20, Bike = 21, Kart = 22, Police = 23;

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
        Until(() => !Ask<bool>(a, "CarIsMine", Car), "A no longer controls the car");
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

        // The engine sounds higher on the way: with the revs on the driver's client, with the stream's moving
        // byte on the watcher's.
        Keys(b, "W");
        Until(() => Ask<float>(b, "EnginePitch", Car) > 1.2f, "the driver's engine revs up");
        Until(() => Ask<float>(a, "EnginePitch", Car) > 1.0f, "the watcher hears the car moving");
        // Spinning off and a handbrake turn at speed slide the tyres, which leave marks on the ground.
        var marks = Ask<int>(b, "TyreMarkPoints", Car);
        Assert.True(marks > 0, "the start left marks");
        Keys(b, "W", "A", "Space");
        Until(() => Ask<int>(b, "TyreMarkPoints", Car) > marks + 4, "the sliding tyres leave marks");
        Keys(b);
    }

    [Fact]
    public void SpaceIsTheHandbrakeWhileSeatedAndNeverAJump()
    {
        var a = Enter();
        int ia = NetMatch.OwnId(a);
        GetIn(a, Car);
        Until(() => Ask<int>(a, "SeatOf", Car, ia) == -1 && Ask<bool>(a, "CarIsMine", Car), "A drives");
        Keys(a, "W");
        Until(() => Ask<float>(a, "CarSpeed", Car) > 3f, "the car speeds up");
        Assert.Equal(0f, Ask<float>(a, "CarHandbrake", Car));
        var seated = Ask<float[]>(a, "PositionOf", ia)[1] - Ask<float[]>(a, "CarPosition", Car)[1];
        Keys(a, "W", "Space");
        net.Match.Step(20);
        Assert.Equal(1f, Ask<float>(a, "CarHandbrake", Car));
        Assert.Equal(-1, Ask<int>(a, "SeatOf", Car, ia));
        Assert.False(Ask<bool>(a, "OnFootShown"));
        var held = Ask<float[]>(a, "PositionOf", ia)[1] - Ask<float[]>(a, "CarPosition", Car)[1];
        Assert.Equal(seated, held, 1);
        Keys(a, "W");
        net.Match.Step(5);
        Assert.Equal(0f, Ask<float>(a, "CarHandbrake", Car));
        Keys(a);
    }

    [Fact]
    public void TwoPlayersPressingGetInTogetherGiveOneDriverAndThePassengerNoDrivingControls()
    {
        var a = Enter();
        var b = Enter();
        var c = Enter();
        var players = new[] { a, b, c };
        net.UntilAllSee(players);
        int ib = NetMatch.OwnId(b), ic = NetMatch.OwnId(c);

        // B and C press get-in in the same frame, both asking for the free driver seat.
        b.Call(Drive, "WalkTo", Car, -2f);
        c.Call(Drive, "WalkTo", Car, 2f);
        Until(() => Ask<bool>(b, "GetInShown") && Ask<bool>(c, "GetInShown"), "both are offered the get-in button");
        Keys(b, "E");
        Keys(c, "E");
        net.Match.Step(2);
        Keys(b);
        Keys(c);
        Until(() => players.All(p => Ask<int>(p, "DriverOf", Car) != 0), "the car has a driver everywhere");
        net.Match.Step(30);
        var driver = Ask<int>(a, "DriverOf", Car);
        Assert.Contains(driver, new[] { ib, ic });
        var loser = driver == ib ? c : b;
        var loserId = driver == ib ? ic : ib;
        foreach (var p in players)
        {
            Assert.Equal(driver, Ask<int>(p, "DriverOf", Car));
            Assert.False(Ask<bool>(p, "InCar", loserId), $"{p.Name} shows the loser on foot");
        }
        // The loser keeps the on-foot view and controls.
        Assert.True(Ask<bool>(loser, "OnFootShown"));
        Assert.False(Ask<bool>(loser, "CarRigOn"));

        // Pressing again it becomes a passenger: gun and camera gestures only, no pedals or steering.
        GetIn(loser, Car, driver == ib ? 2f : -2f);
        Until(() => players.All(p => Ask<int>(p, "SeatOf", Car, loserId) == 0), "the loser sits in the first passenger seat everywhere");
        Assert.True(Ask<bool>(loser, "PanelShown"));
        Assert.False(Ask<bool>(loser, "DriveControlsShown"));
        Assert.True(Ask<bool>(loser, "RigAsPassenger"));
        Keys(loser, "W");
        net.Match.Step(30);
        Keys(loser);
        Assert.Equal(0f, Ask<float>(loser, "CarAccel", Car));
        Assert.True(Ask<float>(driver == ib ? b : c, "CarSpeed", Car) < 0.5f, "a passenger's keys do not drive the car");
    }

    [Fact]
    public void DamageBurnsTheCarAndItsCrashLeavesTheWholeCrewOnFootAndAlive()
    {
        var a = Enter();
        var b = Enter();
        var c = Enter();
        var players = new[] { a, b, c };
        net.UntilAllSee(players);
        int ib = NetMatch.OwnId(b), ic = NetMatch.OwnId(c);
        GetIn(b, Bike);
        Until(() => players.All(p => Ask<int>(p, "SeatOf", Bike, ib) == -1), "B rides the bike");
        GetIn(c, Bike, 2f);
        Until(() => players.All(p => Ask<int>(p, "SeatOf", Bike, ic) == 0), "C rides pillion");

        // A hits the bike; the bike's controller (now B) lowers its hit points and tells everyone.
        a.Call(Drive, "Damage", Bike, 100f);
        Until(() => players.All(p => Ask<float>(p, "HpOf", Bike) == 300f), "every client shows 300 of 400");
        Assert.False(Ask<bool>(a, "Burning", Bike));
        a.Call(Drive, "Damage", Bike, 180f);
        Until(() => players.All(p => Ask<bool>(p, "Burning", Bike)), "the bike burns at 30 percent everywhere");

        // The last hit: every client puts both riders on foot, alive, and the bike goes.
        a.Call(Drive, "Damage", Bike, 5000f);
        Until(() => players.All(p => Ask<bool>(p, "Crashed", Bike)), "the crash everywhere");
        Until(() => players.All(p => !Ask<bool>(p, "InCar", ib) && !Ask<bool>(p, "InCar", ic)), "both riders on foot everywhere");
        Until(() => players.All(p => !Ask<bool>(p, "Exists", Bike)), "the bike is gone everywhere", 10);
        foreach (var p in players)
        {
            Assert.True(Ask<bool>(p, "Alive", ib) && Ask<bool>(p, "Alive", ic), $"{p.Name} shows both riders alive");
            Assert.True(Ask<float[]>(p, "PositionOf", ib).Length == 3 && Ask<float[]>(p, "PositionOf", ic).Length == 3);
        }
        Assert.True(Ask<bool>(b, "CapsuleOn", ib) && Ask<bool>(c, "CapsuleOn", ic));
        Assert.True(Ask<bool>(b, "OnFootShown") && Ask<bool>(c, "OnFootShown"));
        Assert.False(Ask<bool>(b, "CarRigOn") || Ask<bool>(c, "CarRigOn"));
    }

    [Fact]
    public void DamageTheControllerTakesWhileItHandsTheCarToItsNewDriverCountsOnceEverywhere()
    {
        var a = Enter();
        var b = Enter();
        var c = Enter();
        var players = new[] { a, b, c };
        net.UntilAllSee(players);
        int ib = NetMatch.OwnId(b);
        var bActor = Ask<int>(b, "Actor");
        Assert.True(Ask<bool>(a, "CarIsMine", Car), "the master controls the parked car");

        // B asks for the driver seat; A grants it and sends the car on to B. Before the server's word comes back
        // A still decides, and a hit lands on it then.
        b.Call(Drive, "WalkTo", Car, -2f);
        Until(() => Ask<bool>(b, "GetInShown"), "B is offered the get-in button");
        // The button clicks as the key comes up: B alone steps through the press.
        Keys(b, "E");
        b.Step(1f / 60f);
        b.Step(1f / 60f);
        Keys(b);
        // C's hit goes out behind B's request, so A mostly meets it after it has granted the seat: A's answer is
        // refused everywhere, and C sends the hit again to B. Met earlier or later, it counts once all the same.
        b.Step(1f / 60f);
        Thread.Sleep(100);
        c.Call(Drive, "Damage", Car, 20f);
        c.Step(1f / 60f);
        Thread.Sleep(100);
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!(Ask<int>(a, "DriverOf", Car) == ib && Ask<bool>(a, "CarIsMine", Car)))
        {
            Assert.True(DateTime.UtcNow < deadline, "A never granted B the seat while it still controlled the car");
            b.Step(1f / 60f);
            c.Step(1f / 60f);
            a.Step(1f / 60f);
            Thread.Sleep(1);
        }
        a.Call(Drive, "Damage", Car, 150f);
        Until(() => players.All(p => Ask<int>(p, "OwnerOf", Car) == bActor) && Ask<bool>(b, "CarIsMine", Car), "B controls the car everywhere");
        Until(() => players.All(p => Ask<float>(p, "HpOf", Car) == 630f), "630 of 800 everywhere");
        // And only once: nothing more arrives later.
        net.Match.Step(60);
        Assert.All(players, p => Assert.Equal(630f, Ask<float>(p, "HpOf", Car)));
        // A hit after the hand-over counts once too, through the new controller.
        c.Call(Drive, "Damage", Car, 50f);
        Until(() => players.All(p => Ask<float>(p, "HpOf", Car) == 580f), "580 of 800 everywhere");
        net.Match.Step(60);
        Assert.All(players, p => Assert.Equal(580f, Ask<float>(p, "HpOf", Car)));
        Assert.All(players, p => Assert.Equal(0, Ask<int>(p, "UnansweredHits", Car)));
    }

    [Fact]
    public void HitsAsTheDriverLeavesTheRoomCountOnceTheOneItTookAndTheOnesSentAfterItWent()
    {
        var a = Enter();
        var b = Enter();
        var c = Enter();
        var players = new[] { a, b, c };
        net.UntilAllSee(players);
        int ib = NetMatch.OwnId(b);
        GetIn(b, Car);
        Until(() => players.All(p => Ask<int>(p, "SeatOf", Car, ib) == -1) && Ask<bool>(b, "CarIsMine", Car), "B drives its car");

        // C hits the car; B, its controller, takes the hit and leaves the room at once, before C has heard of either.
        c.Call(Drive, "Damage", Car, 100f);
        c.Step(1f / 60f);
        StepAlone(b, () => Ask<float>(b, "HpOf", Car) == 700f, "B takes the hit");
        b.Call(MatchDriver, "Leave");
        StepAlone(b, () => (bool)b.Get(MatchDriver, "OutOfRoom")!, "the server has taken B out");
        // A and C still see B in control: these hits go to a player the room no longer has. A, the master, is
        // the one that takes the car over.
        a.Call(Drive, "Damage", Car, 50f);
        c.Call(Drive, "Damage", Car, 30f);

        var stay = new[] { a, c };
        Until(() => stay.All(p => Ask<int>(p, "OwnerOf", Car) == 0) && Ask<bool>(a, "CarIsMine", Car), "the master controls the car");
        // The hit B took counts once, the two sent after it went reach the master: 800 - 100 - 50 - 30.
        Until(() => stay.All(p => Ask<float>(p, "HpOf", Car) == 620f), "620 of 800 everywhere");
        net.Match.Step(60);
        Assert.All(stay, p => Assert.Equal(620f, Ask<float>(p, "HpOf", Car)));
        Assert.All(stay, p => Assert.Equal(0, Ask<int>(p, "UnansweredHits", Car)));
    }

    /// <summary>Steps one player alone (the others hear nothing meanwhile) until the condition holds.</summary>
    private static void StepAlone(HeadlessPlayer p, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting for: {what}");
            p.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void ForgedHitPointsNegativeDamageAStrangersBoostAndAnOwnershipGrabChangeNothing()
    {
        var a = Enter();
        var b = Enter();
        var c = Enter();
        var players = new[] { a, b, c };
        net.UntilAllSee(players);
        int ib = NetMatch.OwnId(b);
        GetIn(b, Car);
        Until(() => players.All(p => Ask<int>(p, "SeatOf", Car, ib) == -1) && Ask<bool>(b, "CarIsMine", Car), "B drives its car");
        var bActor = Ask<int>(b, "Actor");

        // C is neither the controller nor the driver.
        c.Call(Drive, "SendCall", Car, "UpdateHp", new object[] { (short)1 });
        c.Call(Drive, "SendCall", Car, "UpdateHp", new object[] { (short)0 });
        c.Call(Drive, "SendToController", Car, "ApplyDamageRPC", new object[] { (short)-500, 1 });
        c.Call(Drive, "SendToController", Car, "ApplyDamageRPC", new object[] { (short)30000, 1 });
        c.Call(Drive, "SendCall", Car, "StartBoostR", Array.Empty<object>());
        c.Call(Drive, "SendCall", Car, "StartBibikR", Array.Empty<object>());
        c.Call(Drive, "RequestOwnership", Car);
        net.Match.Step(60);
        foreach (var p in players)
        {
            Assert.Equal(800f, Ask<float>(p, "HpOf", Car));
            Assert.False(Ask<bool>(p, "Crashed", Car));
            Assert.False(Ask<bool>(p, "Boosting", Car));
            Assert.False(Ask<bool>(p, "HornOn", Car));
            Assert.Equal(bActor, Ask<int>(p, "OwnerOf", Car));
            Assert.Equal(ib, Ask<int>(p, "DriverOf", Car));
        }

        // The driver's own horn and boost work, on every client.
        Keys(b, "H", "LeftShift");
        Until(() => players.All(p => Ask<bool>(p, "HornOn", Car)), "B's horn sounds everywhere");
        Assert.True(Ask<bool>(b, "Boosting", Car));
        Keys(b);
        Until(() => players.All(p => !Ask<bool>(p, "HornOn", Car)), "the horn stops");
    }

    [Fact]
    public void ALateJoinerSeesSeatsAndHitPointsAndALeaversSeatIsFreed()
    {
        var a = Enter();
        var b = Enter();
        var players = new List<HeadlessPlayer> { a, b };
        net.UntilAllSee(players);
        int ia = NetMatch.OwnId(a), ib = NetMatch.OwnId(b);
        GetIn(b, Car);
        Until(() => players.All(p => Ask<int>(p, "SeatOf", Car, ib) == -1), "B drives");
        GetIn(a, Car, 2f);
        Until(() => players.All(p => Ask<int>(p, "SeatOf", Car, ia) == 0), "A rides with B");
        b.Call(Drive, "Damage", Car, 200f);
        Until(() => players.All(p => Ask<float>(p, "HpOf", Car) == 600f), "the car at 600 everywhere");

        var c = Enter();
        players.Add(c);
        net.UntilAllSee(players);
        Until(() => Ask<int>(c, "SeatOf", Car, ib) == -1 && Ask<int>(c, "SeatOf", Car, ia) == 0, "the late joiner sees driver and passenger seated");
        Until(() => Ask<float>(c, "HpOf", Car) == 600f, "the late joiner learns the hit points");

        // The driver's player leaves the room: every client that stays frees the driver seat.
        b.Call(MatchDriver, "Leave");
        Until(() => new[] { a, c }.All(p => Ask<int>(p, "DriverOf", Car) == 0), "the driver seat is free again", 20);
        Assert.Equal(0, Ask<int>(c, "SeatOf", Car, ia));
    }

    [Fact]
    public void ARunOverHurtsTheVictimAndCreditsTheDriver()
    {
        var a = Enter();
        var b = Enter();
        var players = new[] { a, b };
        net.UntilAllSee(players);
        int ia = NetMatch.OwnId(a), ib = NetMatch.OwnId(b);
        GetIn(b, Kart);
        Until(() => Ask<int>(b, "SeatOf", Kart, ib) == -1 && Ask<bool>(b, "PhysicsOn", Kart), "B drives the kart");
        // A stands in the kart's way, 14 units ahead.
        var at = Ask<float[]>(a, "CarPosition", Kart);
        a.Call(Drive, "StandAt", at[0], 0.1f, at[2] + 14f);
        // Drawn 0.2 s of real time behind: the frames here run faster than the clock.
        for (var i = 0; i < 100 && Distance(Ask<float[]>(b, "PositionOf", ia), Ask<float[]>(a, "PositionOf", ia)) > 0.5f; i++)
        {
            net.Match.Step(2);
            Thread.Sleep(30);
        }
        Keys(b, "W");
        Until(() => Ask<int>(a, "HitPointsOf", ia) < 100, "the kart hurts A", 20);
        Keys(b);
        Until(() => players.All(p => Ask<int>(p, "HitPointsOf", ia) == 50), "A at 50 everywhere");
        // The hit names the driver, so a kill by the car counts for its driver.
        Assert.Equal(ib, Ask<int>(a, "LastDamagedBy", ia));
    }

    [Fact]
    public void ACarTakesItsRidersHitsWhileABikerTakesThemAndDiesOffTheBike()
    {
        var a = Enter();
        var b = Enter();
        var c = Enter();
        var players = new[] { a, b, c };
        net.UntilAllSee(players);
        int ib = NetMatch.OwnId(b), ic = NetMatch.OwnId(c);
        GetIn(c, Car);
        GetIn(b, Bike);
        Until(() => players.All(p => Ask<int>(p, "SeatOf", Car, ic) == -1 && Ask<int>(p, "SeatOf", Bike, ib) == -1), "C drives the car and B rides the bike");

        // A shoots the car's driver: the car takes it.
        a.Call(Drive, "HitCharacter", ic, 60f);
        Until(() => players.All(p => Ask<float>(p, "HpOf", Car) == 740f), "the car at 740 everywhere");
        Assert.Equal(100, Ask<int>(c, "HitPointsOf", ic));

        // The biker takes its own hits, and dies off the bike: on foot everywhere, the bike free again.
        a.Call(Drive, "HitCharacter", ib, 150f);
        Until(() => players.All(p => Ask<int>(p, "HitPointsOf", ib) == 0), "B dead everywhere");
        Until(() => players.All(p => !Ask<bool>(p, "InCar", ib) && Ask<int>(p, "DriverOf", Bike) == 0), "B off the bike everywhere");
        Assert.Equal(400f, Ask<float>(a, "HpOf", Bike));
        Assert.False(Ask<bool>(b, "CarRigOn"));
    }

    [Fact]
    public void ACopyWhoseSeatCallCameBeforeItsVehicleSitsDownWhenTheVehicleIsCreated()
    {
        // The room uses the game's own allow-list, so creating a car over the network is what the sandbox may do.
        using var room = new NetMatch(0, Brekko.Net.Server.ServerContent.LoadAllowedTemplates(Engine.Core.Resources.ContentRoot));
        HeadlessPlayer Join()
        {
            var p = room.Join();
            p.Call(Drive, "Setup");
            room.QuickPlay(p, PvP);
            p.Call("Brekko.Game.Tests.Scenes.CharacterDriver", "Script");
            return p;
        }
        var a = Join();
        var b = Join();
        room.UntilAllSee([a, b]);
        var ia = NetMatch.OwnId(a);

        // A's seat reaches B before the car it names exists anywhere: B's copy of A waits on foot.
        var carId = Ask<int>(a, "NextViewId");
        a.Call(Drive, "SendDriverStateTo", Ask<int>(b, "Actor"), carId);
        for (var i = 0; i < 20; i++)
        {
            room.Match.Step(2);
            Thread.Sleep(20);
        }
        Assert.False(Ask<bool>(b, "InCar", ia));

        // The car is created over the network: B's copy of A takes the driver seat as soon as it is there.
        Assert.Equal(carId, (int)a.Call(Drive, "CreateVehicle", "car_hatch", 20f, 0.3f, 20f)!);
        room.Match.StepUntil(() => Ask<int>(b, "SeatOf", carId, ia) == -1, "B seats A in the car created after the seat call");
        Assert.True(Ask<bool>(b, "InCar", ia));
        Assert.Equal(ia, Ask<int>(b, "DriverOf", carId));
    }

    [Fact]
    public void APassengerFiresTheRoofGunItsHitsNameItAndItsGunStopsWhenItGetsOut()
    {
        var a = Enter();
        var b = Enter();
        var c = Enter();
        var players = new[] { a, b, c };
        net.UntilAllSee(players);
        int ia = NetMatch.OwnId(a), ib = NetMatch.OwnId(b), ic = NetMatch.OwnId(c);
        GetIn(b, Police);
        Until(() => players.All(p => Ask<int>(p, "SeatOf", Police, ib) == -1) && Ask<bool>(b, "CarIsMine", Police), "B drives the police car");
        GetIn(c, Police, 2f);
        Until(() => players.All(p => Ask<int>(p, "SeatOf", Police, ic) == 0), "C rides with B");

        // A stands on foot ten units ahead of the gun; the others must draw it there before they can hit it.
        var at = Ask<float[]>(a, "CarPosition", Police);
        a.Call(Drive, "StandAt", at[0], 0.1f, at[2] + 10f);
        for (var i = 0; i < 100 && players.Any(p => Distance(Ask<float[]>(p, "PositionOf", ia), Ask<float[]>(a, "PositionOf", ia)) > 0.5f); i++)
        {
            net.Match.Step(2);
            Thread.Sleep(30);
        }

        // Someone outside the car cannot work its gun.
        a.Call(Drive, "SendCall", Police, "StartShootRPC", new object[] { ia });
        net.Match.Step(30);
        Assert.All(players, p => Assert.Equal(0, Ask<int>(p, "GunnerOf", Police)));

        // The passenger holds fire: the gun cycles on every client, its shots leave from the passenger's client,
        // and the hits and the kill are the passenger's, not the car's or its driver's.
        Keys(c, "LeftControl");
        Until(() => players.All(p => Ask<int>(p, "GunnerOf", Police) == ic && Ask<bool>(p, "GunCycling", Police)), "C fires the roof gun everywhere");
        Until(() => Ask<int>(a, "HitPointsOf", ia) < 100, "the roof gun hits A", 20);
        Assert.False(Ask<bool>(c, "AmmoShown"), "the hand gun's counter hides in the seat");
        Assert.Equal(ic, Ask<int>(a, "LastDamagedBy", ia));
        Until(() => players.All(p => !Ask<bool>(p, "Alive", ia)), "A falls to the roof gun everywhere", 20);
        Until(() => players.All(p => Ask<int>(p, "FragsOf", ic) == 1), "the kill counts for C everywhere");
        Assert.All(players, p => Assert.Equal(0, Ask<int>(p, "FragsOf", ib)));
        Assert.True(Ask<int>(c, "GunShots", Police) > 0);
        Assert.Equal(0, Ask<int>(b, "GunShots", Police));

        // Getting out with the trigger still held silences the gun on every client.
        Keys(c, "LeftControl", "E");
        Until(() => players.All(p => !Ask<bool>(p, "InCar", ic)), "C is out everywhere");
        Keys(c);
        Until(() => players.All(p => Ask<int>(p, "GunnerOf", Police) == 0 && !Ask<bool>(p, "GunCycling", Police)), "the gun is silent everywhere");
        Assert.Equal(ib, Ask<int>(a, "DriverOf", Police));
        // On foot the counter is back, showing the hand gun's ammunition rather than the roof gun's.
        Assert.True(Ask<bool>(c, "AmmoShown"));
        Assert.Equal(Ask<int>(c, "HandGunAmmo").ToString(System.Globalization.CultureInfo.InvariantCulture), Ask<string>(c, "AmmoLabel"));
    }

    private static float Distance(float[] p, float[] q) =>
        MathF.Sqrt((p[0] - q[0]) * (p[0] - q[0]) + (p[1] - q[1]) * (p[1] - q[1]) + (p[2] - q[2]) * (p[2] - q[2]));
}
