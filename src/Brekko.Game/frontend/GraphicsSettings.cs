using Brekko.Engine;
using System.Text.Json;

namespace Brekko.Game.frontend;

/// <summary>
/// How the desktop window draws, from <c>config/graphics.json</c>: whether it multisamples. On a software renderer
/// multisampling about doubles the time to present a frame, so it is a setting, off where the frame does not fit.
/// <see cref="UnchangedRedrawRate"/> ("unchangedRedrawRate"): how many times a second a picture that nothing
/// changed is drawn again (a menu left alone); 0, also when the document does not say, draws every frame.
/// </summary>
public sealed record GraphicsSettings(bool Multisampling, float UnchangedRedrawRate = 0f)
{
    /// <summary>The most the redraw rate of an unchanged picture may be: beyond it skipping saves nothing.</summary>
    public const float MaxUnchangedRedrawRate = 60f;

    public const string Document = "config/graphics.json";

    /// <summary>The content folder's settings; a missing or broken document gives multisampling off, with a warning.</summary>
    public static GraphicsSettings Load(string contentRoot)
    {
        var path = Path.Combine(contentRoot, Document);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            var multisampling = root.TryGetProperty("multisampling", out var m) && m.ValueKind == JsonValueKind.True;
            var redraw = 0f;
            if (root.TryGetProperty("unchangedRedrawRate", out var r))
            {
                if (r.ValueKind == JsonValueKind.Number && r.TryGetSingle(out var rate) && float.IsFinite(rate) && rate >= 0f)
                    redraw = MathF.Min(rate, MaxUnchangedRedrawRate);
                else Log.Warning($"{Document}: unchangedRedrawRate is not a number of 0 or more; drawing every frame");
            }
            return new GraphicsSettings(multisampling, redraw);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            Log.Warning($"{Document}: missing or unreadable; drawing without multisampling");
            return new GraphicsSettings(false);
        }
    }
}
