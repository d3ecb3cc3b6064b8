namespace Brekko.Engine.Rendering;

/// <summary>
/// Pictures that UI images name in their sprite field: render targets (portraits, icons), pictures made
/// in code, and PNG or JPEG files under content/resources/ named by resource path ("UI/Maps/Farmyard"
/// finds resources/UI/Maps/Farmyard.png). A name with no picture draws as a plain shape in the image's colour.
/// </summary>
public static class SpriteTable
{
    private static readonly string[] Extensions = [".png", ".jpg", ".jpeg"];

    private static readonly Dictionary<string, Texture> Sprites = new(StringComparer.Ordinal);

    // Files read once per run, misses included, since images look their sprite up every frame.
    private static readonly Dictionary<string, Texture?> Files = new(StringComparer.Ordinal);

    static SpriteTable() => EngineLoop.Resetting += () =>
    {
        Sprites.Clear();
        Files.Clear();
    };

    public static void Register(string name, Texture texture)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(texture);
        Sprites[name] = texture;
    }

    /// <summary>Makes a render target's picture a sprite under a name.</summary>
    public static void Register(string name, RenderTarget target) => Register(name, target.Texture);

    public static bool Unregister(string name) => Sprites.Remove(name);

    /// <summary>The picture registered under the name, else the content file of that resource path, else null.</summary>
    public static Texture? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (Sprites.TryGetValue(name, out var t)) return t;
        if (Files.TryGetValue(name, out var f)) return f;
        f = LoadFile(name);
        Files[name] = f;
        return f;
    }

    private static Texture? LoadFile(string name)
    {
        // Only plain relative paths inside the content folder; a name is never a way out of it.
        if (name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name) || name.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
            return null;
        var root = Path.Combine(Resources.ContentRoot, "resources");
        var hasExtension = Extensions.Any(e => name.EndsWith(e, StringComparison.OrdinalIgnoreCase));
        foreach (var candidate in hasExtension ? [name] : Extensions.Select(e => name + e))
        {
            var path = Path.Combine(root, candidate);
            if (!File.Exists(path)) continue;
            byte[] bytes;
            try { bytes = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"sprite '{name}' not read: {e.Message}");
                return null;
            }
            var image = ImageDecoder.Decode(bytes, candidate);
            return image == null ? null : new Texture(image) { Name = name };
        }
        return null;
    }
}
