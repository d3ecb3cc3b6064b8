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

    /// <summary>Draw a dark copy just below and right of the text, so light text reads on a light background.</summary>
    public bool shadow;

    /// <summary>
    /// Where a caret stands in the text as drawn (a UTF-16 place in the runs' text); the renderer draws a thin
    /// bar there in the label's colour. -1 draws none. A focused <see cref="UiTextField"/> sets it on its label.
    /// </summary>
    public int Caret { get; internal set; } = -1;

    private string? cachedText;
    private Color cachedColor;
    private bool cachedBold, cachedRich;
    // One list for the label's life, refilled when its text or style changes: a counter changing every frame
    // then costs its new text, not a new list.
    private readonly List<TextRun> cachedRuns = new();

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
                if (richText) RichText.Parse(text, color, bold, cachedRuns);
                else
                {
                    cachedRuns.Clear();
                    if (!string.IsNullOrEmpty(text)) cachedRuns.Add(new TextRun(text, color, bold));
                }
                RunsVersion++;
            }
            return cachedRuns;
        }
    }

    /// <summary>
    /// Goes up each time <see cref="Runs"/> is refilled (the list itself stays the same), so what is kept
    /// from the runs, such as measured lines, knows when to be made again.
    /// </summary>
    public int RunsVersion { get; private set; }
}
