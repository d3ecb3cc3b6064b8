using Raylib_cs;

namespace Brekko.Engine.Desktop.Tests;

/// <summary>The program starts on the real main menu, in English or Russian by the system language.</summary>
public sealed class MenuWindowTests : IDisposable
{
    private readonly XvfbDisplay? display = XvfbDisplay.WhyUnavailable() == null ? new XvfbDisplay() : null;
    private readonly string folder = Directory.CreateTempSubdirectory("brekko-menu-").FullName;

    public static TheoryData<string, string, string, string> Languages => new()
    {
        // system language, Play button, Shop button, Settings button
        { "en_US.UTF-8", "Play", "Shop", "Settings" },
        { "ru_RU.UTF-8", "Играть", "Магазин", "Настройки" },
    };

    private (string Log, Image Shot) Run(string lang)
    {
        var png = Path.Combine(folder, $"menu-{lang}.png");
        var env = new Dictionary<string, string> { ["LANG"] = lang, ["LC_ALL"] = lang, ["LC_MESSAGES"] = lang };
        // A first launch asks about adverts over the menu; this profile has answered already.
        var data = Directory.CreateDirectory(Path.Combine(folder, lang)).FullName;
        File.WriteAllText(Path.Combine(data, "preferences.json"), "{\"version\": 1, \"values\": {\"AdsConsent\": {\"int\": 1}}}");
        using var run = new ProgramRun(display!.Name, env, "--screenshot", png, "--frames", "20", "--data", Path.Combine(folder, lang), "--dump-ui", "--no-audio");
        Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(90)));
        Assert.True(File.Exists(png), run.Output);
        return (run.Output, Raylib.LoadImage(png));
    }

    [WindowTheory]
    [MemberData(nameof(Languages))]
    public void TheMenuShowsItsLabelsInTheSystemLanguage(string lang, string play, string shop, string settings)
    {
        var (log, shot) = Run(lang);
        try
        {
            Assert.DoesNotContain("[ERROR]", log);
            Assert.Contains("embedded room server", log);
            Assert.Contains($"ui label Canvas/MainMenu/Modes/Play/Label: {play}", log);
            Assert.Contains($"ui label Canvas/MainMenu/Shop/Label: {shop}", log);
            Assert.Contains($"ui label Canvas/MainMenu/Settings/Label: {settings}", log);

            Assert.Equal(1280, shot.Width);
            // The Play button sits at the top right; its face is bright and its label dark.
            var face = Raylib.GetImageColor(shot, 880, 90);
            Assert.True(face.R > 200, $"Play button face at 880,90: {face.R},{face.G},{face.B}");
            Assert.True(DarkInk(shot, 870, 80, 360, 85) > 300, "the Play label has glyphs");
            Assert.True(DarkInk(shot, 45, 530, 200, 70) > 200, "the Shop label has glyphs");
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
    }

    /// <summary>Dark text pixels in a rectangle (top-left origin).</summary>
    private static int DarkInk(Image image, int x, int y, int w, int h)
    {
        var n = 0;
        for (var j = y; j < y + h; j++)
            for (var i = x; i < x + w; i++)
            {
                var c = Raylib.GetImageColor(image, i, j);
                if (c.R < 90 && c.G < 90 && c.B < 90) n++;
            }
        return n;
    }

    public void Dispose()
    {
        display?.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
