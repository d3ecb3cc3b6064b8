using System.Numerics;

namespace Brekko.Engine.UI;

/// <summary>
/// Lays the children out in cells of one size, row by row from the top-left, with padding and spacing.
/// <see cref="columns"/> fixes the row length; 0 fits as many cells as the width allows (at least one).
/// </summary>
public sealed class UiGrid : Behaviour, IUiLayout
{
    public Vector2 cellSize = new(100f, 100f);
    public Vector2 spacing;
    public float paddingLeft, paddingRight, paddingTop, paddingBottom;
    public int columns;

    /// <summary>Cells per row for the current width.</summary>
    public int Columns
    {
        get
        {
            if (columns > 0) return columns;
            var width = (GetComponent<UiRect>()?.Size.X ?? 0f) - paddingLeft - paddingRight;
            var step = cellSize.X + spacing.X;
            return step > 0f ? Math.Max(1, (int)MathF.Floor((width + spacing.X) / step)) : 1;
        }
    }

    // Kept between frames: the layout pass arranges every frame.
    private readonly List<UiRect> kids = new();

    public Vector2 PreferredSize()
    {
        var n = UiLayoutPass.Children(SceneObject, kids).Count;
        var cols = Math.Max(1, Math.Min(Columns, Math.Max(n, 1)));
        var rows = n == 0 ? 0 : (n + Columns - 1) / Columns;
        return new Vector2(
            paddingLeft + paddingRight + cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X,
            paddingTop + paddingBottom + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y);
    }

    public void Arrange()
    {
        UiLayoutPass.Children(SceneObject, kids);
        var cols = Columns;
        for (var i = 0; i < kids.Count; i++)
        {
            var row = i / cols;
            var col = i % cols;
            UiLayoutPass.Place(kids[i], paddingLeft + col * (cellSize.X + spacing.X), paddingTop + row * (cellSize.Y + spacing.Y), cellSize);
        }
    }
}
