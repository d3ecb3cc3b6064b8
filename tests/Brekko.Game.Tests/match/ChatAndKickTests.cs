using Brekko.Game.Tests.Harness;

namespace Brekko.Game.Tests.match;

/// <summary>
/// Chat and kick voting with three real players on a room server: the log on every client, lines shown as typed,
/// senders the server stamped, and a vote that only the master decides, one answer per player.
/// </summary>
public sealed class ChatAndKickTests : IDisposable
{
    private const string Driver = "Brekko.Game.Tests.Scenes.MatchDriver";
    private const string Hud = "Brekko.Game.Tests.Scenes.HudDriver";
    private const string Chat = "Brekko.Game.Tests.Scenes.ChatDriver";
    private const int PvP = 0;
    private const string Tags = "<color=#FF0000>Boss</color><b>";

    private readonly NetMatch net = new(0, ["P_Player"]);
    private Match match => net.Match;

    public void Dispose() => net.Dispose();

    private static T D<T>(HeadlessPlayer p, string member) => (T)p.Get(Driver, member)!;
    private static T C<T>(HeadlessPlayer p, string member) => (T)p.Get(Chat, member)!;
    private static object? Do(HeadlessPlayer p, string method, params object?[] args) => p.Call(Chat, method, args);

    private (HeadlessPlayer[] P, int[] Ids) Three(string thirdName = "Chick")
    {
        var names = new[] { "Hen", "Rooster", thirdName };
        var players = new List<HeadlessPlayer>();
        foreach (var n in names)
        {
            var p = net.Join(n, builtMap: false);
            p.Call(Driver, "QuickPlay", PvP);
            players.Add(p);
            var count = players.Count;
            match.StepUntil(() => players.All(q => D<bool>(q, "HasOwn") && D<int[]>(q, "RegisteredIds").Length == count), $"{count} characters everywhere", 20);
        }
        match.Step(5);
        return (players.ToArray(), players.Select(p => D<int>(p, "OwnViewId")).ToArray());
    }

    [Fact]
    public void ThreePlayersChatWithJoinsLeavesAndKillsOnEveryClientShownAsTypedAndExpiring()
    {
        var (p, ids) = Three(Tags);
        // Each sees its own join and those after it, never those already there.
        Assert.Equal(new[] { "Hen joined game", "Rooster joined game", Tags + " joined game" }, C<string[]>(p[0], "Lines"));
        Assert.Equal(new[] { "Rooster joined game", Tags + " joined game" }, C<string[]>(p[1], "Lines"));
        Assert.Equal(new[] { Tags + " joined game" }, C<string[]>(p[2], "Lines"));

        // A message full of tags, from a player named with tags, shows as typed on every client and the HUD.
        const string typed = "</b></color><color=#00FF00>Hen</color> : gg";
        Do(p[2], "Say", typed);
        match.Step(1);
        Do(p[2], "Finish");
        match.Step(3);
        foreach (var q in p)
        {
            Assert.Equal(Tags + " : " + typed, C<string[]>(q, "Lines")[^1]);
            Assert.Equal(C<string[]>(q, "Lines"), C<string[]>(q, "HudLines").Take(C<string[]>(q, "Lines").Length));
        }
        // The line's name is the sender's, stamped by the server: a line pushed through another's character is dropped.
        Do(p[1], "SayAs", ids[0], "I am Hen");
        match.Step(3);
        foreach (var q in p) Assert.DoesNotContain(C<string[]>(q, "Lines"), l => l.Contains("I am Hen"));

        // The typing limit: one less than 75 minus the name.
        Do(p[0], "Say", new string('x', 100));
        match.Step(1);
        Assert.Equal(new string('x', 71), C<string>(p[0], "Typed"));
        Do(p[0], "Finish");
        match.Step(3);

        // A kill writes its line on every client.
        foreach (var q in p) q.Call(Hud, "Kill", ids[1], ids[0]);
        match.Step(2);
        foreach (var q in p) Assert.Equal("Hen killed Rooster", C<string[]>(q, "Lines")[^1]);

        // At most five lines; the sixth pushes out the oldest.
        Assert.Equal(5, C<string[]>(p[0], "Lines").Length);
        Assert.Equal(Tags + " : " + typed, C<string[]>(p[0], "Lines")[2]);

        // A leaver's line on the others.
        p[2].Call(Driver, "Leave");
        match.StepUntil(() => D<int[]>(p[0], "RegisteredIds").Length == 2 && D<int[]>(p[1], "RegisteredIds").Length == 2, "the leaver gone");
        match.Step(2);
        foreach (var q in p[..2]) Assert.True(Tags + " has left game" == C<string[]>(q, "Lines")[^1], string.Join(" / ", C<string[]>(q, "Lines")));

        // Lines go 30 s after they came, oldest first.
        match.Step(60 * 25);
        Assert.Equal(5, C<string[]>(p[1], "Lines").Length);
        match.Step(60 * 6);
        Assert.Empty(C<string[]>(p[0], "Lines"));
        Assert.Empty(C<string[]>(p[1], "Lines"));
        Assert.All(C<string[]>(p[1], "HudLines"), l => Assert.Equal("", l));
    }

