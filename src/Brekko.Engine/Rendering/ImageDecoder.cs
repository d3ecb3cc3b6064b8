using StbImageSharp;

namespace Brekko.Engine.Rendering;

/// <summary>
/// Turns PNG and JPEG bytes (a download, a file under content/) into a <see cref="PixelImage"/>, with no
/// window or graphics device, so headless players decode the same pictures a window shows. Anything else
/// (other formats, truncated or hostile files, pictures too large to hold) gives no image and one log line.
/// </summary>
public static class ImageDecoder
{
    /// <summary>Largest width or height accepted; a header claiming more is refused before any pixel is decoded.</summary>
    public const int MaxSide = 8192;

    /// <summary>Largest pixel count accepted (64 MB of RGBA).</summary>
    public const long MaxPixels = 16L * 1024 * 1024;

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Whether the bytes start like a PNG or a JPEG file.</summary>
    public static bool LooksLikeImage(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith(PngSignature) || (bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF);

    /// <summary>The decoded picture, rows from the top, or null (logged with <paramref name="source"/>) when the bytes hold none.</summary>
    public static PixelImage? Decode(byte[]? bytes, string source = "image")
    {
        if (TryDecode(bytes, out var image, out var error)) return image;
        Log.Warning($"image '{source}' not decoded: {error}");
        return null;
    }

    /// <summary>Decodes without logging; <paramref name="error"/> says why nothing came back.</summary>
    public static bool TryDecode(byte[]? bytes, out PixelImage? image, out string error)
    {
        image = null;
        if (bytes == null || bytes.Length == 0)
        {
            error = "no bytes";
            return false;
        }
        if (!LooksLikeImage(bytes))
        {
            error = "not a PNG or JPEG file";
            return false;
        }
        // The decoder loops for ever on some JPEG headers that run past the end, so their segments are walked
        // here first; only a file whose header reaches its scan data goes on.
        if (bytes[0] == 0xFF && !JpegHeaderIsWhole(bytes))
        {
            error = "broken JPEG header";
            return false;
        }
        try
        {
            using (var header = new MemoryStream(bytes, writable: false))
            {
                var info = ImageInfo.FromStream(header);
                if (info is not { } i)
                {
                    error = "unreadable header";
                    return false;
                }
                if (i.Width <= 0 || i.Height <= 0 || i.Width > MaxSide || i.Height > MaxSide || (long)i.Width * i.Height > MaxPixels)
                {
                    error = $"size {i.Width}x{i.Height} outside the accepted {MaxSide}x{MaxSide}";
                    return false;
                }
            }
            var result = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (result == null || result.Data == null || result.Width <= 0 || result.Height <= 0
                || result.Data.Length != result.Width * result.Height * 4)
            {
                error = "corrupt picture data";
                return false;
            }
            image = new PixelImage(result.Width, result.Height, result.Data);
            error = "";
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports damaged files by throwing, with its own short reason.
            error = "corrupt file (" + e.Message + ")";
            return false;
        }
    }

    private static bool JpegHeaderIsWhole(byte[] b)
    {
        var i = 2;
        var frame = false;
        while (i + 4 <= b.Length)
        {
            if (b[i] != 0xFF) return false;
            var marker = b[i + 1];
            if (marker == 0xFF)
            {
                i++;
                continue;
            }
            var length = (b[i + 2] << 8) | b[i + 3];
            if (length < 2 || i + 2 + length > b.Length) return false;
            // Start of frame (baseline, extended, progressive) before the start of scan.
            if (marker is 0xC0 or 0xC1 or 0xC2) frame = length >= 8;
            if (marker == 0xDA) return frame && i + 2 + length < b.Length;
            i += 2 + length;
        }
        return false;
    }
}
