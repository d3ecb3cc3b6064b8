using Brekko.Engine.Documents;
using Brekko.Engine.Rendering;
using Brekko.Engine.Services;
using Brekko.Game;
using Brekko.Game.frontend;
using Brekko.Game.match;
using Brekko.Net.Client;
using Raylib_cs;

namespace Brekko.Engine.Desktop.Tests;

/// <summary>
/// Every map scene drawn from its overview point at 1280x720 and checked: sky at the top, ground below and
/// geometry, not one flat colour. A half-size copy of each picture goes to docs/maps/ (the README shows them).
/// </summary>
public sealed class MapWindowTests : GameSceneWindowTest, IClassFixture<HostFixture>
{
    // Late morning on the shared clock, so every picture has the sun at the same height.
    private const double PictureServerTime = 560;

    public MapWindowTests(HostFixture fixture) : base(fixture, "maps")
    {
        DayNightSystem.ServerTime = () => PictureServerTime;
    }

    public static TheoryData<string> Maps()
    {
        var data = new TheoryData<string>();
        foreach (var id in Enum.GetNames<MapID>()) data.Add(id);
        return data;
    }

    public static string PictureFile(string map) => Path.Combine(ProgramRun.RepoRoot, "docs", "maps", map + ".png");

    [WindowTheory]
    [MemberData(nameof(Maps))]
    public void EveryMapShowsSkyGroundAndGeometry(string map)
    {
        var host = fixture.Host!;
        Assert.True(Scenes.LoadNow(map));
        for (var i = 0; i < 4; i++) host.RunFrame();
        var file = Path.Combine(folder, map + ".png");
        ScreenCapture.Capture(file);
        host.RunFrame();
        Assert.True(File.Exists(file));

        var sky = RenderSettings.skyColor;
        var image = Raylib.LoadImage(file);
        try
        {
            Assert.Equal(1280, image.Width);
            var top = Share(image, 0, 40, c => Near(c, sky, 0.1f));
            Assert.True(top > 0.6f, $"{map}: only {top:P0} of the top rows are sky");
            var bottom = Share(image, image.Height * 2 / 3, image.Height, c => !Near(c, sky, 0.1f));
            Assert.True(bottom > 0.8f, $"{map}: only {bottom:P0} of the bottom third is ground, not sky ({sky})");
            var colours = Colours(image);
            Assert.True(colours > 40, $"{map}: only {colours} colours: a flat picture");

            var picture = PictureFile(map);
            Directory.CreateDirectory(Path.GetDirectoryName(picture)!);
            Raylib.ImageResize(ref image, image.Width / 2, image.Height / 2);
            Shrink(ref image);
            Assert.True(Raylib.ExportImage(image, picture), picture);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Drops alpha and the lowest bits of each channel: the pictures keep their look at a third of the bytes.</summary>
    private static unsafe void Shrink(ref Image image)
    {
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        var bytes = new Span<byte>(image.Data, image.Width * image.Height * 3);
        for (var i = 0; i < bytes.Length; i++) bytes[i] &= 0xF8;
    }

    private static bool Near(Raylib_cs.Color c, Color model, float tolerance) =>
        MathF.Abs(c.R / 255f - model.R) < tolerance && MathF.Abs(c.G / 255f - model.G) < tolerance && MathF.Abs(c.B / 255f - model.B) < tolerance;

    private static float Share(Image image, int y0, int y1, Func<Raylib_cs.Color, bool> test)
    {
        int hits = 0, all = 0;
        for (var y = y0; y < y1; y += 2)
            for (var x = 0; x < image.Width; x += 4)
            {
                all++;
                if (test(Raylib.GetImageColor(image, x, y))) hits++;
            }
        return (float)hits / all;
    }

    /// <summary>Distinct colours at 4 bits a channel over a grid of samples.</summary>
    private static int Colours(Image image)
    {
        var seen = new HashSet<int>();
        for (var y = 0; y < image.Height; y += 3)
            for (var x = 0; x < image.Width; x += 3)
            {
                var c = Raylib.GetImageColor(image, x, y);
                seen.Add((c.R >> 4) << 8 | (c.G >> 4) << 4 | c.B >> 4);
            }
        return seen.Count;
    }

}
