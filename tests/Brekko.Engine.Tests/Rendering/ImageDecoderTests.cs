/*
 * Encodes small pictures in memory, passes them to ImageDecoder and compares the pixels, then
 * feeds it damaged input that must give null and a warning. The last test writes files to a
 * temporary folder, points Resources.ContentRoot at it and looks sprites up by name. The content
 * root is shared state, so the constructor saves it and Dispose puts it back.
 */
using Brekko.Engine.Rendering;
using StbImageWriteSharp;

namespace Brekko.Engine.Tests.Rendering;

/// <summary>PNG and JPEG pictures from bytes with no window, refused input, and sprites found as content files.</summary>
public sealed class ImageDecoderTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly string? oldRoot;

    public ImageDecoderTests()
    {
        EngineLoop.Reset();
        oldRoot = Resources.ContentRoot;
    }

    public void Dispose()
    {
        // The old root returns and the engine is reset before the folder is deleted, so nothing is
        // left pointing at missing files.
        Resources.ContentRoot = oldRoot!;
        EngineLoop.Reset();
        folder.Dispose();
    }

    // A 4x2 picture: red, green, blue, white on top; half-transparent black, then grey below.
    private static byte[] Pixels()
    {
        // Four bytes a pixel in the order red, green, blue, alpha, with the top row first. The
        // rows differ, so a flipped picture would be noticed.
        byte[] row1 = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255];
        byte[] row2 = [0, 0, 0, 128, 128, 128, 128, 255, 128, 128, 128, 255, 128, 128, 128, 255];
        return [.. row1, .. row2];
    }

    private static byte[] Encode(bool jpeg, int w = 4, int h = 2, byte[]? pixels = null)
    {
        using var s = new MemoryStream();
        var writer = new ImageWriter();
        if (jpeg) writer.WriteJpg(pixels ?? Pixels(), w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, s, 100);
        else writer.WritePng(pixels ?? Pixels(), w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, s);
        return s.ToArray();
    }

    [Fact]
    public void APngDecodesToItsExactPixelsTopRowFirst()
    {
        var image = ImageDecoder.Decode(Encode(jpeg: false))!;
        Assert.Equal((4, 2), (image.Width, image.Height));
        Assert.Equal(Pixels(), image.Pixels);
    }

    [Fact]
    public void AJpegDecodesToNearlyItsColours()
    {
        // One flat colour over 8 x 8 pixels avoids edges, which JPEG would blur. 200 / 255 is
        // about 0.78 and 40 / 255 about 0.16, so the ranges allow some 0.08 either way.
        var flat = Enumerable.Repeat(new byte[] { 200, 40, 10, 255 }, 64).SelectMany(p => p).ToArray();
        var image = ImageDecoder.Decode(Encode(jpeg: true, 8, 8, flat))!;
        Assert.Equal((8, 8), (image.Width, image.Height));
        var c = image.GetPixel(3, 3);
        Assert.InRange(c.R, 0.70f, 0.86f);
        Assert.InRange(c.G, 0.08f, 0.24f);
        // JPEG stores no alpha, so the decoder has to fill in full opacity.
        Assert.Equal(1f, c.A);
    }

    public static TheoryData<string, byte[]> Refused()
    {
        var png = Encode(jpeg: false);
        // A PNG header that claims 100,000 x 100,000 pixels (the header's own checksum is not what gets it refused).
        var huge = (byte[])png.Clone();
        // In a PNG the width starts at byte 16 and the height at byte 20, both big-endian: 00 01
        // 86 A0 is 100,000. The clone keeps the source array intact for the truncated cases.
        huge[16] = 0; huge[17] = 1; huge[18] = 0x86; huge[19] = 0xA0;
        huge[20] = 0; huge[21] = 1; huge[22] = 0x86; huge[23] = 0xA0;
        // The cases fail at different depths: no known signature, a format that is not accepted, a
        // valid start with the rest missing or damaged, and a size too large to take on.
        return new()
        {
            { "empty", [] },
            { "text", "hello, not a picture"u8.ToArray() },
            { "gif", "GIF89a\x01\x00\x01\x00"u8.ToArray() },
            { "truncated png", png[..(png.Length / 2)] },
            { "png signature only", png[..8] },
            { "damaged jpeg", [0xFF, 0xD8, 0xFF, 0xE0, 0, 16, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10] },
            { "huge", huge },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void BadBytesGiveNoPictureAndOneLogLine(string what, byte[] bytes)
    {
        using var log = new LogCapture();
        Assert.Null(ImageDecoder.Decode(bytes, what));
        // The name passed to Decode has to appear in the warning, so that a bad file can be
        // traced.
        Assert.True(log.Has(LogLevel.Warning, $"image '{what}' not decoded"), what);
    }

    [Fact]
    public void ASpriteNameFindsItsPictureUnderResourcesAndNothingOutsideContent()
    {
        Resources.ContentRoot = folder.Path;
        Directory.CreateDirectory(Path.Combine(folder.Path, "resources", "UI", "Maps"));
        File.WriteAllBytes(Path.Combine(folder.Path, "resources", "UI", "Maps", "Yard.png"), Encode(jpeg: false));
        // This is a valid picture inside the content root but beside the resources folder, so a
        // null result below means it was refused, not that it was missing or broken.
        File.WriteAllBytes(Path.Combine(folder.Path, "outside.png"), Encode(jpeg: false));
        File.WriteAllText(Path.Combine(folder.Path, "resources", "UI", "Broken.png"), "not a picture");

        var texture = SpriteTable.Find("UI/Maps/Yard");
        Assert.NotNull(texture?.Image);
        // The second lookup returns the same object, so the picture is not decoded again.
        Assert.Same(texture, SpriteTable.Find("UI/Maps/Yard"));
        Assert.Null(SpriteTable.Find("../outside"));
        // Path.Combine drops its first part when the second is absolute, so a full path needs
        // refusing separately from one with "..".
        Assert.Null(SpriteTable.Find(Path.Combine(folder.Path, "outside")));
        Assert.Null(SpriteTable.Find("UI/Broken"));
        Assert.Null(SpriteTable.Find("UI/Maps/Nowhere"));
    }
}
