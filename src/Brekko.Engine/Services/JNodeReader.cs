/*
 * Reads JSON-like text in one forward pass by recursive descent, building JNode trees. Read makes
 * a reader for each text, and ReadValue looks at the next character to choose between object,
 * array, quoted text and bare token, with ReadObject and ReadArray calling back into it for their
 * contents. The methods share one cursor, which each leaves just past what it consumed. Failure
 * travels as null: Fail records the reason, and callers pass the null up until Read returns it.
 */
using System.Globalization;
using System.Text;

namespace Brekko.Engine.Services;

/// <summary>The lenient recursive reader behind <see cref="JNode.Parse"/>.</summary>
internal sealed class JNodeReader
{
    private readonly string s;
    private int pos;
    private string? error;

    private JNodeReader(string s) => this.s = s;

    /// <summary>The tree, or null with the reason in <paramref name="error"/>.</summary>
    public static JNode? Read(string text, out string? error)
    {
        var r = new JNodeReader(text);
        var root = r.ReadValue(0, atRoot: true);
        if (root != null)
        {
            // Trailing blanks and comments are fine, anything else discards the finished tree: "{}
            // x" fails at offset 3.
            r.SkipSpace();
            if (r.pos < r.s.Length) root = r.Fail("unexpected text after the value");
        }
        error = r.error;
        return root;
    }

    private JNode? Fail(string reason)
    {
        // Only the first reason is kept, so the message names the earliest failure. The offset is
        // zero-based and counts UTF-16 units.
        error ??= $"{reason} at {pos.ToString(CultureInfo.InvariantCulture)}";
        return null;
    }

    private JNode? ReadValue(int depth, bool atRoot = false)
    {
        // The root is depth 0 and each container adds one, so this bounds the recursion that
        // hostile or broken nesting could otherwise drive until the stack overflows.
        if (depth > JNode.MaxDepth) return Fail("nesting too deep");
        SkipSpace();
        // Below the root, running out of text yields an empty value; the enclosing container then
        // finds the end itself and reports that it is unclosed.
        if (pos >= s.Length) return atRoot ? Fail("no value") : JNode.ParsedText("");
        switch (s[pos])
        {
            case '{': return ReadObject(depth);
            case '[': return ReadArray(depth);
            case '"' or '\'':
                var quoted = ReadQuoted();
                return quoted == null ? null : JNode.ParsedText(quoted);
            default:
                var token = ReadToken(isKey: false);
                if (token.Length == 0 && atRoot) return Fail("no value");
                // An empty value ("a": ,) is kept as empty text, which reads as 0.
                return token.Length == 0 ? JNode.ParsedText("") : JNode.ParsedToken(token);
        }
    }

    private JNode? ReadObject(int depth)
    {
        var node = JNode.NewObject();
        pos++;
        while (true)
        {
            SkipSpace();
            if (pos >= s.Length) return Fail("unclosed object");
            var c = s[pos];
            if (c == '}') { pos++; return node; }
            // Stray, repeated and trailing commas are skipped here, so "{,a:1,,}" holds one
            // member.
            if (c == ',') { pos++; continue; }
            string? key;
            if (c is '"' or '\'') key = ReadQuoted();
            else if (c is '{' or '[' or ']' or ':') return Fail("a key was expected");
            else key = ReadToken(isKey: true);
            if (key == null) return null;
            SkipSpace();
            if (pos >= s.Length || s[pos] != ':') return Fail("':' was expected after a key");
            pos++;
            SkipSpace();
            JNode? value = pos < s.Length && s[pos] is ',' or '}' ? JNode.ParsedText("") : ReadValue(depth + 1);
            if (value == null) return null;
            node[key] = value;
            SkipSpace();
            if (pos >= s.Length) return Fail("unclosed object");
            if (s[pos] == ',') { pos++; continue; }
            if (s[pos] == '}') { pos++; return node; }
            return Fail("',' or '}' was expected");
        }
    }

    private JNode? ReadArray(int depth)
    {
        var node = JNode.NewArray();
        pos++;
        while (true)
        {
            SkipSpace();
            if (pos >= s.Length) return Fail("unclosed array");
            var c = s[pos];
            // A comma right before the end is a trailing comma, not an empty item.
            if (c == ']') { pos++; return node; }
            // The comma is left unread for the check after Add, so "[1,,2]" gives three items with
            // an empty one in the middle, and "[,]" gives one.
            JNode? item = c == ',' ? JNode.ParsedText("") : ReadValue(depth + 1);
            if (item == null) return null;
            node.Add(item);
            SkipSpace();
            if (pos >= s.Length) return Fail("unclosed array");
            if (s[pos] == ',') { pos++; continue; }
            if (s[pos] == ']') { pos++; return node; }
            return Fail("',' or ']' was expected");
        }
    }

    private string ReadToken(bool isKey)
    {
        var start = pos;
        while (pos < s.Length)
        {
            var c = s[pos];
            // A colon ends only keys, so a bare value such as 12:30 stays whole. Inner blanks and
            // apostrophes are kept as well; only the ends are trimmed.
            if (c is ',' or '}' or ']' || (isKey && c == ':') || c is '{' or '[' or '"') break;
            pos++;
        }
        return s[start..pos].Trim();
    }

    /// <summary>
    /// Expects the cursor on the opening quote. Only the same quote character closes the text, so
    /// the other kind may appear inside unescaped. Null means the failure is already recorded.
    /// </summary>
    private string? ReadQuoted()
    {
        var quote = s[pos++];
        var sb = new StringBuilder();
        while (pos < s.Length)
        {
            var c = s[pos++];
            if (c == quote) return sb.ToString();
            if (c != '\\') { sb.Append(c); continue; }
            if (pos >= s.Length) break;
            var e = s[pos++];
            switch (e)
            {
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'u':
                    // The length test must come first, as AsSpan throws when fewer than four
                    // characters remain. Each escape adds one UTF-16 unit, so a surrogate pair
                    // takes two escapes in a row.
                    if (pos + 4 > s.Length || !ushort.TryParse(s.AsSpan(pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
                    {
                        Fail("bad \\u escape");
                        return null;
                    }
                    sb.Append((char)code);
                    pos += 4;
                    break;
                // \" \\ \/ and any other escaped character stand for themselves.
                default: sb.Append(e); break;
            }
        }
        Fail("unclosed text");
        return null;
    }

    private void SkipSpace()
    {
        while (pos < s.Length)
        {
            var c = s[pos];
            // The byte order mark is tested separately because IsWhiteSpace does not count it as
            // white space.
            if (char.IsWhiteSpace(c) || c == '\uFEFF') { pos++; continue; }
            if (c == '/' && pos + 1 < s.Length && s[pos + 1] == '/')
            {
                while (pos < s.Length && s[pos] != '\n') pos++;
                continue;
            }
            if (c == '/' && pos + 1 < s.Length && s[pos + 1] == '*')
            {
                var end = s.IndexOf("*/", pos + 2, StringComparison.Ordinal);
                pos = end < 0 ? s.Length : end + 2;
                continue;
            }
            return;
        }
    }
}
