namespace Brekko.Game.frontend;

/// <summary>The font a language's texts are drawn in, by asset name; set in the scene.</summary>
[Serializable]
public sealed class LocFont
{
    public string font = "";
}
