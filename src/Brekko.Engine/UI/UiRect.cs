using System.Numerics;

namespace Brekko.Engine.UI;

/// <summary>
/// The rectangle of a UI element inside its parent's rectangle. The anchors are fractions of the parent
/// rectangle; where they differ the element stretches with the parent. The size is the anchor span plus
/// <see cref="sizeDelta"/>; the pivot (a fraction of the element) sits at the anchor point of the pivot
/// plus <see cref="anchoredPosition"/> plus the transform's local x and y. Local scale and the rotation
/// about z are applied about the pivot; sibling order is the transform's. Units are canvas units.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>The root canvas this element is drawn on, or absent.</summary>
    public UiCanvas? Canvas
    {
        get
        {
            UiCanvas? found = null;
            for (var t = Transform; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<UiCanvas>() is { } c) found = c;
            return found;
        }
    }

    /// <summary>Size in canvas units (before scale).</summary>
    public Vector2 Size => Frame().Local.Size;

    /// <summary>The rectangle in the element's own space, whose origin is the pivot.</summary>
    public RectF LocalRect => Frame().Local;

    /// <summary>Maps the element's own space into its canvas.</summary>
    public Matrix3x2 LocalToCanvas => Frame().ToCanvas;

    /// <summary>Bounds of the element in canvas units (exact unless rotated).</summary>
    public RectF CanvasRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            CanvasCorners(c);
            return RectF.Bounds(c);
        }
    }

    /// <summary>Bounds in screen pixels (for a world canvas: in canvas units).</summary>
    public RectF ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            ScreenCorners(c);
            return RectF.Bounds(c);
        }
    }

    /// <summary>Corners in canvas units: bottom-left, top-left, top-right, bottom-right.</summary>
    public void CanvasCorners(Span<Vector2> into)
    {
        var (m, r) = Frame();
        into[0] = Vector2.Transform(r.Min, m);
        into[1] = Vector2.Transform(new Vector2(r.X, r.Y + r.Height), m);
        into[2] = Vector2.Transform(r.Max, m);
        into[3] = Vector2.Transform(new Vector2(r.X + r.Width, r.Y), m);
    }

    /// <summary>Corners in screen pixels (for a world canvas: canvas units), in the order of <see cref="CanvasCorners"/>.</summary>
    public void ScreenCorners(Span<Vector2> into)
    {
        CanvasCorners(into);
        var canvas = Canvas;
        if (canvas == null) return;
        for (var i = 0; i < 4; i++) into[i] = canvas.CanvasToScreen(into[i]);
    }

    /// <summary>A screen point in the element's own space (origin at the pivot); false when it cannot be mapped.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        local = default;
        var canvas = Canvas;
        if (canvas == null || canvas.IsWorld) return false;
        if (!Matrix3x2.Invert(LocalToCanvas, out var inv)) return false;
        local = Vector2.Transform(canvas.ScreenToCanvas(screen), inv);
        return true;
    }

    /// <summary>Whether a screen point lies inside the (possibly rotated) rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen, out var p) && LocalRect.Contains(p);

    /// <summary>Sets the anchors and offsets to fill the parent.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
    }

    /// <summary>Sets the size along the axes where the anchors meet (a stretched axis keeps its span and gets this many units more).</summary>
    public void SetSize(Vector2 size)
    {
        var parentSize = ParentFrame().Local.Size;
        sizeDelta = size - (anchorMax - anchorMin) * parentSize;
    }

    internal (Matrix3x2 ToCanvas, RectF Local) Frame()
    {
        if (GetComponent<UiCanvas>() is { IsRoot: true } canvas)
            return (Matrix3x2.Identity, new RectF(Vector2.Zero, canvas.Size));
        var (pm, pr) = ParentFrame();
        var size = (anchorMax - anchorMin) * pr.Size + sizeDelta;
        var anchorMinPoint = pr.Min + anchorMin * pr.Size;
        var anchorMaxPoint = pr.Min + anchorMax * pr.Size;
        var local = Transform.LocalPosition;
        var pivotPos = anchorMinPoint + (anchorMaxPoint - anchorMinPoint) * pivot + anchoredPosition + new Vector2(local.X, local.Y);
        var axis = Vector3.Transform(Vector3.UnitX, Transform.LocalRotation);
        var angle = MathF.Atan2(axis.Y, axis.X);
        var scale = Transform.LocalScale;
        var m = Matrix3x2.CreateScale(scale.X, scale.Y) * Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(pivotPos);
        return (m * pm, new RectF(-pivot * size, size));
    }

    /// <summary>The frame children are laid out in: the nearest parent rectangle or canvas, else the screen.</summary>
    private (Matrix3x2 ToCanvas, RectF Local) ParentFrame()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (o.GetComponent<UiRect>() is { } r) return r.Frame();
            if (o.GetComponent<UiCanvas>() is { IsRoot: true } c) return (Matrix3x2.Identity, new RectF(Vector2.Zero, c.Size));
        }
        return (Matrix3x2.Identity, new RectF(0f, 0f, Screen.Width, Screen.Height));
    }
}
