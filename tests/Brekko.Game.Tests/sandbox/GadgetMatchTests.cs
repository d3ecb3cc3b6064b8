using Brekko.Game.Tests.Harness;

namespace Brekko.Game.Tests.sandbox;

/// <summary>
/// The sandbox's gadgets with real players: signs written at once by two players, a late joiner's sign, portal
/// pairs that carry a character and survive a saved map's round trip through the pause window's form, the jump
/// pad, base gates made after the own character, and the kill floor.
/// </summary>
public sealed class GadgetMatchTests : IDisposable
{
    private const string Match = "Brekko.Game.Tests.Scenes.MatchDriver";
    private const string Sandbox = "Brekko.Game.Tests.Scenes.SandboxDriver";
    private const string Gadget = "Brekko.Game.Tests.Scenes.GadgetDriver";
    private const int PvP = 0, SandboxMode = 2;
    private const string Sign = "sign_board", Portal = "portal_pair", Crate = "crate_wood";

    private readonly NetMatch net = new(0, ["P_Player", Sign, Portal, Crate]);

    public void Dispose() => net.Dispose();

    private HeadlessPlayer Enter(int at, Action<HeadlessPlayer>? before = null)
    {
        var p = net.Match.Add();
        p.Call(Match, "Start", p.DataFolder, net.Port, "Hen" + p.Name, true);
        foreach (var id in new[] { Sign, Portal }) p.Call(Gadget, "Own", id);
        before?.Invoke(p);
        p.Call(Match, "QuickPlay", PvP);
        Until(() => (bool)p.Get(Match, "InMatch")! && OwnId(p) != 0, $"{p.Name} in the match with its character", 20);
        p.Call(Sandbox, "Pin", at * 6f - 6f, 0.05f, 0f);
        return p;
    }

    private void Until(Func<bool> condition, string what, double seconds = 15) => net.Match.StepUntil(condition, what, seconds);

    private static T G<T>(HeadlessPlayer p, string name) => (T)p.Get(Gadget, name)!;
    private static T Ask<T>(HeadlessPlayer p, string method, params object[] args) => (T)p.Call(Gadget, method, args)!;
    private static int OwnId(HeadlessPlayer p) => (int)p.Get(Match, "OwnViewId")!;
    private static bool Has(HeadlessPlayer p, int id) => (bool)p.Call(Sandbox, "Has", id)!;

    private int Place(HeadlessPlayer by, HeadlessPlayer[] all, string item)
    {
        var before = (int[])by.Get(Sandbox, "Ids")!;
        Assert.True((bool)by.Call(Sandbox, "Place", item)!);
        Until(() => ((int[])by.Get(Sandbox, "Ids")!).Except(before).Any(), $"{by.Name}'s {item} appears");
        // A pair brings two objects: the one the catalogue names is the lowest view id of the creation.
        var id = ((int[])by.Get(Sandbox, "Ids")!).Except(before).Min();
        Until(() => all.All(p => Has(p, id)), "every client has the new object");
        return id;
    }

    [Fact]
    public void TwoPlayersWritingAtOnceEndWithOneTextEverywhereCutBetweenWholeCharactersAndALateJoinerReadsIt()
    {
        var (a, b) = (Enter(0), Enter(1));
        Until(() => ((int[])a.Get(Match, "RegisteredIds")!).Length == 2 && ((int[])b.Get(Match, "RegisteredIds")!).Length == 2, "both see both");
        var sign = Place(a, [a, b], Sign);

        // Both press done in the same frame: the owner orders the two, and everyone ends with the later one it saw.
        a.Call(Gadget, "TypeOnSign", sign, "from A");
        b.Call(Gadget, "TypeOnSign", sign, "from B");
        Until(() => Ask<string>(a, "SignText", sign) != "" && Ask<string>(a, "SignText", sign) == Ask<string>(b, "SignText", sign), "both show one text");
        net.Match.Step(20);
        var agreed = Ask<string>(a, "SignText", sign);
        Assert.Contains(agreed, new[] { "from A", "from B" });
        Assert.Equal(agreed, Ask<string>(b, "SignText", sign));
        Assert.Equal(agreed, Ask<string>(b, "SignBackText", sign));

        // 62 letters and then a family emoji of 11 text units: the emoji would not fit whole, so it is left out.
        var family = "\U0001F468\u200D\U0001F469\u200D\U0001F467\u200D\U0001F466";
        b.Call(Gadget, "TypeOnSign", sign, new string('x', 62) + family + "tail");
        Until(() => Ask<string>(a, "SignText", sign).StartsWith("xxxx", StringComparison.Ordinal), "the long text arrives");
        Assert.Equal(new string('x', 62), Ask<string>(a, "SignText", sign));
        // Seventy letters typed leave 64 on the open keyboard.
        a.Call(Gadget, "TypeAndLook", sign, new string('y', 70));
        net.Match.Step(2);
        Assert.Equal(64, G<string>(a, "KeyboardText").Length);
        a.Call(Gadget, "KeyboardDone");
        var emoji = new string('z', 63) + "\U0001F600";
        b.Call(Gadget, "TypeOnSign", sign, emoji);
        Until(() => Ask<string>(a, "SignText", sign).StartsWith("zzz", StringComparison.Ordinal) && Ask<string>(b, "SignText", sign).StartsWith("zzz", StringComparison.Ordinal), "the emoji text arrives");
        // 63 letters and a two-unit emoji make 65 units: the emoji goes whole, not half of it.
        Assert.Equal(new string('z', 63), Ask<string>(a, "SignText", sign));

        var c = Enter(2);
        Until(() => Has(c, sign) && Ask<string>(c, "SignText", sign) == new string('z', 63), "the late joiner reads the sign");
    }

