using Brekko.Game.Tests.Harness;

namespace Brekko.Game.Tests.sandbox;

/// <summary>
/// Three real players building together: objects placed through the inventory window and checked by the master,
/// hit points kept by the owner, forged removals, destructions and creations, grabs the owner hands over once,
/// releases, throws, a holder who leaves, a late joiner, and the room's limit with its evictions.
/// </summary>
public sealed class SandboxMatchTests : IDisposable
{
    private const string Match = "Brekko.Game.Tests.Scenes.MatchDriver";
    private const string Sandbox = "Brekko.Game.Tests.Scenes.SandboxDriver";
    private const int PvP = 0;
    private const string Crate = "crate_wood", Hay = "hay_bale", Barn = "barn_red", Barrel = "barrel_oil";

    private readonly NetMatch net = new(0, ["P_Player", Crate, Hay, Barn, Barrel, "pet_puppy", "pet_kitten", "pet_turtle"]);

    public void Dispose() => net.Dispose();

    private HeadlessPlayer Enter()
    {
        var p = net.Match.Add();
        p.Call(Match, "Start", p.DataFolder, net.Port, "Hen" + p.Name, true);
        p.Call(Match, "QuickPlay", PvP);
        Until(() => (bool)p.Get(Match, "InMatch")! && (int)p.Get(Match, "OwnViewId")! != 0, $"{p.Name} in the match with its character", 20);
        return p;
    }

    private HeadlessPlayer[] Three()
    {
        var players = new[] { Enter(), Enter(), Enter() };
        Until(() => players.All(p => ((int[])p.Get(Match, "RegisteredIds")!).Length == 3), "every client sees every character", 20);
        // Everyone stands apart and still, facing +z, so the test knows where objects appear.
        for (var i = 0; i < players.Length; i++) Pin(players[i], i * 6 - 6, 0.05f, 0);
        Settle(players);
        return players;
    }

    /// <summary>Waits until every client shows every character where it is pinned (the master checks places against its copy).</summary>
    private void Settle(HeadlessPlayer[] players) =>
        Until(() => players.All(seer => players.All(p =>
        {
            var at = Ask<float[]>(seer, "CharacterAt", OwnId(p));
            var own = Get<float[]>(p, "OwnPosition");
            return at.Length == 3 && own.Length == 3 && MathF.Abs(at[0] - own[0]) + MathF.Abs(at[2] - own[2]) < 0.3f;
        })), "every client shows every character in its place", () => string.Join("; ", players.SelectMany(seer => players.Select(p =>
            $"{seer.Name} shows {p.Name} at ({string.Join(", ", Ask<float[]>(seer, "CharacterAt", OwnId(p)))}), own ({string.Join(", ", Get<float[]>(p, "OwnPosition"))})"))));

    private void Until(Func<bool> condition, string what, double seconds = 15) => net.Match.StepUntil(condition, what, seconds);

    /// <summary>As <see cref="Until(Func{bool}, string, double)"/>, naming what the clients show when it times out.</summary>
    private void Until(Func<bool> condition, string what, Func<string> shown)
    {
        try { net.Match.StepUntil(condition, what, 15); }
        catch (TimeoutException e) { throw new TimeoutException($"{what}; shown: {shown()}", e); }
    }

    private static T Get<T>(HeadlessPlayer p, string name) => (T)p.Get(Sandbox, name)!;

    private static T Ask<T>(HeadlessPlayer p, string method, params object[] args) => (T)p.Call(Sandbox, method, args)!;

    private static void Pin(HeadlessPlayer p, float x, float y, float z) => p.Call(Sandbox, "Pin", x, y, z);

    private static int OwnId(HeadlessPlayer p) => (int)p.Get(Match, "OwnViewId")!;

    private static int Actor(HeadlessPlayer p) => (int)p.Get(Match, "Actor")!;

