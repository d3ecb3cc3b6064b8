namespace Brekko.Engine.UI;

/// <summary>
/// Splits text with markup into styled runs. Only &lt;b&gt;, &lt;/b&gt;, &lt;color=#RRGGBB&gt; and
/// &lt;/color&gt; are markup, and only when properly paired and nested; every other tag, a malformed one,
/// a closing tag that does not close the innermost open tag, and an opening tag left unclosed are shown as
/// typed. So a player's name or chat line cannot restyle anything outside its own balanced markup.
/// &lt;lt&gt; shows a plain '&lt;': <see cref="Escape"/> uses it to put another's text inside markup as typed.
/// </summary>
public static class RichText
{
    private enum Kind { Text, Bold, Color }

    private sealed class Token
    {
        public Kind Kind;
        public bool Closing;
        public string Raw = "";
        public Color Color;
        public bool Markup; // paired with its partner
    }

    /// <summary>The runs of a text, adjacent runs of the same style merged; no runs for an empty text.</summary>
    public static List<TextRun> Parse(string? text, Color baseColor, bool baseBold = false)
    {
        var runs = new List<TextRun>();
        Parse(text, baseColor, baseBold, runs);
        return runs;
    }

    /// <summary>The same into a caller's list (cleared first), for a label whose counter changes every frame.</summary>
    public static void Parse(string? text, Color baseColor, bool baseBold, List<TextRun> runs)
    {
        runs.Clear();
        if (string.IsNullOrEmpty(text)) return;
        // Most texts (counters, names without tags) hold no markup at all: one run, nothing to tokenize.
        if (text.IndexOf('<') < 0)
        {
            runs.Add(new TextRun(text, baseColor, baseBold));
            return;
        }
        var tokens = Tokenize(text);
        Pair(tokens);

        var bold = 0;
        var colors = new Stack<Color>();
        foreach (var t in tokens)
        {
            if (!t.Markup)
            {
                Append(runs, t.Raw, colors.Count > 0 ? colors.Peek() : baseColor, baseBold || bold > 0);
                continue;
            }
            switch (t.Kind, t.Closing)
            {
                case (Kind.Bold, false): bold++; break;
                case (Kind.Bold, true): bold--; break;
                case (Kind.Color, false): colors.Push(t.Color); break;
                case (Kind.Color, true): colors.Pop(); break;
            }
        }
    }

    /// <summary>A text that shows exactly as given when put inside markup: none of its own tags take effect.</summary>
    public static string Escape(string? text) => string.IsNullOrEmpty(text) ? "" : text.Replace("<", "<lt>", StringComparison.Ordinal);

    /// <summary>The text without its markup, as it reads on screen.</summary>
    public static string Plain(string? text) => string.Concat(Parse(text, Color.White).Select(r => r.Text));

    private static void Append(List<TextRun> runs, string s, Color c, bool bold)
    {
        if (s.Length == 0) return;
        if (runs.Count > 0 && runs[^1].Color == c && runs[^1].Bold == bold)
            runs[^1] = runs[^1] with { Text = runs[^1].Text + s };
        else runs.Add(new TextRun(s, c, bold));
    }

    private static List<Token> Tokenize(string text)
    {
        var tokens = new List<Token>();
        var literal = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, out var tag, out var length))
            {
                if (i > literal) tokens.Add(new Token { Kind = Kind.Text, Raw = text[literal..i] });
                tokens.Add(tag);
                i += length;
                literal = i;
            }
            else i++;
        }
        if (literal < text.Length) tokens.Add(new Token { Kind = Kind.Text, Raw = text[literal..] });
        return tokens;
    }

    private static bool TryTag(string s, int at, out Token tag, out int length)
    {
        tag = null!;
        length = 0;
        // The longest tag we understand is "<color=#RRGGBB>"; looking further for '>' would make a text full
        // of '<' cost the square of its length.
        const int longestTag = 15;
        var close = s.IndexOf('>', at + 1, Math.Min(longestTag, s.Length - at - 1));
        if (close < 0) return false;
        var body = s.AsSpan(at + 1, close - at - 1);
        var raw = s[at..(close + 1)];
        length = raw.Length;
        if (body.SequenceEqual("lt")) tag = new Token { Kind = Kind.Text, Raw = "<" };
        else if (body.SequenceEqual("b")) tag = new Token { Kind = Kind.Bold, Raw = raw };
        else if (body.SequenceEqual("/b")) tag = new Token { Kind = Kind.Bold, Closing = true, Raw = raw };
        else if (body.SequenceEqual("/color")) tag = new Token { Kind = Kind.Color, Closing = true, Raw = raw };
        else if (body.StartsWith("color=") && body.Length == 13 && Color.TryParseHex(body[6..], out var c))
            tag = new Token { Kind = Kind.Color, Raw = raw, Color = c };
        else return false;
        return true;
    }

    private static void Pair(List<Token> tokens)
    {
        var open = new Stack<Token>();
        foreach (var t in tokens)
        {
            if (t.Kind == Kind.Text) continue;
            if (!t.Closing) open.Push(t);
            else if (open.Count > 0 && open.Peek().Kind == t.Kind)
            {
                var o = open.Pop();
                o.Markup = t.Markup = true;
            }
            else
            {
                // A closing tag that does not close the innermost open tag breaks the nesting: the open
                // tags around it cannot be trusted any more, so they stay text as well.
                open.Clear();
            }
        }
    }
}
