namespace Brekko.Engine.UI;

/// <summary>Whether enter ends editing or starts a new line.</summary>
public enum TextFieldLines
{
    SingleLine,
    MultiLine,
}
