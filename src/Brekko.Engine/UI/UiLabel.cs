namespace Brekko.Engine.UI;

/// <summary>
/// Text in a UI rectangle. With <see cref="richText"/> on, balanced &lt;b&gt; and &lt;color=#RRGGBB&gt;
/// markup styles parts of it (see <see cref="RichText"/>); the renderer draws <see cref="Runs"/> with the
/// one UI font at <see cref="fontSize"/> canvas units, wrapped and aligned inside the rectangle.
/// </summary>
public sealed class UiLabel : UiGraphic
{
    public string text = "";
    public int fontSize = 14;
    public UiAlignment alignment = UiAlignment.UpperLeft;
    public bool bold;
    public bool richText = true;

    /// <summary>Break lines at the rectangle's width (otherwise lines run on).</summary>
    public bool wrap = true;

    private string? cachedText;
    private Color cachedColor;
    private bool cachedBold, cachedRich;
    private List<TextRun> cachedRuns = new();

    /// <summary>The text set from code (same as the field).</summary>
    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>The styled runs to draw, in the label's own colour (the draw colour's tint and alpha apply on top).</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (cachedText != text || cachedColor != color || cachedBold != bold || cachedRich != richText)
            {
                cachedText = text;
                cachedColor = color;
                cachedBold = bold;
                cachedRich = richText;
                cachedRuns = richText
                    ? RichText.Parse(text, color, bold)
                    : string.IsNullOrEmpty(text) ? new List<TextRun>() : [new TextRun(text, color, bold)];
            }
            return cachedRuns;
        }
    }
}
