using System.Numerics;

namespace Brekko.Engine.UI;

/// <summary>
/// Moves its <see cref="content"/> inside the <see cref="viewport"/> (itself when unset) by dragging and by
/// the mouse wheel, kept so that content larger than the view always covers it and smaller content stays
/// at the top-left. Put a <see cref="UiClip"/> on the viewport and a stack or grid (with a content fitter)
/// on the content. A drag that starts on a button inside takes the pointer from the button (no click).
/// </summary>
public sealed class UiScrollView : Behaviour, IDragBeginHandler, IDragHandler, IDragEndHandler, IScrollHandler
{
    public UiRect? content;
    public UiRect? viewport;
    public bool horizontal = true;
    public bool vertical = true;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float scrollSensitivity = 20f;

    public event Action<Vector2>? Scrolled;

    /// <summary>Whether a drag is moving the content now.</summary>
    public bool IsDragging { get; private set; }

    private UiRect? View => EngineObject.Alive(viewport) ? viewport : GetComponent<UiRect>();

    public void OnDragBegin(PointerEvent e) => IsDragging = true;

    public void OnDrag(PointerEvent e)
    {
        var scale = content?.Canvas?.ScaleFactor ?? 1f;
        MoveBy(e.Delta / scale);
    }

    public void OnDragEnd(PointerEvent e) => IsDragging = false;

    public void OnScroll(PointerEvent e) => MoveBy(new Vector2(0f, -e.ScrollDelta * scrollSensitivity));

    /// <summary>Moves the content by canvas units (only along enabled axes), then keeps it in range.</summary>
    public void MoveBy(Vector2 delta)
    {
        if (!EngineObject.Alive(content) || View is not { } view) return;
        if (!horizontal) delta.X = 0f;
        if (!vertical) delta.Y = 0f;
        content.anchoredPosition += delta;
        Clamp(view);
        Scrolled?.Invoke(Position);
    }

    /// <summary>x 0 left .. 1 right end; y 1 top .. 0 bottom end (a list starts at the top).</summary>
    public Vector2 Position
    {
        get
        {
            if (!EngineObject.Alive(content) || View is not { } view) return new Vector2(0f, 1f);
            var c = content.CanvasRect;
            var v = view.CanvasRect;
            var spareX = c.Width - v.Width;
            var spareY = c.Height - v.Height;
            return new Vector2(
                spareX > 0f ? Math.Clamp((v.X - c.X) / spareX, 0f, 1f) : 0f,
                spareY > 0f ? Math.Clamp(1f - (c.Max.Y - v.Max.Y) / spareY, 0f, 1f) : 1f);
        }
        set
        {
            if (!EngineObject.Alive(content) || View is not { } view) return;
            var c = content.CanvasRect;
            var v = view.CanvasRect;
            var wantX = v.X - Math.Clamp(value.X, 0f, 1f) * MathF.Max(0f, c.Width - v.Width);
            var wantTop = v.Max.Y + (1f - Math.Clamp(value.Y, 0f, 1f)) * MathF.Max(0f, c.Height - v.Height);
            content.anchoredPosition += new Vector2(horizontal ? wantX - c.X : 0f, vertical ? wantTop - c.Max.Y : 0f);
        }
    }

    private void Clamp(UiRect view)
    {
        var c = content!.CanvasRect;
        var v = view.CanvasRect;
        var dx = 0f;
        if (c.Width <= v.Width) dx = v.X - c.X;
        else if (c.X > v.X) dx = v.X - c.X;
        else if (c.Max.X < v.Max.X) dx = v.Max.X - c.Max.X;
        var dy = 0f;
        if (c.Height <= v.Height) dy = v.Max.Y - c.Max.Y;
        else if (c.Max.Y < v.Max.Y) dy = v.Max.Y - c.Max.Y;
        else if (c.Y > v.Y) dy = v.Y - c.Y;
        content.anchoredPosition += new Vector2(horizontal ? dx : 0f, vertical ? dy : 0f);
    }
}