    /// <summary>Places an item from the player's window and waits until every client has the new object; its view id.</summary>
    private int Place(HeadlessPlayer by, HeadlessPlayer[] all, string item = Crate, float reach = 6f)
    {
        var before = Get<int[]>(by, "Ids");
        Assert.True(Ask<bool>(by, "Place", item));
        try { net.Match.StepUntil(() => Get<int[]>(by, "Ids").Except(before).Any(), $"{by.Name}'s {item} appears", 15); }
        catch (TimeoutException e) { throw new TimeoutException($"{by.Name}'s {item} appears; shown: {Get<string>(by, "Message")}", e); }
        var id = Get<int[]>(by, "Ids").Except(before).Single();
        Until(() => all.All(p => Ask<bool>(p, "Has", id)), "every client has the new object");
        var at = Ask<float[]>(by, "PositionOf", id);
        var me = Get<float[]>(by, "OwnPosition");
        Assert.True(MathF.Abs(at[0] - me[0]) + MathF.Abs(at[2] - me[2]) < reach,
            $"placed at ({at[0]}, {at[2]}) by a player at ({me[0]}, {me[2]}): " + string.Join(" | ", by.LogLines.Where(l => l.Contains("DBG"))));
        return id;
    }

    private static void Grab(HeadlessPlayer p, int id) =>
        Assert.True(Ask<bool>(p, "GrabAt", id), Ask<string>(p, "AimAt", id) + " / " + string.Join(" | ", p.LogLines.Where(l => l.Contains("DBG"))));

    [Fact]
    public void AnObjectShotToNothingGoesOnceEverywhereWhileForgedRemovalsAndDestructionsAreIgnored()
    {
        var players = Three();
        var (a, b, c) = (players[0], players[1], players[2]);
        Assert.True((bool)a.Get(Match, "IsMaster")!);
        var crate = Place(a, players);
        Assert.False(Get<bool>(a, "WindowOpen"));

        // C forges: an eviction below the room's limit, the eviction of B's character, and the owner's destruction call.
        c.Call(Sandbox, "ForgeRemove", crate);
        c.Call(Sandbox, "ForgeRemove", OwnId(b));
        c.Call(Sandbox, "ForgeDestroy", crate);
        net.Match.Step(60);
        Assert.All(players, p => Assert.True(Ask<bool>(p, "Has", crate)));
        Assert.All(players, p => Assert.Equal(3, ((int[])p.Get(Match, "RegisteredIds")!).Length));

        // B shoots it: the damage goes to the owner (the master, for an untouched object), which alone counts it.
        b.Call(Sandbox, "Hit", crate, 200f);
        Until(() => Ask<float>(a, "HpOf", crate) == 300f, "the owner counts the hit");
        Assert.Equal(500f, Ask<float>(b, "HpOf", crate));
        Assert.Equal(500f, Ask<float>(c, "HpOf", crate));
        net.Match.Step(10);
        b.Call(Sandbox, "Hit", crate, 200f);
        Until(() => Ask<float>(a, "HpOf", crate) == 100f, "the second hit");
        net.Match.Step(10);
        b.Call(Sandbox, "Hit", crate, 200f);
        Until(() => players.All(p => !Ask<bool>(p, "Has", crate)), "the object is gone everywhere");
        net.Match.Step(30);
        Assert.All(players, p => Assert.Empty(Get<int[]>(p, "Ids")));
        Assert.True(a.LogContains("sandbox: removal below the room's limit ignored"));
        Assert.True(b.LogContains("sandbox: removal of something that is not a placed object ignored"));
        Assert.True(a.LogContains("net call DestroySelfR"));
    }

    [Theory]
    [InlineData("P_Player", 0f, 1f, 2f, "This cannot be placed here")]
    [InlineData("weapons/GroundMine", 0f, 1f, 2f, "This cannot be placed here")]
    [InlineData(Crate, 0f, 1f, 80f, "This cannot be placed here")]
    public void AForgedCreationIsRefusedWithAMessageOnTheRequestersHud(string template, float x, float y, float z, string message)
    {
        var players = Three();
        var c = players[2];
        var at = Get<float[]>(c, "OwnPosition");
        c.Call(Sandbox, "ForgeCreate", template, at[0] + x, at[1] + y, at[2] + z);
        Until(() => Get<string>(c, "Message") == message, "the refusal shows on the requester's HUD");
        net.Match.Step(30);
        Assert.All(players, p => Assert.Empty(Get<int[]>(p, "Ids")));
        Assert.All(players, p => Assert.Equal(3, ((int[])p.Get(Match, "RegisteredIds")!).Length));
    }

