using System.Numerics;

namespace Brekko.Engine.UI;

/// <summary>
/// Lays the children out in a column (top to bottom) or a row (left to right) with padding and spacing,
/// each keeping its size (or, with <see cref="stretchCross"/>, filling the width of a column or the
/// height of a row); the block sits in the rectangle by <see cref="alignment"/>.
/// </summary>
public sealed class UiStack : Behaviour, IUiLayout
{
    public StackAxis axis = StackAxis.Vertical;
    public float spacing;
    public float paddingLeft, paddingRight, paddingTop, paddingBottom;
    public UiAlignment alignment = UiAlignment.UpperLeft;
    public bool stretchCross;

    // Kept between frames: the layout pass arranges every frame.
    private readonly List<UiRect> kids = new();
    private readonly List<Vector2> sizes = new();

    public Vector2 PreferredSize()
    {
        UiLayoutPass.Children(SceneObject, kids);
        float main = 0f, cross = 0f;
        foreach (var k in kids)
        {
            var s = k.Size;
            main += axis == StackAxis.Vertical ? s.Y : s.X;
            cross = MathF.Max(cross, axis == StackAxis.Vertical ? s.X : s.Y);
        }
        if (kids.Count > 1) main += spacing * (kids.Count - 1);
        return axis == StackAxis.Vertical
            ? new Vector2(paddingLeft + paddingRight + cross, paddingTop + paddingBottom + main)
            : new Vector2(paddingLeft + paddingRight + main, paddingTop + paddingBottom + cross);
    }

    public void Arrange()
    {
        var rect = GetComponent<UiRect>();
        if (rect == null) return;
        var area = rect.Size - new Vector2(paddingLeft + paddingRight, paddingTop + paddingBottom);
        UiLayoutPass.Children(SceneObject, kids);
        var vertical = axis == StackAxis.Vertical;
        sizes.Clear();
        var total = kids.Count > 1 ? spacing * (kids.Count - 1) : 0f;
        foreach (var k in kids)
        {
            var size = k.Size;
            sizes.Add(size);
            total += vertical ? size.Y : size.X;
        }
        var frac = UiAlignmentMath.Fraction(alignment);
        // Free space along the main axis: for a column, upper alignment leaves it below.
        var lead = vertical ? (area.Y - total) * (1f - frac.Y) : (area.X - total) * frac.X;
        var at = lead;
        for (var i = 0; i < kids.Count; i++)
        {
            var s = sizes[i];
            if (stretchCross) s = vertical ? new Vector2(area.X, s.Y) : new Vector2(s.X, area.Y);
            if (vertical)
                UiLayoutPass.Place(kids[i], paddingLeft + (area.X - s.X) * frac.X, paddingTop + at, s);
            else
                UiLayoutPass.Place(kids[i], paddingLeft + at, paddingTop + (area.Y - s.Y) * (1f - frac.Y), s);
            at += (vertical ? s.Y : s.X) + spacing;
        }
    }
}
