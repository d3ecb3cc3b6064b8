using System.Globalization;
using System.Text;

namespace Brekko.Engine.Services;

/// <summary>
/// A node of a JSON tree: object, array, text, number, bool or null, read leniently by
/// <see cref="Parse"/> and written back by <see cref="ToJson"/>. Reading never fails: a missing key or
/// index yields the shared absent node, whose values are all defaults, and numbers are read from
/// texts too ("12" reads as 12, an empty or non-numeric value as 0). Objects keep their key order.
/// </summary>
public sealed class JNode
{
    /// <summary>Deeper nesting than this is refused when reading and writing (it would exhaust the stack).</summary>
    public const int MaxDepth = 256;

    /// <summary>The shared node for anything missing; it cannot be changed.</summary>
    public static JNode Absent { get; } = new(JNodeKind.Absent);

    private readonly string? text;
    private readonly bool flag;
    private readonly List<JNode>? items;
    private readonly OrderedDictionary<string, JNode>? members;

    private JNode(JNodeKind kind, string? text = null, bool flag = false)
    {
        Kind = kind;
        this.text = text;
        this.flag = flag;
        if (kind == JNodeKind.Array) items = new List<JNode>();
        else if (kind == JNodeKind.Object) members = new OrderedDictionary<string, JNode>(StringComparer.Ordinal);
    }

    public JNodeKind Kind { get; }

    /// <summary>False only for the absent node.</summary>
    public bool Exists => Kind != JNodeKind.Absent;
    public bool IsNull => Kind == JNodeKind.Null;
    public bool IsObject => Kind == JNodeKind.Object;
    public bool IsArray => Kind == JNodeKind.Array;
    public bool IsString => Kind == JNodeKind.String;
    public bool IsNumber => Kind == JNodeKind.Number;
    public bool IsBool => Kind == JNodeKind.Bool;

    public static JNode NewObject() => new(JNodeKind.Object);
    public static JNode NewArray() => new(JNodeKind.Array);
    public static JNode NewNull() => new(JNodeKind.Null);