    [Fact]
    public void RequestsFasterThanTheMastersPaceAreRefused()
    {
        var players = Three();
        var c = players[2];
        var at = Get<float[]>(c, "OwnPosition");
        for (var i = 0; i < 9; i++) c.Call(Sandbox, "ForgeCreate", Crate, at[0], 0.5f, at[2] + 3 + i);
        Until(() => Get<string>(c, "Message") == "Not so fast: wait a moment", "the pace refusal shows");
        Until(() => players.All(p => Get<int[]>(p, "Ids").Length == 5), "the burst's five are placed everywhere");
        net.Match.Step(30);
        Assert.All(players, p => Assert.Equal(5, Get<int[]>(p, "Ids").Length));
    }

    [Fact]
    public void AGrabMovesOwnershipAndAReleasedCrateFallsOnEveryClient()
    {
        var players = Three();
        var (a, b, c) = (players[0], players[1], players[2]);
        Pin(b, 0, 0.05f, -4);
        Settle(players);
        var crate = Place(b, players);
        Until(() => Ask<float[]>(a, "PositionOf", crate)[1] < 0.2f, "the crate rests on the ground");
        Assert.False(Get<bool>(b, "DistanceShown"), "with empty hands there is nothing to move nearer or farther");

        Grab(b, crate);
        Until(() => players.All(p => Ask<int>(p, "HolderOf", crate) == OwnId(b)), "every client sees B hold it");
        Assert.True(Get<bool>(b, "DistanceShown"));
        Assert.False(Get<bool>(c, "DistanceShown"));
        Assert.All(players, p => Assert.Equal(Actor(b), Ask<int>(p, "ControllerOf", crate)));
        Assert.All(players, p => Assert.True(Ask<bool>(p, "LineShown", OwnId(b))));

        // B rises with it, then lets go: it falls for its new owner, and so on every client.
        Pin(b, 0, 4f, -4);
        Until(() => players.All(p => Ask<float[]>(p, "PositionOf", crate)[1] > 3f), "the crate is carried up");
        b.Call(Sandbox, "Release");
        Until(() => players.All(p => !Ask<bool>(p, "IsSelected", crate)), "released everywhere");
        Assert.False(Get<bool>(b, "DistanceShown"));
        Until(() => players.All(p => Ask<float[]>(p, "PositionOf", crate)[1] < 0.3f), "it falls on every client", 10);
        Assert.All(players, p => Assert.False(Ask<bool>(p, "LineShown", OwnId(b))));
    }

    [Fact]
    public void TwoGrabsInOneFrameGiveOneHolder()
    {
        var players = Three();
        var (a, b, c) = (players[0], players[1], players[2]);
        var crate = Place(a, players);
        net.Match.Step(30);

        Grab(b, crate);
        Grab(c, crate);
        Until(() => players.All(p => Ask<int>(p, "HolderOf", crate) != 0), "someone holds it everywhere");
        net.Match.Step(120);
        var holder = Ask<int>(a, "HolderOf", crate);
        Assert.Contains(holder, new[] { OwnId(b), OwnId(c) });
        Assert.All(players, p => Assert.Equal(holder, Ask<int>(p, "HolderOf", crate)));
        Assert.Equal(1, new[] { b, c }.Count(p => Get<bool>(p, "Holding")));
    }

    [Fact]
    public void AnOilBarrelShotToNothingBlowsUpOnceAndItsOwnerAloneDealsTheBlast()
    {
        var players = Three();
        var (a, b, c) = (players[0], players[1], players[2]);
        var barrel = Place(a, players, Barrel);
        var hay = Place(a, players, Hay);
        // The hay bale lands right by the barrel; its builder steps well back.
        var at = Ask<float[]>(a, "PositionOf", barrel);
        Assert.True(Distance(at, Ask<float[]>(a, "PositionOf", hay)) < 1.5f);
        Pin(a, at[0], 0.05f, at[2] - 6f);
        net.Match.Step(30);

        // B shoots the barrel to nothing: it goes on every client, each shows the blast, and only its owner
        // deals it, once: the hay bale beside it loses 151 of its 500 and stands, and nobody far off is hurt.
        b.Call(Sandbox, "Hit", barrel, 600f);
        Until(() => players.All(p => !Ask<bool>(p, "Has", barrel)), "the barrel is gone everywhere");
        Until(() => Ask<float>(a, "HpOf", hay) < 500f, "the blast reaches the hay bale");
        net.Match.Step(30);
        Assert.Equal(500f - 151f, Ask<float>(a, "HpOf", hay));
        Assert.All(players, p => Assert.True(Ask<bool>(p, "Has", hay)));
        Assert.All(players, p => Assert.Equal(100f, Ask<float>(p, "HitPointsOf", OwnId(p))));
    }

