namespace Brekko.Engine.Rendering;

/// <summary>A colour property of a material by name.</summary>
[Serializable]
public struct NamedColor
{
    public string name;
    public Color color;
}
