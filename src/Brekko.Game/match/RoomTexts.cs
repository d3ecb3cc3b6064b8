namespace Brekko.Game.match;

/// <summary>
/// What the menus accept as a typed room name or password before anything goes to the server: no control or
/// formatting characters (they would break the list's rows or hide a name's real spelling), and no more
/// characters than a room keeps.
/// </summary>
public static class RoomTexts
{
    public const int PasswordMaxLength = 32;

    public static bool IsValidRoomName(string? name) => Fits(name, MultiplayerController.RoomNameMaxLength);

    public static bool IsValidPassword(string? password) => Fits(password, PasswordMaxLength);

    private static bool Fits(string? text, int max)
    {
        if (string.IsNullOrEmpty(text)) return true;
        if (text.Length > max) return false;
        foreach (var c in text)
        {
            var category = char.GetUnicodeCategory(c);
            if (char.IsControl(c) || category is System.Globalization.UnicodeCategory.Format
                or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator)
                return false;
        }
        return true;
    }
}