    [Fact]
    public void ABarrelBombSweepsAwayThePlacedObjectsAroundItButOneInHand()
    {
        var players = Three();
        var (a, b, c) = (players[0], players[1], players[2]);
        Assert.True((bool)a.Get(Match, "IsMaster")!);
        var crate = Place(a, players);
        var hay = Place(a, players, Hay);
        // B's own crate a few units off: the master may not take a present player's object, so it asks B.
        var bCrate = Place(b, players);
        Grab(b, hay);
        Until(() => players.All(p => Ask<int>(p, "HolderOf", hay) == OwnId(b)), "B holds the hay");
        var at = Ask<float[]>(a, "PositionOf", crate);
        Assert.True(Distance(at, Ask<float[]>(a, "PositionOf", bCrate)) < 7f && Distance(at, Ask<float[]>(a, "PositionOf", hay)) < 7f);

        // Set down on the ground between the two crates, clear of both: one set inside a crate's box was thrown out by
        // the push apart, and one set on top rolled off; either went off away from what it should sweep.
        var bAt = Ask<float[]>(a, "PositionOf", bCrate);
        a.Call(Sandbox, "DropBarrelBomb", (at[0] + bAt[0]) / 2f, at[1] + 0.45f, (at[2] + bAt[2]) / 2f, 8f);
        Until(() => players.All(p => !Ask<bool>(p, "Has", crate) && !Ask<bool>(p, "Has", bCrate)), "both crates are swept away everywhere",
            () => $"bomb set down at ({string.Join(", ", at)}), went off at ({string.Join(", ", Get<float[]>(a, "LastBlast"))}); " + string.Join("; ", players.Select(p => $"{p.Name} has " + string.Join(", ", new[] { crate, bCrate }.Where(id => Ask<bool>(p, "Has", id)).Select(id => $"{id} at ({string.Join(", ", Ask<float[]>(p, "PositionOf", id))}) by {Ask<int>(p, "ControllerOf", id)}")))));
        net.Match.Step(30);
        Assert.All(players, p => Assert.True(Ask<bool>(p, "Has", hay), $"{p.Name} keeps the hay in B's hands"));
        Assert.All(players, p => Assert.Equal(OwnId(b), Ask<int>(p, "HolderOf", hay)));
    }

    [Fact]
    public void ThePlayersOwnCountRefusesAFourthBarnAndAnEighthPetWithoutAskingTheMaster()
    {
        var a = Enter();
        var b = Enter();
        var players = new[] { a, b };
        Until(() => players.All(p => ((int[])p.Get(Match, "RegisteredIds")!).Length == 2), "every client sees every character", 20);
        foreach (var item in new[] { Barn, "pet_puppy", "pet_kitten", "pet_turtle" }) b.Call(Sandbox, "Own", item);

        // The barn's limit is three of its kind: B's own client turns the fourth away.
        for (var i = 0; i < 3; i++)
        {
            net.Match.Step(40);
            Place(b, players, Barn, reach: 12f);
        }
        Assert.True(Ask<bool>(b, "Place", Barn));
        Until(() => Get<string>(b, "Message") == "Too many items", "B's HUD says too many items");
        // Pets count together: seven in the room allow no eighth, whatever each kind's own limit.
        foreach (var pet in new[] { "pet_puppy", "pet_puppy", "pet_puppy", "pet_kitten", "pet_kitten", "pet_kitten", "pet_turtle" })
        {
            // At the master's pace of two a second.
            net.Match.Step(40);
            Place(b, players, pet);
        }
        Assert.True(Ask<bool>(b, "Place", "pet_turtle"));
        Until(() => Get<string>(b, "Message") == "Too many zombies", "B's HUD says too many zombies");
        net.Match.Step(60);
        Assert.All(players, p => Assert.Equal(10, Get<int[]>(p, "Ids").Length));
        Assert.True(b.LogContains("Too many items") && b.LogContains("Too many zombies"));
        // Nothing reached the master, which would have logged its own refusal.
        Assert.False(a.LogContains("Too many items") || a.LogContains("Too many zombies"));
    }

