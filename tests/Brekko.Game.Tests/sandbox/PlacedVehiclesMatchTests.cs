/*
 * Runs two headless clients through one networked match and checks that a placed chair and a
 * placed car obey the same seat, grab and damage rules on both. Each test starts with Two, which
 * brings the players in and stands them apart; Place then creates the object and returns the view
 * id that the other helpers take. SitIn, GetOut and TryGrab act as one player and then wait for
 * every client passed in to agree, so a state that only the acting client shows does not pass. The
 * waits step the shared match through Until, which throws TimeoutException when a condition is not
 * met in time.
 */
using Brekko.Game.Tests.Harness;

namespace Brekko.Game.Tests.sandbox;

/// <summary>
/// Vehicles and seatable props placed from the inventory window by real players: a crewed one is never grabbed,
/// a carried one offers no seat, a released car falls and can be driven, and damage on a prop's wrapper goes the
/// vehicles' way until the prop breaks everywhere.
/// </summary>
public sealed class PlacedVehiclesMatchTests : IDisposable
{
    private const string Match = "Brekko.Game.Tests.Scenes.MatchDriver";
    private const string Sandbox = "Brekko.Game.Tests.Scenes.SandboxDriver";
    private const string Drive = "Brekko.Game.Tests.Scenes.DrivingDriver";
    private const string Fly = "Brekko.Game.Tests.Scenes.FlyingDriver";
    private const string Chair = "chair_office", Car = "car_hatch";

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test has a match of its own.
    /// </summary>
    private readonly NetMatch net = new(0, ["P_Player", Chair, Car]);

    public void Dispose() => net.Dispose();

    private HeadlessPlayer Enter()
    {
        var p = net.Match.Add();
        p.Call(Fly, "Setup");
        p.Call(Match, "Start", p.DataFolder, net.Port, "Hen" + p.Name, true);
        p.Call(Match, "QuickPlay", 0);
        // An id of 0 counts as no character yet. Seat and holder checks compare against this id,
        // so nobody may go on before it is set.
        Until(() => (bool)p.Get(Match, "InMatch")! && (int)p.Get(Match, "OwnViewId")! != 0, $"{p.Name} in the match with its character", 20);
        return p;
    }

    private void Until(Func<bool> condition, string what, double seconds = 15) => net.Match.StepUntil(condition, what, seconds);

    private static T Ask<T>(HeadlessPlayer p, string method, params object[] args) => (T)p.Call(Sandbox, method, args)!;
    private static T Get<T>(HeadlessPlayer p, string name) => (T)p.Get(Sandbox, name)!;
    /// <summary>
    /// Without arguments the member is read through Get, with arguments it is called, so a method
    /// that takes none cannot be reached from here.
    /// </summary>
    private static T Driving<T>(HeadlessPlayer p, string member, params object[] args) =>
        args.Length == 0 ? (T)p.Get(Drive, member)! : (T)p.Call(Drive, member, args)!;
    private static int OwnId(HeadlessPlayer p) => (int)p.Get(Match, "OwnViewId")!;
    private static void Pin(HeadlessPlayer p, float x, float y, float z) => p.Call(Sandbox, "Pin", x, y, z);

    private static float Distance(float[] p, float[] q) =>
        p.Length < 3 ? float.PositiveInfinity : MathF.Sqrt((p[0] - q[0]) * (p[0] - q[0]) + (p[2] - q[2]) * (p[2] - q[2]));

