namespace Brekko.Engine.Input;

/// <summary>
/// One step of typing, in the order the keyboard gave it: either text (a character) or an editing key
/// (Backspace, Delete, Enter, the arrows, Home, End, Escape) pressed or repeated.
/// </summary>
public readonly record struct TypedInput(Key Key, string Text)
{
    public static TypedInput Character(string text) => new(Key.None, text);
    public static TypedInput Press(Key key) => new(key, "");

    public bool IsText => Key == Key.None;
}