    private static float Distance(float[] p, float[] q) => MathF.Sqrt((p[0] - q[0]) * (p[0] - q[0]) + (p[2] - q[2]) * (p[2] - q[2]));

    [Fact]
    public void ADoorOpensAndClosesOnEveryClientAndALateJoinerFindsItAsItWasLeft()
    {
        var a = Enter();
        var b = Enter();
        var players = new[] { a, b };
        Until(() => players.All(p => ((int[])p.Get(Match, "RegisteredIds")!).Length == 2), "every client sees every character", 20);
        Pin(a, 0, 0.05f, 0);
        Pin(b, 12, 0.05f, 0);
        Settle(players);
        a.Call(Sandbox, "Own", Barn);
        // A large building lands further ahead of its builder.
        var barn = Place(a, players, Barn, reach: 12f);
        net.Match.Step(30);

        // B, who does not own the barn, walks up to its door and presses interact: it swings open everywhere.
        var door = Ask<float[]>(b, "BeforeInteraction", barn);
        Pin(b, door[0], door[1], door[2]);
        net.Match.Step(5);
        Assert.True(Ask<bool>(b, "Interact", barn));
        Until(() => players.All(p => Ask<bool>(p, "IsOpen", barn) && Ask<float>(p, "DoorTurn", barn) > 100f), "the door stands open everywhere");

        // A player joining now is told by the barn's owner and finds it open.
        var c = Enter();
        Pin(c, -12, 0.05f, 0);
        Until(() => Ask<bool>(c, "Has", barn) && Ask<bool>(c, "IsOpen", barn) && Ask<float>(c, "DoorTurn", barn) > 100f, "the late joiner finds the door open");

        // Pressed again it shuts everywhere; one joining after that finds it shut without being told.
        Assert.True(Ask<bool>(b, "Interact", barn));
        var all = new[] { a, b, c };
        Until(() => all.All(p => !Ask<bool>(p, "IsOpen", barn) && Ask<float>(p, "DoorTurn", barn) < 1f), "the door is shut everywhere");
        var d = Enter();
        Pin(d, -12, 0.05f, 8);
        Until(() => Ask<bool>(d, "Has", barn), "the last joiner has the barn");
        net.Match.Step(30);
        Assert.False(Ask<bool>(d, "IsOpen", barn));
        Assert.True(Ask<float>(d, "DoorTurn", barn) < 1f);
        // Aimed anywhere but at the door, interact does nothing.
        Pin(b, 40, 0.05f, 40);
        net.Match.Step(5);
        Assert.False(Ask<bool>(b, "Interact", barn));
    }

    [Fact]
    public void AHoldersDepartureFreesTheObjectAndALateJoinerSeesAHold()
    {
        var players = Three();
        var (a, b, c) = (players[0], players[1], players[2]);
        var crate = Place(a, players);
        // The hay bale beside the crate, not on it: C holds it still, and the crate must fall to the ground past it.
        Pin(a, -2, 0.05f, 0);
        Settle(players);
        var hay = Place(a, players, Hay);
        net.Match.Step(30);

        Grab(c, hay);
        Until(() => players.All(p => Ask<int>(p, "HolderOf", hay) == OwnId(c)), "C holds the hay");
        Grab(b, crate);
        Until(() => players.All(p => Ask<int>(p, "HolderOf", crate) == OwnId(b)), "B holds the crate");
        Pin(b, 0, 5f, 0);
        Until(() => players.All(p => Ask<float[]>(p, "PositionOf", crate)[1] > 2.5f), "the crate is carried up",
            () => string.Join("; ", players.Select(p => string.Join(",", Ask<float[]>(p, "PositionOf", crate)))));

        var d = Enter();
        Pin(d, 12, 0.05f, 8);
        Until(() => Ask<bool>(d, "Has", crate) && Ask<int>(d, "HolderOf", crate) == OwnId(b) && Ask<int>(d, "HolderOf", hay) == OwnId(c), "the late joiner sees both holds");
        Assert.True(Ask<bool>(d, "IsSelected", crate));
        Assert.True(Ask<bool>(d, "LineShown", OwnId(b)));

        b.Call("Brekko.Net.Client.Online", "Disconnect");
        var stay = new[] { a, c, d };
        Until(() => stay.All(p => !Ask<bool>(p, "IsSelected", crate) && Ask<int>(p, "HolderOf", crate) == 0), "the leaver's object is free everywhere");
        Until(() => stay.All(p => Ask<float[]>(p, "PositionOf", crate)[1] < 1f), "it falls for the master, which controls it now",
            () => string.Join("; ", stay.Select(p => $"{p.Name}: ({string.Join(", ", Ask<float[]>(p, "PositionOf", crate))}) by {Ask<int>(p, "ControllerOf", crate)}")));
        Assert.All(stay, p => Assert.True(Ask<bool>(p, "Has", crate)));
        Grab(d, crate);
        Until(() => stay.All(p => Ask<int>(p, "HolderOf", crate) == OwnId(d)), "someone else can take it");
    }

