using System.Numerics;

namespace Brekko.Engine.Rendering;

/// <summary>
/// Surface look: a colour, an optional texture with offset and tiling, and named colour properties.
/// Shared between renderers unless a renderer asks for its own copy.
/// </summary>
[Serializable]
public sealed class Material
{
    public const string MainColorName = "_Color";

    public string name = "";
    public Color color = Color.White;
    [NonSerialized] public Texture? texture;
    public Vector2 textureOffset;
    public Vector2 textureTiling = Vector2.One;
    /// <summary>Lit by the scene's lights; unlit materials show their colour as is (screens, glows).</summary>
    public bool lit = true;
    public List<NamedColor> colors = new();

    public Material() { }

    public Material(Color color) => this.color = color;

    /// <summary>A named colour; "_Color" is the main colour. Unknown names read as white.</summary>
    public Color GetColor(string propertyName)
    {
        if (propertyName == MainColorName) return color;
        foreach (var c in colors)
            if (c.name == propertyName) return c.color;
        return Color.White;
    }

    public void SetColor(string propertyName, Color value)
    {
        if (propertyName == MainColorName)
        {
            color = value;
            return;
        }
        for (var i = 0; i < colors.Count; i++)
            if (colors[i].name == propertyName)
            {
                colors[i] = new NamedColor { name = propertyName, color = value };
                return;
            }
        colors.Add(new NamedColor { name = propertyName, color = value });
    }

    public bool HasColor(string propertyName) => propertyName == MainColorName || colors.Exists(c => c.name == propertyName);

    public Material Copy() => new()
    {
        name = name,
        color = color,
        texture = texture,
        textureOffset = textureOffset,
        textureTiling = textureTiling,
        lit = lit,
        colors = new List<NamedColor>(colors),
    };
}
