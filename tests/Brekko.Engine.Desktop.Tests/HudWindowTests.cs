/*
 * Measures the heap bytes spent on painting the HUD of a running match. The test loads the match
 * scene, runs frames until the player exists and the opening effects have passed, then calls the
 * UI painter directly, first with nothing changing and then with a new ammunition count each
 * frame. The base class supplies the installed game scenes and the cleanup.
 */
using Brekko.Engine.Documents;
using Brekko.Engine.Services;
using Brekko.Engine.UI;
using Brekko.Game;
using Brekko.Game.match;
using Brekko.Net.Client;
using Raylib_cs;

namespace Brekko.Engine.Desktop.Tests;

/// <summary>What painting a running match's HUD costs the heap in a window, idle and with a counter changing.</summary>
public sealed class HudWindowTests : GameSceneWindowTest, IClassFixture<HostFixture>
{
    public HudWindowTests(HostFixture fixture) : base(fixture, "hud") { }

    [WindowFact]
    public void PaintingARunningMatchHudAllocatesNothingIdleAndLittleWithACounterChanging()
    {
        var host = fixture.Host!;
        Assert.True(Scenes.LoadNow("HudMatch"));
        // Waits at most 600 frames, 10 seconds of game time, for the window, the controller and
        // the player.
        for (var i = 0; i < 600 && !(GameWindow.instance != null && GameController.instance && GameController.instance!.OurPlayer); i++) host.RunFrame();
        Assert.NotNull(GameWindow.instance);
        // Past the showcase's damage number and kill badge, which come and go in their first seconds.
        for (var i = 0; i < 300; i++) host.RunFrame();

        long PerFrame(Action? change = null)
        {
            var bytes = 0L;
            for (var i = 0; i < 60; i++)
            {
                // Kept outside the two readings, so only painting is counted and not the work of
                // SetAmmo.
                change?.Invoke();
                Raylib.BeginDrawing();
                var before = GC.GetAllocatedBytesForCurrentThread();
                host.Ui.Draw();
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                Raylib.EndDrawing();
            }
            return bytes / 60;
        }
        var idle = PerFrame();
        var labels = host.Ui.LabelsDrawn;
        // Counts from 1000 to 1059, so each frame's number is new while its length stays four
        // digits.
        var n = 1000;
        var changing = PerFrame(() => GameWindow.instance!.SetAmmo(n++));
        Console.WriteLine($"painting the match HUD ({labels} labels): {idle} bytes a frame idle, {changing} with the ammunition changing");
        // Makes sure a full HUD was painted, as zero bytes for an empty screen would prove
        // nothing.
        Assert.True(labels > 10, $"only {labels} labels drawn");
        Assert.Equal(0, host.Ui.MissingGlyphs);
        Assert.Equal(0, idle);
        Assert.InRange(changing, 0, 256);
    }
}