    [Fact]
    public void AThrowFliesAtItsChargedSpeedAsTheOthersSeeIt()
    {
        var players = Three();
        var (a, b, c) = (players[0], players[1], players[2]);
        var crate = Place(b, players);
        Grab(b, crate);
        Until(() => players.All(p => Ask<int>(p, "HolderOf", crate) == OwnId(b)), "B holds the crate");
        Pin(b, 0, 30f, -40);
        Until(() => players.All(p => Ask<float[]>(p, "PositionOf", crate)[1] > 29f), "the crate is carried up");
        net.Match.Step(30);

        // Half a charge: 0.5 x 80 = 40 units a second along the aim, which points ahead of B (+z) and a little down.
        b.Call(Sandbox, "Throw", 0.5f);
        WallClock.Run(0.5, dt => net.Match.Step(dt));
        var (b0, c0) = (Ask<float[]>(b, "PositionOf", crate), Ask<float[]>(c, "PositionOf", crate));
        // At the wall clock's pace from the throw on, since C draws its copy on the server clock: frames quicker or slower
        // than the clock would catch C's copy still at the throw, or make it seem slower or faster than the crate itself.
        var span = 0f;
        WallClock.Run(0.25, dt => { net.Match.Step(dt); span += dt; });
        float Speed(HeadlessPlayer seer, float[] from, float[] to) => MathF.Sqrt(MathF.Pow(to[0] - from[0], 2) + MathF.Pow(to[2] - from[2], 2)) / span;
        var (b1, c1) = (Ask<float[]>(b, "PositionOf", crate), Ask<float[]>(c, "PositionOf", crate));
        var own = Speed(b, b0, b1);
        var seen = Speed(c, c0, c1);
        Assert.InRange(own, 34f, 41f);
        Assert.InRange(seen, own * 0.8f, own * 1.2f);
        Assert.True(c1[2] > c0[2], "it flies forwards");
    }

    [Fact]
    public void AtTheRoomsLimitTheCountHoldsEverywhereAndHeldObjectsSurvive()
    {
        var players = Three();
        var (a, b, c) = (players[0], players[1], players[2]);
        foreach (var p in players) p.Call(Sandbox, "SetCap", 4);
        Pin(b, 0, 0.05f, -6);
        Settle(players);
        // A row of four in front of A, each on its own spot so B's aim meets the one it wants.
        var first = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            Pin(a, -9 + i * 2.5f, 0.05f, 0);
            net.Match.Step(5);
            first.Add(Place(a, players, i % 2 == 0 ? Crate : Hay));
        }
        Grab(b, first[1]);
        Until(() => players.All(p => Ask<int>(p, "HolderOf", first[1]) == OwnId(b)), "B holds one");

        for (var round = 0; round < 5; round++)
        {
            net.Match.Step(40);
            var before = Get<int[]>(c, "Ids");
            Assert.True(Ask<bool>(c, "Place", Crate));
            Until(() => players.All(p => Get<int[]>(p, "Ids").Except(before).Any() && Get<int[]>(p, "Ids").Length == 4), $"round {round}: one replaced everywhere");
        }
        net.Match.Step(60);
        Assert.All(players, p => Assert.Equal(4, Get<int[]>(p, "Ids").Length));
        Assert.All(players, p => Assert.Equal(Get<int[]>(a, "Ids"), Get<int[]>(p, "Ids")));
        Assert.All(players, p => Assert.True(Ask<bool>(p, "Has", first[1])));
    }
}