    [Fact]
    public void TwoYesOfThreeKickTheTargetEverywhereAndEndItsConnection()
    {
        var (p, ids) = Three();
        Do(p[1], "Propose", ids[2]);
        // A proposal travels through the master, which starts the vote for everyone.
        match.StepUntil(() => p.All(q => C<bool>(q, "Voting")), "the vote runs everywhere");
        Assert.Equal(new[] { "Hen", "Chick" }, C<string[]>(p[1], "ListNames"));
        Assert.True((bool)Do(p[0], "Shown", "Window")!);
        Do(p[0], "ClickYes");
        Do(p[1], "ClickYes");
        match.Step(3);
        foreach (var q in p) Assert.Equal(new[] { 2, 0 }, C<int[]>(q, "Counts"));
        Assert.Equal("(2)", C<string>(p[2], "YesLabel"));
        // Nothing is decided before the time is up.
        match.Step(60 * 10);
        Assert.True(D<bool>(p[2], "InMatch"));
        match.StepUntil(() => D<bool>(p[2], "OnMainMenu"), "the kicked player on the menu", 30);
        match.StepUntil(() => p[..2].All(q => D<int[]>(q, "RegisteredIds").Length == 2 && C<int>(q, "PlayerCount") == 2), "the kicked player gone everywhere");
        Assert.True((bool)Do(p[0], "Shown", "Success")!);
        Assert.True(p[2].LogContains("------GoToMainMenu---------"));
    }

    [Fact]
    public void ForgedAndRepeatedAnswersCountOnceOrNotAtAllAndOnlyTheMasterDecidesOrCloses()
    {
        var (p, ids) = Three();
        Assert.True(D<bool>(p[0], "IsMaster"));
        Do(p[1], "Propose", ids[2]);
        match.StepUntil(() => p.All(q => C<bool>(q, "Voting")), "the vote runs everywhere");
        // Rooster answers yes three times and once more for Hen; the room counts one yes.
        Do(p[1], "ClickYes");
        Do(p[1], "VoteAs", ids[1], 1);
        Do(p[1], "VoteAs", ids[1], 1);
        Do(p[1], "VoteAs", ids[0], 1);
        match.Step(3);
        foreach (var q in p) Assert.Equal(new[] { 1, 0 }, C<int[]>(q, "Counts"));
        // A forged end from a non-master ends nothing.
        Do(p[1], "EndVoteForged", 1);
        match.Step(3);
        foreach (var q in p) Assert.True(C<bool>(q, "Voting"));
        // A non-master cannot close anyone's connection.
        Do(p[1], "CloseConnectionOf", D<int>(p[2], "Actor"));
        match.Step(30);
        Assert.True(D<bool>(p[2], "InMatch"));
        match.StepUntil(() => p.All(q => !C<bool>(q, "Voting")), "the vote ends", 30);
        match.Step(30);
        Assert.True(D<bool>(p[2], "InMatch"));
        Assert.Equal(3, C<int>(p[0], "PlayerCount"));
        Assert.True((bool)Do(p[0], "Shown", "Fail")!);

        // A vote started while that result's notice still runs keeps its popup past the notice's end (Chick
        // proposes it: Rooster's last proposal is too recent for another).
        Assert.True((bool)Do(p[1], "Shown", "Fail")!);
        Do(p[2], "Propose", ids[0]);
        match.StepUntil(() => C<bool>(p[1], "Voting"), "the next vote on Rooster's client");
        Assert.True((bool)Do(p[1], "Shown", "Window")!);
        match.Step(60 * 4);
        Assert.True(C<bool>(p[1], "Voting"));
        Assert.True((bool)Do(p[1], "Shown", "Window")!, "the popup of the new vote stays");
        Assert.False((bool)Do(p[1], "Shown", "Fail")!);
    }

