using Brekko.Game.Tests.Harness;

namespace Brekko.Game.Tests.match;

/// <summary>Two players in one room on a real map see the sun at the same angle, because it runs on the server's clock.</summary>
public sealed class DayNightMatchTests : IDisposable
{
    private const string Sky = "Brekko.Game.Tests.Scenes.SkyPlayer";
    private const float SecondsPerCircle = 36f;
    private const float DegreesPerSecond = 360f / SecondsPerCircle;

    private readonly NetMatch net = new(0, []);

    public void Dispose() => net.Dispose();

    private static float Angle(HeadlessPlayer p) => (float)p.Get(Sky, "SkyAngle")!;

    private static float Apart(float a, float b)
    {
        var d = MathF.Abs(a - b) % 360f;
        return MathF.Min(d, 360f - d);
    }

    [Fact]
    public void TwoPlayersWhoseOwnClocksDifferSeeTheSunWhereTheServersClockPutsIt()
    {
        var match = net.Match;
        var first = match.Add();
        Assert.True((bool)first.Call(Sky, "Connect", net.Port)!);
        match.StepUntil(() => (bool)first.Get(Sky, "Ready")!, "first player connected");
        first.Call(Sky, "CreateRoom", "sky");
        match.StepUntil(() => (bool)first.Get(Sky, "InRoom")!, "first player in the room");
        // The second player's own clock starts well after the first's; only the server's clock joins them.
        Thread.Sleep(1500);
        var second = match.Add();
        Assert.True((bool)second.Call(Sky, "Connect", net.Port)!);
        match.StepUntil(() => (bool)second.Get(Sky, "Ready")!, "second player connected");
        second.Call(Sky, "JoinRoom", "sky");
        match.StepUntil(() => (bool)second.Get(Sky, "InRoom")!, "second player in the room");
        match.Each(p => Assert.True((bool)p.Call(Sky, "LoadMap", SecondsPerCircle)!, $"{p.Name} loaded the map"));
        // The clients ping in a quick burst after connecting; two seconds of play let it refine each clock.
        var refined = DateTime.UtcNow.AddSeconds(2);
        while (DateTime.UtcNow < refined)
        {
            match.Step();
            Thread.Sleep(5);
        }

        for (var round = 0; round < 5; round++)
        {
            var before = net.Server.Time;
            match.Step();
            var after = net.Server.Time;
            var expectedLow = (float)(before % SecondsPerCircle) * DegreesPerSecond;
            var expectedHigh = (float)(after % SecondsPerCircle) * DegreesPerSecond;
            foreach (var p in match.Players)
            {
                var angle = Angle(p);
                // Within the frame's span of server time, plus a little for the clock estimate over loopback.
                var slack = Apart(expectedLow, expectedHigh) + 0.1f * DegreesPerSecond;
                Assert.True(Apart(angle, expectedLow) <= slack && Apart(angle, expectedHigh) <= slack,
                    $"{p.Name}: sun at {angle:0.00} degrees, the server's clock says {expectedLow:0.00}..{expectedHigh:0.00}");
            }
            Assert.True(Apart(Angle(first), Angle(second)) < 0.1f * DegreesPerSecond, "both players see one sky");
            Thread.Sleep(200);
        }
    }
}