    public static JNode From(string? value) => value == null ? NewNull() : new JNode(JNodeKind.String, value);
    public static JNode From(bool value) => new(JNodeKind.Bool, flag: value);
    public static JNode From(int value) => new(JNodeKind.Number, value.ToString(CultureInfo.InvariantCulture));
    public static JNode From(long value) => new(JNodeKind.Number, value.ToString(CultureInfo.InvariantCulture));
    public static JNode From(ulong value) => new(JNodeKind.Number, value.ToString(CultureInfo.InvariantCulture));
    public static JNode From(decimal value) => new(JNodeKind.Number, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>A number; NaN and the infinities have no JSON form and become texts ("NaN"), which read back as numbers.</summary>
    public static JNode From(double value) => double.IsFinite(value)
        ? new JNode(JNodeKind.Number, value.ToString("R", CultureInfo.InvariantCulture))
        : new JNode(JNodeKind.String, value.ToString(CultureInfo.InvariantCulture));

    public static JNode From(float value) => float.IsFinite(value)
        ? new JNode(JNodeKind.Number, value.ToString("R", CultureInfo.InvariantCulture))
        : new JNode(JNodeKind.String, value.ToString(CultureInfo.InvariantCulture));

    public static implicit operator JNode(string? value) => From(value);
    public static implicit operator JNode(bool value) => From(value);
    public static implicit operator JNode(int value) => From(value);
    public static implicit operator JNode(long value) => From(value);
    public static implicit operator JNode(float value) => From(value);
    public static implicit operator JNode(double value) => From(value);

    /// <summary>Number of children of an object or array; 0 for anything else.</summary>
    public int Count => items?.Count ?? members?.Count ?? 0;

    /// <summary>The child under a key, or the absent node. Setting works on objects only (a null value
    /// stores null); on anything else it is logged and ignored.</summary>
    public JNode this[string key]
    {
        get => key != null && members != null && members.TryGetValue(key, out var child) ? child : Absent;
        set
        {
            if (members == null || key == null)
            {
                Log.Warning("json: a key can only be set on an object");
                return;
            }
            members[key] = Stored(value);
        }
    }

    /// <summary>The child at a position of an array (or the n-th value of an object), or the absent node.
    /// Setting replaces an array item; the position one past the end appends.</summary>
    public JNode this[int index]
    {
        get
        {
            if (items != null) return index >= 0 && index < items.Count ? items[index] : Absent;
            if (members != null) return index >= 0 && index < members.Count ? members.GetAt(index).Value : Absent;
            return Absent;
        }
        set
        {
            if (items == null || index < 0 || index > items.Count)
            {
                Log.Warning("json: index set outside an array");
                return;
            }
            if (index == items.Count) items.Add(Stored(value));
            else items[index] = Stored(value);
        }
    }

    /// <summary>Appends to an array.</summary>
    public void Add(JNode value)
    {
        if (items == null)
        {
            Log.Warning("json: add on a node that is not an array");
            return;
        }
        items.Add(Stored(value));
    }

    /// <summary>Sets a key of an object (same as the key indexer).</summary>
    public void Add(string key, JNode value) => this[key] = value;

    public bool HasKey(string key) => key != null && members != null && members.ContainsKey(key);

    public bool Remove(string key) => key != null && members != null && members.Remove(key);

    public bool RemoveAt(int index)
    {
        if (items != null && index >= 0 && index < items.Count) { items.RemoveAt(index); return true; }
        if (members != null && index >= 0 && index < members.Count) { members.RemoveAt(index); return true; }
        return false;
    }

    /// <summary>Items of an array or values of an object, in order; empty for anything else.</summary>
    public IEnumerable<JNode> Children => (IEnumerable<JNode>?)items ?? members?.Values ?? Enumerable.Empty<JNode>();

    /// <summary>Keys of an object in order; empty for anything else.</summary>
    public IEnumerable<string> Keys => members?.Keys ?? Enumerable.Empty<string>();

    /// <summary>Key and value pairs of an object in order; empty for anything else.</summary>
    public IEnumerable<KeyValuePair<string, JNode>> Members => members ?? Enumerable.Empty<KeyValuePair<string, JNode>>();

    /// <summary>The value as text: a text as is, a number as written, a bool as true/false; "" otherwise.</summary>
    public string Value => Kind switch
    {
        JNodeKind.String or JNodeKind.Number => text!,
        JNodeKind.Bool => flag ? "true" : "false",
        _ => "",
    };

    public double AsDouble => Kind switch
    {
        JNodeKind.Number or JNodeKind.String => ParseDouble(text!),
        JNodeKind.Bool => flag ? 1 : 0,
        _ => 0,
    };

    public float AsFloat => (float)AsDouble;

    /// <summary>The value as a whole number; fractions are cut toward zero, values out of range read as 0.</summary>
    public long AsLong
    {
        get
        {
            if (Kind == JNodeKind.Bool) return flag ? 1 : 0;
            if (Kind is not (JNodeKind.Number or JNodeKind.String)) return 0;
            if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) return l;
            var d = Math.Truncate(ParseDouble(text!));
            return d >= long.MinValue && d < 9.2233720368547758E18 ? (long)d : 0;
        }
    }

    /// <summary>The value as an int; fractions are cut toward zero, values out of range read as 0.</summary>
    public int AsInt
    {
        get
        {
            var l = AsLong;
            return l is >= int.MinValue and <= int.MaxValue ? (int)l : 0;
        }
    }

    /// <summary>A bool as is, a number as non-zero, a text "true"/"false" (any case) or a number in text.</summary>
    public bool AsBool => Kind switch
    {
        JNodeKind.Bool => flag,
        JNodeKind.Number => AsDouble != 0,
        JNodeKind.String when bool.TryParse(text!.Trim(), out var b) => b,
        JNodeKind.String => AsDouble != 0,
        _ => false,
    };

    private static double ParseDouble(string s) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0;

    private static JNode Stored(JNode? value) => value == null || value.Kind == JNodeKind.Absent ? NewNull() : value;

