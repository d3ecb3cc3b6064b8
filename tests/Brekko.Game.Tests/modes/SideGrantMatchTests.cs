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

    [Theory]
    [InlineData(Duel, 4)]
    [InlineData(TeamFight, 4)]
    [InlineData(CaptureFlag, 6)]
    [InlineData(PlantBomb, 6)]
    public void ThreeJoinersInOneFrameComeOutTwoAgainstTwo(int mode, int limit)
    {
        var all = Room(mode, limit, "Ada", "Bea", "Cid", "Dan");
        foreach (var p in all.Skip(1)) Drive(p, "JoinRoom", mode, "sides");
        Assert.Equal((2, 2), Sides(all));
        if (mode == Duel) Until(() => all.All(p => Read<int>(p, "duelStarts") == 1), "the full room's duel starts everywhere");
    }
}
