using System.Numerics;

namespace Brekko.Engine.Rendering;

/// <summary>
/// Surface look: a colour, an optional texture (set in code, or a <see cref="TexturePattern"/> named in a
/// document) with offset and tiling, and named colour properties; a "_TintColor" multiplies the colour.
/// Shared between renderers unless a renderer asks for its own copy.
/// </summary>
[Serializable]
public sealed class Material
{
    public const string MainColorName = "_Color";
    public const string TintColorName = "_TintColor";

    public string name = "";
    public Color color = Color.White;
    [NonSerialized] public Texture? texture;
    public Vector2 textureOffset;
    public Vector2 textureTiling = Vector2.One;
    /// <summary>Lit by the scene's lights; unlit materials show their colour as is (screens, glows).</summary>
    public bool lit = true;
    /// <summary>Fades into the scene's fog with distance; off for the sky's own pieces (star domes).</summary>
    public bool fog = true;
    /// <summary>A texture made in code, used when no <see cref="texture"/> is set.</summary>
    public TexturePattern pattern;
    /// <summary>
    /// Static renderers take their UVs from world positions (one unit a metre, projected along the face's main
    /// axis), so a pattern keeps its size on blocks of any size; moving ones keep their mesh's UVs.
    /// </summary>
    public bool worldUV;
    public List<NamedColor> colors = new();

    private bool animated;

    /// <summary>The texture drawn: the one set, else the pattern's, else none.</summary>
    public Texture? MainTexture => texture ?? ProceduralTextures.Get(pattern);

    /// <summary>Whether something scrolls or recolours this material at run time (see <see cref="MarkAnimated"/>).</summary>
    public bool IsAnimated => animated;

    /// <summary>
    /// Declares that the texture offset changes from frame to frame. Merged static meshes then read this
    /// material's offset when drawn instead of the value they were built with.
    /// </summary>
    public void MarkAnimated()
    {
        if (animated) return;
        animated = true;
        MeshRenderer.MarkStaticChanged();
    }

    /// <summary>The colour times the "_TintColor" when the material has one.</summary>
    public Color TintedColor
    {
        get
        {
            foreach (var c in colors)
                if (c.name == TintColorName) return color * c.color;
            return color;
        }
    }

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
        fog = fog,
        pattern = pattern,
        worldUV = worldUV,
        colors = new List<NamedColor>(colors),
    };
}