    [Fact]
    public void AWalkerComesOutOfThePartnerAndThePairSurvivesASavedMapsRoundTripOnce()
    {
        var a = Enter(0);
        var b = Enter(1);
        var portal = Place(a, [a, b], Portal);
        var exit = Ask<int>(a, "ExitOf", portal);
        Assert.NotEqual(0, exit);
        Assert.Equal(exit, Ask<int>(b, "ExitOf", portal));
        a.Call(Gadget, "MoveExit", portal, 14f, 0.05f, 9f, 90f);
        Until(() => Ask<float[]>(b, "PoseOf", exit) is { Length: 4 } e && MathF.Abs(e[0] - 14f) < 0.05f && MathF.Abs(e[2] - 9f) < 0.05f, "the exit moves for the other client too");

        // B walks into the entry and comes out in front of the exit (facing away from it), and stays there.
        b.Call(Gadget, "WalkInto", portal);
        Until(() => ((float[])b.Get(Sandbox, "OwnPosition")!) is { Length: 3 } at && MathF.Abs(at[0] - 14f) < 2f && MathF.Abs(at[2] - 9f) < 2f, "B comes out of the exit");
        net.Match.Step(60);
        var out1 = (float[])b.Get(Sandbox, "OwnPosition")!;
        Assert.True(MathF.Abs(out1[0] - 14f) < 2f && MathF.Abs(out1[2] - 9f) < 2f, $"B stays out of the exit, at ({out1[0]}, {out1[2]})");

        // The map saved with the pair, then opened into a room of its own: one pair, both halves where they stood.
        var entry = Ask<float[]>(a, "PoseOf", portal);
        Assert.True(Ask<bool>(a, "SaveFromForm", "portals"));
        var title = Assert.Single(G<string[]>(a, "SavedTitles"));
        Assert.StartsWith("portals_", title, StringComparison.Ordinal);
        a.Call(Match, "Leave");
        Until(() => (bool)a.Get(Match, "OnMainMenu")!, "A back in the menu");
        Assert.True(Ask<bool>(a, "UseSave", title));
        a.Call(Match, "CreateRoom", SandboxMode, "portals-again", 8, double.NaN);
        Until(() => (bool)a.Get(Match, "InMatch")! && G<int>(a, "PortalCount") == 1, "the saved pair re-created");
        net.Match.Step(30);
        Assert.Equal(1, G<int>(a, "PortalCount"));
        Assert.Equal(1, G<int>(a, "ExitCount"));
        var again = G<float[]>(a, "FirstPortalPose");
        var exitAgain = G<float[]>(a, "FirstExitPose");
        Assert.True(MathF.Abs(again[0] - entry[0]) < 0.01f && MathF.Abs(again[2] - entry[2]) < 0.01f, "the entry where it was saved");
        Assert.True(MathF.Abs(exitAgain[0] - 14f) < 0.01f && MathF.Abs(exitAgain[2] - 9f) < 0.01f && MathF.Abs(exitAgain[3] - 90f) < 0.1f,
            $"the exit where it was saved, not where the template puts it: ({exitAgain[0]}, {exitAgain[2]}, {exitAgain[3]})");
    }

    [Fact]
    public void ThePadLaunchesOnlyItsOwnersCharacterLateGatesOpenForTheirSideAndTheKillFloorDestroysAnObjectOnce()
    {
        var a = Enter(0, p => p.Call(Gadget, "WithJumpPad"));
        var b = Enter(1, p => p.Call(Gadget, "WithJumpPad"));
        Until(() => ((int[])a.Get(Match, "RegisteredIds")!).Length == 2 && ((int[])b.Get(Match, "RegisteredIds")!).Length == 2, "both see both");
        net.Match.Step(20);

        // A's copy of B lands on A's pad: A plays the sound and leaves the launch to B's own client.
        a.Call(Gadget, "PutCopyOnPad", OwnId(b));
        Until(() => G<int>(a, "PadTouches") >= 1, "A's pad feels B's copy");
        net.Match.Step(10);
        Assert.Equal(0, G<int>(a, "PadLaunches"));
        Assert.Equal(0, G<int>(b, "PadLaunches"));

        // B steps onto its own pad and flies up.
        b.Call(Gadget, "StandOn", 3f, 0.3f, -3f);
        Until(() => G<int>(b, "PadLaunches") >= 1, "B's client launches B");
        Until(() => ((float[])b.Get(Sandbox, "OwnPosition")!)[1] > 3f, "B flies up");
        Assert.Equal(0, G<int>(a, "PadLaunches"));

        // Gates put in after the own character: the own side's goes at once, the other side's stays.
        var side = (int)a.Get(Match, "SelectedTeam")!;
        a.Call(Gadget, "AddGate", side, -10f);
        a.Call(Gadget, "AddGate", side == 1 ? 2 : 1, 10f);
        net.Match.Step(3);
        Assert.Equal([side == 1 ? 2 : 1], G<int[]>(a, "GatesStanding"));

        var crate = Place(a, [a, b], Crate);
        a.Call(Gadget, "DropBelow", crate);
        Until(() => !Has(a, crate) && !Has(b, crate), "the fallen crate is gone everywhere");
        net.Match.Step(30);
        // One destruction by its owner: no second call went looking for a view already gone.
        Assert.DoesNotContain(a.LogLines.Concat(b.LogLines), l => l.Contains("DestroySelfR", StringComparison.Ordinal) || l.Contains("unknown view", StringComparison.Ordinal));
    }
}