    private (HeadlessPlayer A, HeadlessPlayer B) Two()
    {
        var a = Enter();
        var b = Enter();
        Until(() => new[] { a, b }.All(p => ((int[])p.Get(Match, "RegisteredIds")!).Length == 2), "both clients see both characters", 20);
        Pin(a, -3, 0.05f, 0);
        Pin(b, 3, 0.05f, 0);
        // An answer with fewer than three numbers counts as not in place yet. Otherwise the x and
        // z errors are added: 0.1 and 0.1 make 0.2 and pass, 0.2 and 0.2 make 0.4 and the wait
        // goes on.
        Until(() => new[] { a, b }.All(seer => new[] { a, b }.All(p =>
        {
            var at = Ask<float[]>(seer, "CharacterAt", OwnId(p));
            var own = Get<float[]>(p, "OwnPosition");
            return at.Length == 3 && own.Length == 3 && MathF.Abs(at[0] - own[0]) + MathF.Abs(at[2] - own[2]) < 0.3f;
        })), "both clients show both characters in place");
        return (a, b);
    }

    /// <summary>
    /// Leaves the placer unpinned, so a test that needs it on a known spot must pin it again, as
    /// TryGrab does.
    /// </summary>
    private int Place(HeadlessPlayer by, HeadlessPlayer[] all, string item)
    {
        // Taken before the request, since the new object is recognised only as the id missing from
        // this list.
        var before = Get<int[]>(by, "Ids");
        by.Call(Fly, "Own", item);
        Assert.True(Ask<bool>(by, "Place", item));
        // On a timeout the last twelve warnings and errors go into the message. The logs are
        // joined client by client, not by time, so the last client's lines fill it first.
        try { Until(() => Get<int[]>(by, "Ids").Except(before).Any(), $"{by.Name}'s {item} appears"); }
        catch (TimeoutException e) { throw new TimeoutException(string.Join(" | ", all.SelectMany(p => p.LogLines).Where(l => l.Contains("WARN") || l.Contains("ERROR")).TakeLast(12)), e); }
        // Single also fails the test if one placement brings more than one new id.
        var id = Get<int[]>(by, "Ids").Except(before).Single();
        Until(() => all.All(p => Ask<bool>(p, "Has", id)), "every client has the new object");
        by.Call(Sandbox, "Unpin");
        return id;
    }

    /// <summary>Walks up to the vehicle (unpinned), presses get-in and waits for the seat on every client.</summary>
    private void SitIn(HeadlessPlayer p, HeadlessPlayer[] all, int vehicle, int seat = -1)
    {
        p.Call(Sandbox, "Unpin");
        p.Call(Drive, "WalkTo", vehicle, -2f);
        Until(() => Driving<bool>(p, "GetInShown"), $"{p.Name} is offered the get-in button");
        // The cast passes the array as one argument; without it the strings would be spread over
        // the params list, and the empty array below would become no argument at all.
        p.Call(Drive, "Keys", (object)new[] { "E" });
        net.Match.Step(2);
        p.Call(Drive, "Keys", (object)Array.Empty<string>());
        // The default of -1 is the value the tests expect for a seated player, so do not read it
        // as "no seat".
        Until(() => all.All(q => Driving<int>(q, "SeatOf", vehicle, OwnId(p)) == seat), $"{p.Name} seated everywhere");
    }

    /// <summary>
    /// The key that gets in also gets out, so the player must be seated when this is called.
    /// </summary>
    private void GetOut(HeadlessPlayer p, HeadlessPlayer[] all)
    {
        p.Call(Drive, "Keys", (object)new[] { "E" });
        net.Match.Step(2);
        p.Call(Drive, "Keys", (object)Array.Empty<string>());
        Until(() => all.All(q => !Driving<bool>(q, "InCar", OwnId(p))), $"{p.Name} on foot everywhere");
    }

