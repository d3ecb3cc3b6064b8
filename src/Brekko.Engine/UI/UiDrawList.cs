using System.Numerics;

namespace Brekko.Engine.UI;

/// <summary>What the renderer draws for the UI: every visible graphic of every active canvas, back to front.</summary>
public static class UiDrawList
{
    // Kept from frame to frame (the caller keeps the list it fills): an unchanged UI costs no garbage.
    private static readonly List<UiCanvas> Canvases = new();
    private static readonly List<UiGraphic> Graphics = new();

    /// <summary>
    /// Fills the list in draw order: canvases by sort order, then each canvas depth first with later
    /// siblings on top. Layouts are refreshed first. Fully transparent graphics are left out.
    /// </summary>
    public static void Build(List<UiDrawItem> into)
    {
        into.Clear();
        Span<Vector2> c = stackalloc Vector2[4];
        foreach (var canvas in UiCanvas.All(Canvases))
        {
            canvas.RefreshLayout();
            Graphics.Clear();
            UiTree.Graphics(canvas.SceneObject, Graphics);
            foreach (var g in Graphics)
            {
                var rect = g.Rect;
                if (rect == null) continue;
                var color = g.DrawColor;
                if (color.A <= 0f) continue;
                rect.ScreenCorners(c);
                var local = rect.LocalRect;
                var ppu = local.Width > 0f ? Vector2.Distance(c[3], c[0]) / local.Width
                    : local.Height > 0f ? Vector2.Distance(c[1], c[0]) / local.Height
                    : canvas.ScaleFactor;
                into.Add(new UiDrawItem(g, canvas, c[0], c[1], c[2], c[3], color, UiClip.ClipOf(g.SceneObject), ppu));
            }
        }
    }
}
