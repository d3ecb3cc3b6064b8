/*
 * Plays the menu's Play button on two headless players that share one room server, and checks that
 * both end up in the same room and scene. The players are driven by type and member names given as
 * strings, and their progress is read from those members and from their logs. The order matters:
 * the first player's room must exist on the server before the second one presses Play.
 */
using Regex = System.Text.RegularExpressions.Regex;
using Brekko.Game.Tests.Harness;

namespace Brekko.Game.Tests.frontend;

/// <summary>The real menu scene on two headless players and a room server over loopback.</summary>
public sealed class MainMenuMatchTests : IDisposable
{
    private const string Player = "Brekko.Game.Tests.Scenes.MenuPlayer";
    private const string PlayButton = "Canvas/MainMenu/Modes/Play";

    private readonly NetMatch net = new(2, []);
    private Match match => net.Match;

    public void Dispose() => net.Dispose();

    /// <summary>
    /// Steps a frame between press and release, so the menu handles them in separate frames.
    /// </summary>
    private static void Press(HeadlessPlayer p, string path)
    {
        p.Call(Player, "PressDown", path);
        p.Step(1f / 60f);
        p.Call(Player, "Release", path);
        p.Step(1f / 60f);
    }

    /// <summary>
    /// Advances only this player while the other stands still. On timeout the error carries the
    /// player's last 15 log lines.
    /// </summary>
    private static void StepAlone(HeadlessPlayer p, Func<bool> until, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!until())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{p.Name}: timed out waiting for {what}\n" + string.Join("\n", p.LogLines.TakeLast(15)));
            p.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Polls without stepping a player and returns false on timeout instead of throwing, so the
    /// caller can step and try again.
    /// </summary>
    private static bool WaitFor(Func<bool> condition, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>
    /// Takes the map from the first join line: "OnJoinedRoom map = Farmyard" gives Farmyard. It
    /// throws when there is no such line, so call it only after a join has been logged.
    /// </summary>
    private static string JoinedMap(HeadlessPlayer p) =>
        p.LogLines.Select(l => Regex.Match(l, @"OnJoinedRoom map = (\w+)")).First(m => m.Success).Groups[1].Value;

    [Fact]
    public void PlayOnTwoMenusMeetsInOneRoomOnItsMapScene()
    {
        var (first, second) = (match[0], match[1]);
        match.Each(p => p.Call(Player, "Start", p.DataFolder, net.Port, "en"));
        match.Step(2);
        Assert.True((bool)first.Get(Player, "OnMainMenu")!);

        // The first player goes on alone until its creation of a room has reached the server, and then waits
        // there, so it is still in the room when the second one looks for one.
        Press(first, PlayButton);
        Assert.True((bool)first.Get(Player, "Busy")!);
        StepAlone(first, () => first.LogContains("OnCreatedRoom"), "no room to join: a room made");
        while (!WaitFor(() => net.Server.Stats.Rooms == 1, 0.5)) first.Step(1f / 60f);

        Press(second, PlayButton);
        StepAlone(second, () => second.LogContains("OnJoinedRoom map"), "a room");
        // The second player must have found the existing room: it logged no creation, and the
        // server still counts one.
        Assert.False(second.LogContains("OnCreatedRoom"));
        Assert.Equal(1, net.Server.Stats.Rooms);

        // Both land on the room's map: its scene, with its arena.
        match.StepUntil(() => match.Players.All(p => p.LogLines.Any(l => l.Contains("OnJoinedRoom map"))
            && (string)p.Get("Brekko.Engine.Core.Scenes", "ActiveName")! == JoinedMap(p) && !(bool)p.Get("Brekko.Engine.Core.Scenes", "IsLoading")!
            && p.Get("Brekko.Game.match.ArenaScript", "instance") != null), "both players on the map");
        Assert.Equal(JoinedMap(first), JoinedMap(second));
        Assert.All(match.Players, p => Assert.True(p.LogContains("LoadLocation " + JoinedMap(first))));
        Assert.All(match.Players, p => Assert.False(p.LogContains("there is no scene for the map")));
    }
}