    [Fact]
    public void ARunningVoteKeepsItsTargetAndEndsOnTimeWhateverAModifiedClientStartsAndProposalsWaitTheirTurn()
    {
        var (p, ids) = Three();
        Do(p[1], "Propose", ids[2]);
        match.StepUntil(() => p.All(q => C<int>(q, "Target") == ids[2]), "the vote on Chick everywhere");
        var started = (double)p[0].Get("Brekko.Engine.Core.Time", "NowPrecise")!;

        // The target and the proposer try to start other votes, straight to everyone and as proposals to the master.
        Do(p[2], "StartVoteForged", ids[1], ids[2], false);
        Do(p[2], "StartVoteForged", ids[0], ids[2], true);
        Do(p[1], "StartVoteForged", ids[0], ids[1], true);
        match.Step(20);
        foreach (var q in p) Assert.Equal(ids[2], C<int>(q, "Target"));
        Assert.True(p[1].LogContains("VoteStartR: a start not sent by the master, dropped"), string.Join("\n", p[1].LogLines.TakeLast(30)));
        Assert.True(p[0].LogContains("VoteStartR: a vote runs already, refused"));

        // The vote runs its 15 s and ends with no kick.
        match.StepUntil(() => p.All(q => !C<bool>(q, "Voting")), "the vote ends", 60);
        Assert.InRange((double)p[0].Get("Brekko.Engine.Core.Time", "NowPrecise")! - started, 14.9, 15.6);
        Assert.True(D<bool>(p[2], "InMatch"));

        // Its proposer may not propose again so soon, nor anyone a vote on themselves; the master's proposal runs.
        Do(p[1], "Propose", ids[0]);
        Do(p[2], "StartVoteForged", ids[2], ids[2], true);
        match.Step(20);
        foreach (var q in p) Assert.False(C<bool>(q, "Voting"));
        Assert.True(p[0].LogContains("VoteStartR: another proposal too soon, refused"));
        Assert.True(p[0].LogContains("VoteStartR: a vote on oneself, refused"));
        Do(p[0], "Propose", ids[1]);
        match.StepUntil(() => p.All(q => C<int>(q, "Target") == ids[1]), "the master's vote on Rooster everywhere");
    }

    [Fact]
    public void AVoteOnAPlayerWhoLeavesIsCancelledAndANewOneStartsClean()
    {
        var (p, ids) = Three();
        Do(p[0], "Propose", ids[2]);
        match.Step(3);
        Do(p[0], "ClickYes");
        match.Step(3);
        p[2].Call(Driver, "Leave");
        match.StepUntil(() => p[..2].All(q => !C<bool>(q, "Voting")), "the vote cancelled");
        foreach (var q in p[..2]) Assert.True((bool)Do(q, "Shown", "TargetLeft")!);
        Do(p[1], "Propose", ids[0]);
        match.StepUntil(() => p[..2].All(q => C<bool>(q, "Voting")), "the new vote runs");
        foreach (var q in p[..2])
        {
            Assert.Equal(new[] { 0, 0 }, C<int[]>(q, "Counts"));
        }
    }
}
