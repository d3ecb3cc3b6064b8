/*
 * Checks how label markup is split into styled runs, first through RichText.Parse alone and then
 * through UiLabel, which adds its own colour and boldness. Describe turns runs into short strings
 * so the table of cases stays readable. The label test also pins the version number that tells
 * users of the runs when to rebuild.
 */
using Brekko.Engine.UI;

namespace Brekko.Engine.Tests.UI;

public class RichTextTests
{
    // Runs written as "b:" for bold, "RRGGBB:" for a colour other than the label's, then the text; joined by " | ".
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<b>bold</b> rest", "b:bold |  rest")]
    [InlineData("<color=#FF0000>red</color>!", "FF0000:red | !")]
    [InlineData("<color=#ff8000>lower hex</color>", "FF8000:lower hex")]
    [InlineData("<b>a<color=#00FF00>b</color>c</b>", "b:a | b:00FF00:b | b:c")]
    [InlineData("<color=#FF0000>r<color=#0000FF>b</color>r</color>", "FF0000:r | 0000FF:b | FF0000:r")]
    [InlineData("<b><b>twice</b></b>", "b:twice")]
    [InlineData("<size=500>huge</size>", "<size=500>huge</size>")]
    [InlineData("<i>other tags</i>", "<i>other tags</i>")]
    [InlineData("<b>unclosed", "<b>unclosed")]
    [InlineData("closed only</b>", "closed only</b>")]
    [InlineData("<b>x</b></b>", "b:x | </b>")]
    [InlineData("<color=FF0000>no hash</color>", "<color=FF0000>no hash</color>")]
    [InlineData("<color=#FF00>short</color>", "<color=#FF00>short</color>")]
    [InlineData("<color=#FF0000AA>alpha</color>", "<color=#FF0000AA>alpha</color>")]
    [InlineData("<color=red>named</color>", "<color=red>named</color>")]
    [InlineData("<color=#GG0000>bad hex</color>", "<color=#GG0000>bad hex</color>")]
    [InlineData("<B>caps</B>", "<B>caps</B>")]
    [InlineData("<b><color=#FF0000>crossed</b></color>", "<b><color=#FF0000>crossed</b></color>")]
    [InlineData("<color=#FF0000>name", "<color=#FF0000>name")]
    [InlineData("a < b > c <", "a < b > c <")]
    [InlineData("<<b>x</b>>", "< | b:x | >")]
    [InlineData("<b></b>", "")]
    [InlineData("", "")]
    public void MarkupBecomesRunsAndEverythingElseIsShownAsTyped(string text, string expected)
    {
        // White stands for the label's own colour here, so Describe leaves it out and only a
        // colour set by markup shows.
        var runs = RichText.Parse(text, Color.White);
        // An empty list of runs joins to "", which is how the last two cases show that no run is
        // made.
        Assert.Equal(expected, string.Join(" | ", runs.Select(Describe)));
    }

    [Fact]
    public void LabelRunsUseItsColourAndBoldAndCanTurnMarkupOff()
    {
        // The class has no base that resets the engine, so the test destroys its own object, even
        // when an assertion fails.
        var o = new SceneObject("L");
        try
        {
            var label = o.AddComponent<UiLabel>();
            (label.text, label.color, label.bold) = ("<color=#00FF00>hi</color> there", Color.Red, true);
            Assert.Equal(new[] { new TextRun("hi", Color.FromHex("#00FF00"), true), new TextRun(" there", Color.Red, true) }, label.Runs);

            label.richText = false;
            Assert.Equal(new[] { new TextRun("<color=#00FF00>hi</color> there", Color.Red, true) }, label.Runs);

            // What is kept from the runs (the painter's measured lines) is made again exactly when they change.
            var version = label.RunsVersion;
            // Reading the runs again with nothing changed must not raise the version.
            _ = label.Runs;
            Assert.Equal(version, label.RunsVersion);
            // Every change gives a value different from the current one, and the runs are read
            // before the version is compared, so each must raise it by exactly one.
            foreach (var change in new Action[] { () => label.text = "12", () => label.color = Color.White, () => label.bold = false, () => label.text = "" })
            {
                change();
                _ = label.Runs;
                Assert.Equal(++version, label.RunsVersion);
            }
            Assert.Empty(label.Runs);
        }
        finally { EngineObject.DestroyImmediate(o); }
    }

    [Theory]
    [InlineData("</b></color><color=#FF0000>fake</color>")]
    [InlineData("<b>x</b> <lt> <<lt>b>")]
    [InlineData("<<<color=#00FF00>")]
    public void AnEscapedTextInsideMarkupShowsAsTypedInTheMarkupsStyle(string typed)
    {
        var runs = RichText.Parse("<b><color=#0000FF>" + RichText.Escape(typed) + "</color></b>", Color.White);
        // One run with the typed text proves that Escape neither splits the text nor leaves its
        // escapes visible.
        Assert.Equal(new[] { new TextRun(typed, Color.FromHex("#0000FF"), true) }, runs);
    }

    private static string Describe(TextRun r)
    {
        // Skips the leading "#" and keeps six digits, so "#FF8000" with anything after it becomes
        // "FF8000:".
        var colour = r.Color == Color.White ? "" : r.Color.ToHex()[1..7] + ":";
        return (r.Bold ? "b:" : "") + colour + r.Text;
    }
}
