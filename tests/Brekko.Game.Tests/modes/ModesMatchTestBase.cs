using Brekko.Game.Tests.Harness;

namespace Brekko.Game.Tests.modes;

/// <summary>Real players on a room server, each driven through the modes' scene driver.</summary>
public abstract class ModesMatchTestBase : IDisposable
{
    protected const string Driver = "Brekko.Game.Tests.Scenes.ModesDriver";

    protected readonly NetMatch net = new(0, ["P_Player"]);
    protected Match match => net.Match;

    public void Dispose() => net.Dispose();

    // Generous: the players share a machine with other test runs, and joining a room takes longer then.
    protected void Until(Func<bool> condition, string what) => match.StepUntil(condition, what, 40);

    protected HeadlessPlayer Player(string name)
    {
        var p = net.Match.Add();
        p.Call(Driver, "Start", p.DataFolder, net.Port, name);
        return p;
    }

    protected static object? Drive(HeadlessPlayer p, string method, params object?[] args) => p.Call(Driver, method, args);

    protected static T Read<T>(HeadlessPlayer p, string member) => (T)p.Get(Driver, member)!;

    protected static T Ask<T>(HeadlessPlayer p, string method, params object[] args) => (T)p.Call(Driver, method, args)!;

    protected static int Id(HeadlessPlayer p) => Read<int>(p, "OwnViewId");

    protected static int Count(HeadlessPlayer p, string line) => p.LogLines.Count(l => l.Contains(line, StringComparison.Ordinal));
}