    /// <summary>Reads JSON text leniently: unquoted keys and values, single quotes, trailing commas,
    /// comments, an empty value. Text that still makes no sense yields the absent node and a log line.</summary>
    public static JNode Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            Log.Warning("json: empty text");
            return Absent;
        }
        return JNodeReader.Read(json, out var error) ?? Failed(error);
    }

    private static JNode Failed(string? error)
    {
        Log.Warning($"json: invalid text: {error}");
        return Absent;
    }

    internal static JNode ParsedText(string value) => new(JNodeKind.String, value);

    /// <summary>Classifies an unquoted token the way a reader of hand-written data expects.</summary>
    internal static JNode ParsedToken(string token)
    {
        if (token.Equals("true", StringComparison.OrdinalIgnoreCase)) return From(true);
        if (token.Equals("false", StringComparison.OrdinalIgnoreCase)) return From(false);
        if (token.Equals("null", StringComparison.OrdinalIgnoreCase)) return NewNull();
        // Only strict JSON numbers become numbers, so writing one back is valid JSON; others ("+5", "NaN")
        // stay texts, which still read as numbers.
        return IsJsonNumber(token) ? new JNode(JNodeKind.Number, token) : new JNode(JNodeKind.String, token);
    }

    private static bool IsJsonNumber(string s)
    {
        var i = 0;
        if (i < s.Length && s[i] == '-') i++;
        if (i >= s.Length || !char.IsAsciiDigit(s[i])) return false;
        if (s[i] == '0') i++;
        else while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
        if (i < s.Length && s[i] == '.')
        {
            i++;
            if (i >= s.Length || !char.IsAsciiDigit(s[i])) return false;
            while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
        }
        if (i < s.Length && (s[i] == 'e' || s[i] == 'E'))
        {
            i++;
            if (i < s.Length && (s[i] == '+' || s[i] == '-')) i++;
            if (i >= s.Length || !char.IsAsciiDigit(s[i])) return false;
            while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
        }
        return i == s.Length;
    }

    /// <summary>Strict JSON text of the tree (the absent node writes as null). A tree nested deeper than
    /// <see cref="MaxDepth"/>, or containing itself, is logged and written as null there.</summary>
    public string ToJson(bool indented = false)
    {
        var sb = new StringBuilder();
        Write(sb, indented, 0);
        return sb.ToString();
    }

    public override string ToString() => ToJson();

    private void Write(StringBuilder sb, bool indented, int depth)
    {
        if (depth > MaxDepth)
        {
            Log.Error("json: tree too deep to write (does it contain itself?)");
            sb.Append("null");
            return;
        }
        switch (Kind)
        {
            case JNodeKind.Bool: sb.Append(flag ? "true" : "false"); break;
            case JNodeKind.Number: sb.Append(text); break;
            case JNodeKind.String: WriteText(sb, text!); break;
            case JNodeKind.Array:
                sb.Append('[');
                for (var i = 0; i < items!.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    NewLine(sb, indented, depth + 1);
                    items[i].Write(sb, indented, depth + 1);
                }
                if (items.Count > 0) NewLine(sb, indented, depth);
                sb.Append(']');
                break;
            case JNodeKind.Object:
                sb.Append('{');
                var first = true;
                foreach (var (key, value) in members!)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    NewLine(sb, indented, depth + 1);
                    WriteText(sb, key);
                    sb.Append(indented ? ": " : ":");
                    value.Write(sb, indented, depth + 1);
                }
                if (members.Count > 0) NewLine(sb, indented, depth);
                sb.Append('}');
                break;
            default: sb.Append("null"); break;
        }
    }

    private static void NewLine(StringBuilder sb, bool indented, int depth)
    {
        if (indented) sb.Append('\n').Append(' ', depth * 2);
    }

    private static void WriteText(StringBuilder sb, string s)
    {
        sb.Append('"');
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    var pairedSurrogate = char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]);
                    if (pairedSurrogate) { sb.Append(c).Append(s[++i]); }
                    // Lone surrogates are escaped so the text stays valid UTF-8 when saved, yet reads back the same.
                    else if (c < ' ' || char.IsSurrogate(c) || c == '\u2028' || c == '\u2029') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}
