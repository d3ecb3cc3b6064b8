/*
 * Starts the built program as its own process through ProgramRun, on an Xvfb display that each
 * test instance owns, and judges it from outside. One test lets it draw a few frames, then checks
 * exit code, output, log file and screenshot pixels; the other asks its window to close and
 * expects a normal end. The pixel positions hold only for a 1280x720 picture, so the size is
 * asserted first.
 */
using Raylib_cs;

namespace Brekko.Engine.Desktop.Tests;

/// <summary>The program itself in a window under Xvfb, with no sound device (as on CI).</summary>
public sealed class ProgramWindowTests : IDisposable
{
    /// <summary>
    /// Null where Xvfb is unavailable; the tests need a display, but Dispose copes without one.
    /// </summary>
    private readonly XvfbDisplay? display = XvfbDisplay.WhyUnavailable() == null ? new XvfbDisplay() : null;
    private readonly string folder = Directory.CreateTempSubdirectory("brekko-window-").FullName;

    [WindowFact]
    public void SampleSceneCaptureShowsSkyGroundLabelsAndButton()
    {
        var png = Path.Combine(folder, "sample.png");
        using var run = new ProgramRun(display!.Name, "--scene", "RenderSample", "--screenshot", png, "--frames", "4");
        // A timeout gives null and fails too. WaitForExit also drains the redirected output, so
        // run.Output is complete below.
        Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.DoesNotContain("[ERROR]", run.Output);
        // Sound is on: with or without a device the sound libraries' own lines stay off the console.
        Assert.DoesNotContain("ALSA lib", run.Output);
        Assert.DoesNotContain("WARNING: AUDIO", run.Output);
        // Disposing the run deletes this folder, so the log is checked while run is alive.
        Assert.True(File.Exists(Path.Combine(run.UserData, "Brekko", "brekko.log")), "the log belongs in the run's own user data folder");
        Assert.True(File.Exists(png), run.Output);

        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal(1280, image.Width);
            Assert.Equal(720, image.Height);
            // Places and colours come from content/scenes/RenderSample.json.
            AssertNear(image, 1000, 80, 0x87, 0xBD, 0xEB, "sky above the horizon");
            var ground = Raylib.GetImageColor(image, 150, 660);
            // Compares channels with each other, not a fixed shade: 60,110,50 passes, 90,110,50
            // does not.
            Assert.True(ground.G > ground.R + 40 && ground.G > ground.B + 40, $"ground below should be green, got {ground.R},{ground.G},{ground.B}");
            AssertNear(image, 500, 665, 0xE0, 0x4A, 0x3A, "button face");

            var english = Ink(image, 50, 45, 480, 60);
            var russian = Ink(image, 50, 110, 480, 60);
            var button = Ink(image, 480, 590, 320, 90);
            Assert.True(english > 400, $"English label ink {english}");
            Assert.True(russian > 400, $"Russian label ink {russian}");
            Assert.True(button > 200, $"button label ink {button}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact]
    public void ClosingTheWindowEndsTheProgramCleanly()
    {
        using var run = new ProgramRun(display!.Name, "--scene", "RenderSample");
        var asked = false;
        // Tries for about 30 seconds, 100 ms apart, and gives up early if the program has ended.
        for (var i = 0; i < 300 && !asked && !run.HasExited; i++)
        {
            Thread.Sleep(100);
            asked = X11Window.RequestClose(display.Name, "Brekko");
        }
        Assert.True(asked, "the program's window never appeared\n" + run.Output);
        Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Contains("ended after", run.Output);
    }

    private static void AssertNear(Image image, int x, int y, int r, int g, int b, string what)
    {
        var c = Raylib.GetImageColor(image, x, y);
        // Allows 12 either way per channel: a red of 0x87 (135) accepts 123 to 147.
        Assert.True(Math.Abs(c.R - r) <= 12 && Math.Abs(c.G - g) <= 12 && Math.Abs(c.B - b) <= 12, $"{what} at {x},{y}: got {c.R},{c.G},{c.B}");
    }

    /// <summary>Bright text pixels in a rectangle (top-left origin).</summary>
    internal static int Ink(Image image, int x, int y, int w, int h)
    {
        var n = 0;
        for (var j = y; j < y + h; j++)
            for (var i = x; i < x + w; i++)
            {
                var c = Raylib.GetImageColor(image, i, j);
                // The green limit leaves out the button face (0xE0, 0x4A, 0x3A), whose red alone
                // would pass.
                if (c.R > 200 && c.G > 180) n++;
            }
        return n;
    }

    public void Dispose()
    {
        // Each test's run is disposed on leaving the method, so the program is gone before its
        // display.
        display?.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
