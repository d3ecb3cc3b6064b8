namespace Brekko.Engine.Documents;

/// <summary>
/// One problem found in a document: the document ("scenes/MainMenu.json"), the object path inside it
/// ("Canvas/Menu/Play", "." for a template's root), the field ("Button.onClick[0].target") and what is wrong.
/// </summary>
public sealed record DocumentError(string Document, string ObjectPath, string Field, string Message)
{
    public override string ToString()
    {
        var parts = new List<string>(4) { Document };
        if (ObjectPath.Length > 0) parts.Add(ObjectPath);
        if (Field.Length > 0) parts.Add(Field);
        parts.Add(Message);
        return string.Join(": ", parts);
    }
}
