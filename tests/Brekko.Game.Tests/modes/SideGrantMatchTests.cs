using Brekko.Game.Tests.Harness;

namespace Brekko.Game.Tests.modes;

/// <summary>
/// Sides in the modes that have two, with real players on a room server: joiners who choose in the same frame
/// come out as the mode's rule wants them (no side above its limit, the smaller side for the automatic modes),
/// because the master grants every side.
/// </summary>
public sealed class SideGrantMatchTests : ModesMatchTestBase, IDisposable
{
    private const int TeamFight = 1, CaptureFlag = 4, PlantBomb = 8, Duel = 9, TeamA = 1, TeamB = 2;

    // A link as slow as a far player's: a character takes longer to reach the others than an automatic choice waits.
    private readonly LinkProxy link;

    public SideGrantMatchTests() => link = new LinkProxy(net.Port, new LinkShape { DelayMs = 150 }, new LinkShape { DelayMs = 150 });

    public new void Dispose()
    {
        base.Dispose();
        link.Dispose();
    }

    private HeadlessPlayer Linked(string name)
    {
        var p = match.Add();
        p.Call(Driver, "Start", p.DataFolder, link.Port, name);
        return p;
    }

    private HeadlessPlayer[] Room(int mode, int limit, params string[] names)
    {
        var all = names.Select(Linked).ToArray();
        var a = all[0];
        Drive(a, "CreateRoom", mode, "sides", limit, double.NaN);
        Until(() => Read<bool>(a, "InMatch") && Read<bool>(a, "HasOwn") && Read<int>(a, "OwnTeam") is TeamA or TeamB, "the first player on a side");
        return all;
    }

    // The sides as every client sees them, once every character has arrived everywhere.
    private (int A, int B) Sides(HeadlessPlayer[] all)
    {
        Until(() => all.All(p => Read<bool>(p, "HasOwn") && Read<int[]>(p, "RegisteredIds").Length == all.Length), "every character everywhere");
        var sides = all.Select(p => Read<int>(p, "OwnTeam")).ToArray();
        foreach (var p in all)
            Assert.Equal(sides, all.Select(q => Ask<int>(p, "TeamOf", Id(q))).ToArray());
        return (sides.Count(s => s == TeamA), sides.Count(s => s == TeamB));
    }

    // With no pick the panel's count-down (the duel and team fight) or the mode (the others) chooses; with a pick all
    // three press the same side's button in one frame.
    [Theory]
    [InlineData(Duel, 4, 0)]
    [InlineData(Duel, 4, TeamA)]
    [InlineData(Duel, 4, TeamB)]
    [InlineData(TeamFight, 4, 0)]
    [InlineData(TeamFight, 4, TeamA)]
    [InlineData(CaptureFlag, 6, 0)]
    [InlineData(PlantBomb, 6, 0)]
    public void ThreeJoinersInOneFrameComeOutTwoAgainstTwo(int mode, int limit, int pick)
    {
        var all = Room(mode, limit, "Ada", "Bea", "Cid", "Dan");
        var joiners = all.Skip(1).ToArray();
        foreach (var p in joiners) Drive(p, "JoinRoom", mode, "sides");
        if (pick != 0)
        {
            Until(() => joiners.All(p => Read<bool>(p, "InMatch") && Read<bool>(p, "WindowShown")), "the joiners choosing");
            foreach (var p in joiners) Drive(p, "PickSide", pick);
        }
        Assert.Equal((2, 2), Sides(all));
        if (mode == Duel) Until(() => all.All(p => Read<int>(p, "duelStarts") == 1), "the full room's duel starts everywhere");
    }

    // Ada (master) on side A and Bea on side B; Cid in the room, its side window open and nothing asked yet.
    private (HeadlessPlayer Ada, HeadlessPlayer Bea, HeadlessPlayer Cid) Three()
    {
        var (a, b, c) = (Linked("Ada"), Linked("Bea"), Linked("Cid"));
        Drive(a, "CreateRoom", Duel, "held", 4, double.NaN);
        Until(() => Read<bool>(a, "InMatch") && Read<bool>(a, "WindowShown"), "Ada choosing");
        Drive(a, "PickSide", TeamA);
        Until(() => Read<bool>(a, "HasOwn"), "Ada on her side");
        Drive(b, "JoinRoom", Duel, "held");
        Until(() => Read<bool>(b, "InMatch") && Read<bool>(b, "WindowShown"), "Bea choosing");
        Drive(b, "PickSide", TeamB);
        Drive(c, "JoinRoom", Duel, "held");
        Until(() => Read<int>(b, "OwnTeam") == TeamB && Read<bool>(c, "InMatch") && Read<bool>(c, "WindowShown")
            && new[] { a, b, c }.All(p => Read<int[]>(p, "RegisteredIds").Length == 2), "Bea on side B and Cid choosing");
        return (a, b, c);
    }

    // Real time passes for some players only; the others' links hold what comes for them.
    private static void StepOnly(double seconds, params HeadlessPlayer[] players)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            foreach (var p in players) p.Step(1f / 60f);
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void AGrantWrittenByAPlayerWhoIsNotMasterIsIgnoredAndTheMastersIsTaken()
    {
        var (a, b, c) = Three();
        // Cid asks for side A while the master hears nothing; Bea writes him a grant of side B as the master would.
        Drive(c, "PickSide", TeamA);
        Assert.True(Read<bool>(c, "AskingSide"));
        Drive(b, "ForgeSideGrant", Read<int>(c, "Actor"), TeamB);
        // Longer than a request waits before it is asked again.
        StepOnly(3, b, c);
        Assert.True(Read<bool>(c, "AskingSide"));
        Assert.False(Read<bool>(c, "HasOwn"));
        Assert.Equal(0, Read<int>(c, "SelectedTeam"));
        Until(() => Read<bool>(c, "HasOwn"), "Cid on a side once the master answers");
        Assert.Equal(TeamA, Read<int>(c, "OwnTeam"));
        Assert.Equal((2, 1), Sides([a, b, c]));
    }

    [Fact]
    public void TheMasterLeavingWhileARequestIsOpenStillGivesTheJoinerASide()
    {
        var (a, b, c) = Three();
        Drive(c, "PickSide", TeamB);
        Assert.True(Read<bool>(c, "AskingSide"));
        StepOnly(0.3, b, c);
        // The master quits before it has read the request.
        a.Call("Brekko.Net.Client.Online", "Disconnect");
        var left = new[] { b, c };
        Until(() => left.Count(p => Read<bool>(p, "IsMaster")) == 1 && Read<bool>(c, "HasOwn"), "a new master and Cid on a side");
        Assert.False(Read<bool>(c, "AskingSide"));
        // Side B has room for two: Cid takes the side he asked for.
        Assert.Equal((0, 2), Sides(left));
    }
}