    /// <summary>Stands the player a few units from the object and presses grab; whether a hold followed on every client.</summary>
    private bool TryGrab(HeadlessPlayer p, HeadlessPlayer[] all, int id)
    {
        // The spot is worked out from where the player's own client shows the object, and the
        // player stays pinned there afterwards.
        var at = Ask<float[]>(p, "PositionOf", id);
        Pin(p, at[0], 0.05f, at[2] - 3f);
        net.Match.Step(5);
        p.Call(Sandbox, "GrabAt", id);
        // A refusal is known only by the five seconds running out, so an expected false costs the
        // whole wait. False also comes back when just some of the clients show the hold, which is
        // why the chair test checks IsSelected on each as well.
        try
        {
            Until(() => all.All(q => Ask<int>(q, "HolderOf", id) == OwnId(p)), $"{p.Name} holds it everywhere", 5);
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    [Fact]
    public void ACrewedChairIsNotGrabbedWhileAFreeOneIsAndDamageBreaksItEverywhere()
    {
        var (a, b) = Two();
        var all = new[] { a, b };
        var chair = Place(a, all, Chair);
        SitIn(b, all, chair);

        Assert.False(TryGrab(a, all, chair), "a chair with someone on it is not grabbed");
        Assert.All(all, p => Assert.False(Ask<bool>(p, "IsSelected", chair)));
        Assert.All(all, p => Assert.Equal(-1, Driving<int>(p, "SeatOf", chair, OwnId(b))));

        GetOut(b, all);
        // B walks off, out of the way of A's reach.
        for (var i = 0; i < 10; i++)
        {
            // Ten places from x = 30 to x = 32.7, six steps apart, sixty steps in all.
            b.Call(Drive, "StandAt", 30f + i * 0.3f, 0.1f, 30f);
            net.Match.Step(6);
        }
        // A player presses again when a press meets nothing; a free chair is grabbed within a few presses.
        Assert.True(TryGrab(a, all, chair) || TryGrab(a, all, chair) || TryGrab(a, all, chair), "the empty chair is grabbed");
        a.Call(Sandbox, "Release");
        Until(() => all.All(p => !Ask<bool>(p, "IsSelected", chair)), "released everywhere");

        // Shots at the chair's wrapper go to the prop's hit points, kept by its owner and shown everywhere.
        b.Call(Sandbox, "Hit", chair, 200f);
        // 500 - 200 = 300. Waiting here keeps the hits apart: sent together, their 600 could break
        // the chair before any client showed 300. The second hit of 400 is then more than what is
        // left.
        Until(() => all.All(p => Driving<float>(p, "HpOf", chair) == 300f), "the chair at 300 of 500 everywhere");
        b.Call(Sandbox, "Hit", chair, 400f);
        Until(() => all.All(p => !Ask<bool>(p, "Has", chair)), "the broken chair is gone everywhere", 10);
    }

    [Fact]
    public void ACarriedCarOffersNoSeatAndADrivenOneIsNotGrabbed()
    {
        var (a, b) = Two();
        var all = new[] { a, b };
        var car = Place(a, all, Car);
        // The same height limit is used after the release below, so both times the car has to be
        // down before the test goes on.
        Until(() => Driving<float[]>(a, "CarPosition", car)[1] < 0.6f, "the car settles on the ground");
        Assert.True(TryGrab(a, all, car), "A grabs its free car");
        Until(() => all.All(p => Driving<bool>(p, "IsCarried", car)), "the car is carried on every client");

        b.Call(Sandbox, "Unpin");
        b.Call(Drive, "WalkTo", car, -2f);
        // That a button stays hidden cannot be waited for, so B gets thirty steps in which an
        // offer could appear.
        net.Match.Step(30);
        Assert.False(Driving<bool>(b, "GetInShown"), "a carried car offers no seat");

        a.Call(Sandbox, "Release");
        Until(() => all.All(p => !Driving<bool>(p, "IsCarried", car)), "released everywhere");
        Until(() => Driving<float[]>(a, "CarPosition", car)[1] < 0.6f, "the released car comes down", 10);
        // B steps away and back: its sensor offers the seat on the way in.
        b.Call(Drive, "StandAt", 30f, 0.1f, 30f);
        net.Match.Step(5);
        SitIn(b, all, car);
        Assert.False(TryGrab(a, all, car), "a driven car is not grabbed");
        // The refused grab must also leave B in its seat on both clients.
        Assert.All(all, p => Assert.Equal(-1, Driving<int>(p, "SeatOf", car, OwnId(b))));
    }
}
