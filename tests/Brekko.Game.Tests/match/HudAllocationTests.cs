using System.Diagnostics;
using Brekko.Game.Tests.Harness;
using Xunit.Abstractions;

namespace Brekko.Game.Tests.match;

/// <summary>
/// What a frame of a running match costs the heap on a client whose HUD shows its widgets, two name plates,
/// the open score board and a kill badge: the HUD must not make the collector run during play.
/// </summary>
public sealed class HudAllocationTests(ITestOutputHelper output) : IDisposable
{
    private const string Driver = "Brekko.Game.Tests.Scenes.MatchDriver";
    private const string Hud = "Brekko.Game.Tests.Scenes.HudDriver";
    private const string Chat = "Brekko.Game.Tests.Scenes.ChatDriver";
    private const int PvP = 0;

    private readonly NetMatch net = new(0, ["P_Player"]);

    public void Dispose() => net.Dispose();

    [Fact]
    public void AShownHudAllocatesNothingIdleAndLittleWithACounterChanging()
    {
        var players = new HeadlessPlayer[3];
        for (var i = 0; i < players.Length; i++)
        {
            var p = players[i] = net.Match.Add();
            p.Call(Driver, "Start", p.DataFolder, net.Port, "Hen" + p.Name, false);
            p.Call(Driver, "QuickPlay", PvP);
            net.Match.StepUntil(() => (bool)p.Get(Driver, "InMatch")! && (bool)p.Get(Driver, "HasOwn")!, $"{p.Name} in the match", 20);
        }
        net.Match.StepUntil(() => players.All(p => ((int[])p.Get(Driver, "RegisteredIds")!).Length == 3), "every client sees every character", 20);
        var ids = players.Select(p => (int)p.Get(Driver, "OwnViewId")!).ToArray();
        var (a, others) = (players[0], players[1..]);
        // The first player killed the third: its kill badge, the board in a new order, the death window on the third.
        foreach (var p in players) p.Call(Hud, "Kill", ids[2], ids[0]);
        a.Call(Hud, "OpenBoard");
        // The camera goes round the second player until nothing of the map stands between them and its plate
        // shows; it is put back there before every frame, as the rig may take it over again.
        var side = 0;
        for (; side < 8; side++)
        {
            a.Call(Hud, "LookFrom", ids[1], side);
            WallClock.Run(0.5, dt => net.Match.Step(dt));
            if (!(bool)((object[])a.Call(Hud, "Plate", ids[1])!)[1]) break;
        }
        WallClock.Run(1.5, dt => net.Match.Step(dt));

        // The bytes a frame on average, and how many frames allocated at all: the master's bonus spawns, the
        // link's clock ping and the match timer's new second allocate now and then whatever else the HUD does.
        (long Mean, int Frames) PerFrame(bool changeCounter)
        {
            const int frames = 180;
            var (bytes, allocating) = (0L, 0);
            var clock = Stopwatch.StartNew();
            for (var frame = 0; frame < frames; frame++)
            {
                a.Call(Hud, "LookFrom", ids[1], side % 8);
                var b = (long)a.Call(Hud, "StepCountingUi", 1f / 60f, changeCounter)!;
                bytes += b;
                if (b > 0) allocating++;
                foreach (var p in others) p.Step(1f / 60f);
                var ahead = (frame + 1) / 60.0 - clock.Elapsed.TotalSeconds;
                if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
            return (bytes / frames, allocating);
        }
        PerFrame(false);
        var idle = PerFrame(false);
        var drawn = (int[])a.Call(Hud, "DrawnLabels")!;
        var changing = PerFrame(true);
        // The chat's input line open over the HUD with a line typed and nothing changing: it is made once, not every frame.
        a.Call(Chat, "Say", "see you at the silo");
        PerFrame(false);
        var typing = PerFrame(false);
        var typed = (bool)a.Call(Hud, "Shown", "MatchRig/Hud/ChatInput/Panel")!;
        a.Call(Chat, "Finish");
        a.Call("Brekko.Game.Tests.Scenes.CharacterDriver", "HideHud");
        PerFrame(false);
        var hidden = PerFrame(false);
        output.WriteLine($"match HUD ({drawn[0]} labels, {drawn[1]} plates shown), bytes a frame (frames of 180 that allocated): " +
            $"idle {idle.Mean} ({idle.Frames}), a counter changing every frame {changing.Mean} ({changing.Frames}), " +
            $"the chat line open {typing.Mean} ({typing.Frames}), HUD hidden {hidden.Mean} ({hidden.Frames})");

        Assert.True(drawn[1] >= 1, "a name plate shows");
        // A HUD that allocated in every frame would show here as every frame allocating.
        Assert.InRange(idle.Frames, 0, 36);
        Assert.InRange(changing.Mean, 1, 256);
        Assert.True(typed, "the chat's input line shows");
        Assert.InRange(typing.Frames, 0, 36);
    }
}
