using System.Text;
using Brekko.Engine.Input;

namespace Brekko.Engine.UI;

/// <summary>
/// Editing of a text at a caret, shared by text fields and the on-screen keyboard. Lengths and the limit
/// count characters (Unicode scalar values), so Cyrillic or any other script counts one per letter and a
/// character made of two UTF-16 units is never split.
/// </summary>
internal static class TextEditing
{
    public static int Length(string s)
    {
        var n = 0;
        foreach (var _ in s.EnumerateRunes()) n++;
        return n;
    }

    /// <summary>The first <paramref name="limit"/> characters (all of them when the limit is 0 or less).</summary>
    public static string Cut(string s, int limit)
    {
        if (limit <= 0) return s;
        var sb = new StringBuilder();
        var n = 0;
        foreach (var r in s.EnumerateRunes())
        {
            if (n++ == limit) break;
            sb.Append(r.ToString());
        }
        return sb.ToString();
    }

    /// <summary>
    /// Applies this frame's typing in the order it was typed, so a quick "b, Backspace, c" leaves "c".
    /// Returns Enter when enter was pressed on a single line (what follows it waits for the next frame's
    /// field, it is dropped), Escape on escape.
    /// </summary>
    public static Key Step(ref string text, ref int caret, int limit, bool multiline)
    {
        caret = Math.Clamp(caret, 0, text.Length);
        foreach (var input in InputState.Typed)
        {
            if (input.IsText)
            {
                foreach (var r in input.Text.EnumerateRunes())
                {
                    if (limit > 0 && Length(text) >= limit) break;
                    var s = r.ToString();
                    text = text.Insert(caret, s);
                    caret += s.Length;
                }
                continue;
            }
            switch (input.Key)
            {
                case Key.Backspace when caret > 0:
                    var start = PreviousBoundary(text, caret);
                    text = text.Remove(start, caret - start);
                    caret = start;
                    break;
                case Key.Delete when caret < text.Length:
                    text = text.Remove(caret, NextBoundary(text, caret) - caret);
                    break;
                case Key.Left when caret > 0: caret = PreviousBoundary(text, caret); break;
                case Key.Right when caret < text.Length: caret = NextBoundary(text, caret); break;
                case Key.Home: caret = 0; break;
                case Key.End: caret = text.Length; break;
                case Key.Escape: return Key.Escape;
                case Key.Enter or Key.KeypadEnter:
                    if (!multiline) return Key.Enter;
                    if (limit <= 0 || Length(text) < limit)
                    {
                        text = text.Insert(caret, "\n");
                        caret++;
                    }
                    break;
            }
        }
        return Key.None;
    }

    private static int PreviousBoundary(string s, int i) => i >= 2 && char.IsLowSurrogate(s[i - 1]) && char.IsHighSurrogate(s[i - 2]) ? i - 2 : i - 1;

    private static int NextBoundary(string s, int i) => i + 1 < s.Length && char.IsHighSurrogate(s[i]) && char.IsLowSurrogate(s[i + 1]) ? i + 2 : i + 1;
}
