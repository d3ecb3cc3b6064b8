using System.Globalization;
using System.Text;

namespace Brekko.Game.sandbox;

/// <summary>The length rule of a sign's text: at most 64 text units, cut only between whole characters as shown.</summary>
public static class SignText
{
    public const int MaxLength = 64;

    /// <summary>
    /// The longest start of the text within the limit that ends on a whole text element, so an emoji, a flag or
    /// a letter with its accents is kept whole or left out, never split into a broken half.
    /// </summary>
    public static string Cut(string? text, int limit = MaxLength)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (text.Length <= limit && !HasLoneSurrogate(text)) return text;
        var sb = new StringBuilder(Math.Min(text.Length, limit));
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
        {
            var element = (string)e.Current;
            if (sb.Length + element.Length > limit) break;
            // A half of a surrogate pair on its own is no character at all: dropped.
            if (element.Length == 1 && char.IsSurrogate(element[0])) continue;
            sb.Append(element);
        }
        return sb.ToString();
    }

    private static bool HasLoneSurrogate(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(s[i])) return true;
        }
        return false;
    }
}
