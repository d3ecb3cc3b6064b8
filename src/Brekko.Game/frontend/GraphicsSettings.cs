using Brekko.Engine;
using System.Text.Json;

namespace Brekko.Game.frontend;

/// <summary>
/// How the desktop window draws, from <c>config/graphics.json</c>: whether it multisamples. On a software renderer
/// multisampling about doubles the time to present a frame, so it is a setting, off where the frame does not fit.
/// </summary>
public sealed record GraphicsSettings(bool Multisampling)
{
    public const string Document = "config/graphics.json";

    /// <summary>The content folder's settings; a missing or broken document gives multisampling off, with a warning.</summary>
    public static GraphicsSettings Load(string contentRoot)
    {
        var path = Path.Combine(contentRoot, Document);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            return new GraphicsSettings(root.TryGetProperty("multisampling", out var m) && m.ValueKind == JsonValueKind.True);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            Log.Warning($"{Document}: missing or unreadable; drawing without multisampling");
            return new GraphicsSettings(false);
        }
    }
}
