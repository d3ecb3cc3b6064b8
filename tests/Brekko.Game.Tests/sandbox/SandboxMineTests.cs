/*
 * Runs two headless clients in one match and checks that a mine placed by A goes off once on each
 * of them when B steps on it. Enter brings a client in and waits for its character; the test then
 * pins both characters, places the mine and compares what the clients report. Driver members are
 * reached by name through strings, so a renamed one fails only when the test runs.
 */
using Brekko.Game.Tests.Harness;

namespace Brekko.Game.Tests.sandbox;

/// <summary>A land mine placed from the sandbox's inventory in a room of the shipped server's allow-list.</summary>
public sealed class SandboxMineTests : IDisposable
{
    private const string Match = "Brekko.Game.Tests.Scenes.MatchDriver";
    private const string Sandbox = "Brekko.Game.Tests.Scenes.SandboxDriver";
    private const string Arsenal = "Brekko.Game.Tests.Scenes.ArsenalDriver";
    private const string Fight = "Brekko.Game.Tests.Scenes.FightDriver";
    private const int PvP = 0, SandboxMode = 2;

    /// <summary>
    /// xUnit builds the class anew for each data row, so each mode gets its own match and Dispose
    /// ends it.
    /// </summary>
    private readonly NetMatch net = new(0, Net.Server.ServerContent.LoadAllowedTemplates(Engine.Core.Resources.ContentRoot));

    public void Dispose() => net.Dispose();

    private HeadlessPlayer Enter(int mode)
    {
        var p = net.Match.Add();
        p.Call(Match, "Start", p.DataFolder, net.Port, "Hen" + p.Name, true);
        p.Call(Match, "QuickPlay", mode);
        // A view id of 0 counts as no character yet; the test needs B's real id to ask for its
        // place and hit points.
        net.Match.StepUntil(() => (bool)p.Get(Match, "InMatch")! && (int)p.Get(Match, "OwnViewId")! != 0, $"{p.Name} in the match with its character", 20);
        p.Call(Arsenal, "Listen");
        return p;
    }

    /// <summary>
    /// Steps the match in slices of 0.05 through WallClock, while a stopwatch measures the limit in
    /// real time. The condition is tested before the limit, so one that already holds passes
    /// without a step.
    /// </summary>
    private void UntilLive(Func<bool> condition, string what, double seconds = 15)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"timed out waiting for: {what}; " + Shown());
            WallClock.Run(0.05, dt => net.Match.Step(dt));
        }
    }

    /// <summary>
    /// Shown reads this for its timeout message, so it must be set before the first UntilLive call.
    /// </summary>
    private int bView;

    private string Shown() => string.Join("; ", net.Match.Players.Select(p =>
        $"{p.Name}: blasts {p.Get(Arsenal, "BlastCount")}, mines {p.Get(Arsenal, "Mines")}, B's hit points {p.Call(Fight, "HitPointsOf", bView)}"));

    /// <summary>In the sandbox's own mode characters take no damage; where they do, B loses the mine's 75.</summary>
    [Theory]
    [InlineData(PvP, 25)]
    [InlineData(SandboxMode, 100)]
    public void AMinePlacedInARealRoomGoesOffOnceOnEveryClientWhenAnotherPlayerStepsOnIt(int mode, int hitPointsLeft)
    {
        var (a, b) = (Enter(mode), Enter(mode));
        var players = new[] { a, b };
        net.Match.StepUntil(() => players.All(p => ((int[])p.Get(Match, "RegisteredIds")!).Length == 2), "both characters everywhere", 20);
        var ib = bView = (int)b.Get(Match, "OwnViewId")!;
        a.Call(Sandbox, "Pin", 0f, 0.05f, 0f);
        b.Call(Sandbox, "Pin", 12f, 0.05f, 0f);
        // Comparing x is enough, because both characters are pinned at z 0 and differ only by the
        // 12 units.
        UntilLive(() => MathF.Abs(((float[])a.Call(Sandbox, "CharacterAt", ib)!)[0] - 12f) < 0.3f, "A sees B in its place");

        var before = (int[])a.Get(Sandbox, "Ids")!;
        a.Call(Sandbox, "Own", "mine_land");
        Assert.True((bool)a.Call(Sandbox, "Place", "mine_land")!);
        net.Match.StepUntil(() => players.All(p => (int)p.Get(Arsenal, "Mines")! == 1), "the mine lies on every client");
        // Single throws unless exactly one id has appeared on A since the snapshot taken before
        // placing.
        var mine = ((int[])a.Get(Sandbox, "Ids")!).Except(before).Single();
        // With B still pinned away from it, the mine must lie quiet.
        net.Match.Step(30);
        Assert.All(players, p => Assert.Equal(0, (int)p.Get(Arsenal, "BlastCount")!));

        // B steps onto it: it goes off once on each client, its owner (the master, for a placed object) deals the
        // damage once and removes it.
        var at = (float[])a.Call(Sandbox, "PositionOf", mine)!;
        b.Call(Sandbox, "Pin", at[0], 0.05f, at[2]);
        UntilLive(() => players.All(p => (int)p.Get(Arsenal, "Mines")! == 0), "the mine is gone everywhere");
        // In the sandbox row this holds from the start, as B stays at 100, so the checks after the
        // extra second carry the proof there.
        UntilLive(() => players.All(p => (int)p.Call(Fight, "HitPointsOf", ib)! == hitPointsLeft), "B's hit points settle everywhere");
        // Gives a second blast or a late hit time to show before the exact counts are checked.
        WallClock.Run(1, dt => net.Match.Step(dt));
        Assert.All(players, p => Assert.Equal(1, (int)p.Get(Arsenal, "BlastCount")!));
        Assert.All(players, p => Assert.Equal(hitPointsLeft, (int)p.Call(Fight, "HitPointsOf", ib)!));
        Assert.All(players, p => Assert.False((bool)p.Call(Sandbox, "Has", mine)!));
    }
}
