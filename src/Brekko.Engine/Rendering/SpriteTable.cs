namespace Brekko.Engine.Rendering;

/// <summary>
/// Pictures that UI images name in their sprite field: render targets (portraits, icons) and pictures made
/// in code. A name with no picture draws as a plain shape in the image's colour.
/// </summary>
public static class SpriteTable
{
    private static readonly Dictionary<string, Texture> Sprites = new(StringComparer.Ordinal);

    static SpriteTable() => EngineLoop.Resetting += Sprites.Clear;

    public static void Register(string name, Texture texture)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(texture);
        Sprites[name] = texture;
    }

    /// <summary>Makes a render target's picture a sprite under a name.</summary>
    public static void Register(string name, RenderTarget target) => Register(name, target.Texture);

    public static bool Unregister(string name) => Sprites.Remove(name);

    public static Texture? Find(string? name) => !string.IsNullOrEmpty(name) && Sprites.TryGetValue(name, out var t) ? t : null;
}
