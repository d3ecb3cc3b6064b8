/*
 * Checks the JSON node type: a lenient parser, a strict writer, and readers that return defaults
 * instead of throwing. Failed parses and missing paths lead to the shared JNode.Absent, which
 * reads as empty and ignores writes. Mistakes show up as log lines, which the tests catch with
 * LogCapture. Other tests cover number precision, the nesting limit, and building, listing and
 * removing members.
 */
using Brekko.Engine.Services;

namespace Brekko.Engine.Tests.Services;

public class JNodeTests
{
    /// <summary>
    /// Unquoted words become strings unless they are true, false or null in any case, or a valid
    /// JSON number. So 007 and +5 stay text, as strict JSON has no such numbers. A missing value
    /// becomes an empty string, and the last of two equal keys wins.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1,\"b\":[true,false,null],\"c\":{\"d\":\"x\"},\"e\":-0.5e3}", "{\"a\":1,\"b\":[true,false,null],\"c\":{\"d\":\"x\"},\"e\":-0.5e3}")]
    [InlineData("{a: 1, b: hello world,}", "{\"a\":1,\"b\":\"hello world\"}")]
    [InlineData("[1, 2, 3,]", "[1,2,3]")]
    [InlineData("{'a': 'it\\'s'}", "{\"a\":\"it's\"}")]
    [InlineData("// note\n{\"a\": /* inline */ 1}", "{\"a\":1}")]
    [InlineData("{\"a\": , \"b\": 2, \"c\":}", "{\"a\":\"\",\"b\":2,\"c\":\"\"}")]
    [InlineData("[1,,2]", "[1,\"\",2]")]
    [InlineData("{\"a\":1,\"a\":2}", "{\"a\":2}")]
    [InlineData("{url: http://x.org/a?b=1//c}", "{\"url\":\"http://x.org/a?b=1//c\"}")]
    [InlineData("{flag: True, n: NULL, plus: +5, lead: 007, nan: NaN}", "{\"flag\":true,\"n\":null,\"plus\":\"+5\",\"lead\":\"007\",\"nan\":\"NaN\"}")]
    [InlineData("\"\\u0416\\\"q\\/\"", "\"Ж\\\"q/\"")]
    [InlineData("\uFEFF  42  ", "42")]
    [InlineData("plain words", "\"plain words\"")]
    [InlineData("{имя: Вася}", "{\"имя\":\"Вася\"}")]
    public void ReadsLenientTextAndWritesStrictJson(string input, string expected)
    {
        var node = JNode.Parse(input);
        Assert.Equal(expected, node.ToJson());
        // The indented form is parsed again to show that the added white space changes nothing.
        Assert.Equal(expected, JNode.Parse(node.ToJson(indented: true)).ToJson());
    }

    /// <summary>
    /// Conversions look through quotes. Integers drop the fraction (3.7 gives 3, -3.7 gives -3),
    /// and a number too large for int gives 0 while the double keeps it. As a bool, a number is
    /// true unless zero, but of the texts "abc" is false.
    /// </summary>
    [Theory]
    [InlineData("12", 12, 12.0, true)]
    [InlineData("\"12\"", 12, 12.0, true)]
    [InlineData("\" 3.7 \"", 3, 3.7, true)]
    [InlineData("-3.7", -3, -3.7, true)]
    [InlineData("1e3", 1000, 1000.0, true)]
    [InlineData("\"abc\"", 0, 0.0, false)]
    [InlineData("\"\"", 0, 0.0, false)]
    [InlineData("\"0\"", 0, 0.0, false)]
    [InlineData("true", 1, 1.0, true)]
    [InlineData("\"TRUE\"", 0, 0.0, true)]
    [InlineData("null", 0, 0.0, false)]
    [InlineData("[5]", 0, 0.0, false)]
    [InlineData("99999999999", 0, 99999999999.0, true)]
    public void ReadsNumbersAndBoolsFromAnyValue(string json, int asInt, double asDouble, bool asBool)
    {
        var n = JNode.Parse(json);
        Assert.Equal(asInt, n.AsInt);
        Assert.Equal(asDouble, n.AsDouble, 9);
        Assert.Equal((float)asDouble, n.AsFloat);
        Assert.Equal(asBool, n.AsBool);
    }

    [Fact]
    public void LongNumbersKeepTheirDigits()
    {
        var n = JNode.Parse("{\"id\": 9007199254740993, \"big\": 123456789012345678901234}");
        // This is 2^53 + 1, which a double cannot hold, so the digits must not pass through one.
        Assert.Equal(9007199254740993L, n["id"].AsLong);
        Assert.Equal("9007199254740993", n["id"].Value);
        // Too large for a long, so it reads as 0, yet the writer still returns the full digits.
        Assert.Equal(0, n["big"].AsLong);
        Assert.Equal("{\"id\":9007199254740993,\"big\":123456789012345678901234}", n.ToJson());
        Assert.True(double.IsNaN(JNode.Parse("{v: NaN}")["v"].AsDouble));
    }

