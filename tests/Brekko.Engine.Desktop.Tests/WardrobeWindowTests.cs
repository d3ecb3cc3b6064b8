using System.Numerics;
using Brekko.Engine.Documents;
using Brekko.Engine.Rendering;
using Brekko.Engine.Services;
using Brekko.Game;
using Brekko.Game.frontend;
using Raylib_cs;

namespace Brekko.Engine.Desktop.Tests;

/// <summary>
/// Six dressed chickens from the templates, each in a pose of its own, drawn in a window; the picture goes to
/// docs/wardrobe.png. A portrait drawn mid-frame is the chicken on a transparent background.
/// </summary>
public sealed class WardrobeWindowTests : GameSceneWindowTest, IClassFixture<HostFixture>
{
    public WardrobeWindowTests(HostFixture fixture) : base(fixture, "wardrobe") { }

    [WindowFact]
    public void SixChickensShowTheirCosmeticsWhileTheyMove()
    {
        var host = fixture.Host!;
        Assert.True(Scenes.LoadNow("Wardrobe"));
        for (var i = 0; i < 40; i++) host.RunFrame();
        var chickens = SceneObject.FindAll<OutfitPreview>();
        Assert.Equal(6, chickens.Length);
        var runner = chickens.Single(c => c.moveDir.Y > 0).GetComponent<Brekko.Game.character.CharacterAnimation>()!;
        var legBefore = runner.Transform.Find("hips/leg_L")!.LocalRotation;
        var file = Path.Combine(folder, "wardrobe.png");
        ScreenCapture.Capture(file);
        host.RunFrame();
        for (var i = 0; i < 7; i++) host.RunFrame();
        Assert.NotEqual(legBefore, runner.Transform.Find("hips/leg_L")!.LocalRotation);

        var image = Raylib.LoadImage(file);
        try
        {
            // Each outfit brings colours the bare chicken lacks: the black top hat, the gold crown, red sneakers, the green helmet.
            foreach (var (name, colour) in new[] { ("top hat", new Color(0.11f, 0.11f, 0.12f)), ("helmet", new Color(0.36f, 0.42f, 0.23f)), ("boots", new Color(0.24f, 0.56f, 0.25f)), ("cap", new Color(0.18f, 0.36f, 0.66f)) })
                Assert.True(Count(image, colour) > 30, $"the {name} shows");
            var picture = Path.Combine(ProgramRun.RepoRoot, "docs", "wardrobe.png");
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            Assert.True(Raylib.ExportImage(image, picture), picture);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact]
    public void APortraitIsTheChickenOnATransparentBackground()
    {
        var host = fixture.Host!;
        Assert.True(Scenes.LoadNow("Wardrobe"));
        for (var i = 0; i < 3; i++) host.RunFrame();
        var previews = SceneObject.FindAll<OutfitPreview>();
        var chicken = previews[0].GetComponent<Brekko.Game.character.CharacterMotor>()!;
        // The other five walk about and could cross a corner of the portrait; it is of this chicken alone.
        foreach (var other in previews.Skip(1)) other.SceneObject.SetActive(false);
        var camObject = new SceneObject("PhotoCamera");
        var cam = camObject.AddComponent<Camera>();
        cam.fieldOfView = 30;
        camObject.SetActive(false);
        var before = chicken.Transform.Position;

        var photo = TakeScreenshot.TakePlayerPhoto(chicken, cam, (96, 96));

        var image = photo.Source!.LastImage!;
        Assert.Equal(0f, image.GetPixel(2, 2).A);
        Assert.Equal(0f, image.GetPixel(93, 93).A);
        var opaque = 0;
        for (var y = 0; y < 96; y += 4)
            for (var x = 0; x < 96; x += 4)
                if (image.GetPixel(x, y).A > 0.99f) opaque++;
        Assert.True(opaque > 40, $"only {opaque} opaque samples: the chicken is not in its portrait");
        Assert.Equal(before, chicken.Transform.Position);
    }

    private static int Count(Image image, Color c)
    {
        var n = 0;
        for (var y = 0; y < image.Height; y += 2)
            for (var x = 0; x < image.Width; x += 2)
            {
                var p = Raylib.GetImageColor(image, x, y);
                if (MathF.Abs(p.R / 255f - c.R) < 0.06f && MathF.Abs(p.G / 255f - c.G) < 0.06f && MathF.Abs(p.B / 255f - c.B) < 0.06f) n++;
            }
        return n;
    }
}