    [Fact]
    public void MissingPathsReadAsDefaultsAndTheAbsentNodeCannotBeChanged()
    {
        var n = JNode.Parse("{\"list\":[1,2],\"s\":\"text\"}");
        // Indexing the absent node gives the absent node again, so a long path needs no checks
        // between its steps.
        var missing = n["nope"]["deeper"][3];
        Assert.False(missing.Exists);
        Assert.Equal((0, 0f, false, "", 0), (missing.AsInt, missing.AsFloat, missing.AsBool, missing.Value, missing.Count));
        Assert.False(n["list"][2].Exists);
        Assert.False(n["list"][-1].Exists);
        Assert.False(n["s"]["x"].Exists);
        Assert.Empty(n["s"].Children);

        using var log = new LogCapture();
        // The absent node is shared, so a write that stuck would appear in every later failed
        // lookup.
        missing["k"] = 1;
        missing.Add(2);
        // A text node has no members, so this assignment is dropped as well.
        n["s"]["k"] = 3;
        Assert.Equal(0, JNode.Absent.Count);
        Assert.False(JNode.Absent["k"].Exists);
        Assert.True(log.Has(LogLevel.Warning, "json:"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("[1,2")]
    [InlineData("{\"a\" 1}")]
    [InlineData("{\"a\":1} trailing")]
    [InlineData("[\"a\" \"b\"]")]
    [InlineData("\"unclosed")]
    [InlineData("[\"\\u12\"]")]
    [InlineData("{[1]:2}")]
    [InlineData("}")]
    public void InvalidTextYieldsTheAbsentNodeAndALogLine(string input)
    {
        using var log = new LogCapture();
        var n = JNode.Parse(input);
        // The same shared instance is returned, so callers can tell failure by Exists and never
        // receive null.
        Assert.Same(JNode.Absent, n);
        Assert.True(log.Has(LogLevel.Warning, "json:"));
    }

    [Fact]
    public void NestingIsBoundedInsteadOfExhaustingTheStack()
    {
        Assert.Same(JNode.Absent, JNode.Parse(new string('[', 200_000)));
        // The limit is exact: MaxDepth + 2 nested arrays are refused, while MaxDepth + 1 below are
        // read and written back.
        Assert.Same(JNode.Absent, JNode.Parse(new string('[', JNode.MaxDepth + 2) + new string(']', JNode.MaxDepth + 2)));
        var deepest = new string('[', JNode.MaxDepth + 1) + new string(']', JNode.MaxDepth + 1);
        Assert.Equal(deepest, JNode.Parse(deepest).ToJson());

        var loop = JNode.NewArray();
        // An array that holds itself has no end, so the writer must stop at its depth limit, put
        // null there and log an error.
        loop.Add(loop);
        using var log = new LogCapture();
        Assert.Contains("null", loop.ToJson());
        Assert.True(log.Has(LogLevel.Error, "too deep"));
    }

    [Fact]
    public void ABuiltDocumentWritesAndReadsBack()
    {
        var doc = JNode.NewObject();
        // Covers quotes, control characters, a surrogate pair and a lone surrogate. The lone one
        // is written as an escape, because it is not valid text by itself, and so survives reading
        // back.
        doc["имя"] = "Пётр \"Цыпа\"\n\t\u0001 🐔 \uD800";
        doc["coins"] = 1250;
        // Must be written as 0.1 and not as the widened double 0.10000000149.
        doc["ratio"] = 0.1f;
        doc["precise"] = 0.1;
        // JSON has no NaN, so it is written as the text "NaN", which AsFloat turns back into NaN.
        doc["nan"] = float.NaN;
        doc["off"] = false;
        doc["nothing"] = (string?)null;
        doc["copied missing"] = doc["no such key"];
        var list = JNode.NewArray();
        list.Add(1);
        // An index equal to the count appends. Index 5 on the next line would leave a gap, so it
        // is ignored and the list stays [1,"two"].
        list[1] = "two";
        list[5] = 6;
        doc["list"] = list;

        Assert.Equal(
            "{\"имя\":\"Пётр \\\"Цыпа\\\"\\n\\t\\u0001 🐔 \\ud800\",\"coins\":1250,\"ratio\":0.1,\"precise\":0.1,"
            + "\"nan\":\"NaN\",\"off\":false,\"nothing\":null,\"copied missing\":null,\"list\":[1,\"two\"]}",
            doc.ToJson());

        var back = JNode.Parse(doc.ToJson(indented: true));
        Assert.Equal(doc.ToJson(), back.ToJson());
        Assert.Equal(doc["имя"].Value, back["имя"].Value);
        Assert.Equal(0.1f, back["ratio"].AsFloat);
        Assert.True(float.IsNaN(back["nan"].AsFloat));
    }

    [Fact]
    public void ChildrenAndKeysEnumerateInOrderAndCanBeRemoved()
    {
        var n = JNode.Parse("{z: 1, a: 2, m: [x, y]}");
        Assert.Equal(new[] { "z", "a", "m" }, n.Keys);
        // The array member has no text of its own, so its Value is empty.
        Assert.Equal(new[] { "1", "2", "" }, n.Children.Select(c => c.Value));
        Assert.Equal("a", n.Members.ElementAt(1).Key);
        // A number indexes an object by member order; position 1 is "a".
        Assert.Equal(2, n[1].AsInt);
        Assert.Equal(new[] { "x", "y" }, n["m"].Children.Select(c => c.Value));
        Assert.Equal(3, n.Count);
        Assert.True(n.HasKey("a"));

        Assert.True(n.Remove("a"));
        // Removing a key or index that is not there returns false and changes nothing.
        Assert.False(n.Remove("a"));
        Assert.True(n["m"].RemoveAt(0));
        Assert.False(n["m"].RemoveAt(5));
        Assert.Equal("{\"z\":1,\"m\":[\"y\"]}", n.ToJson());
    }
}
