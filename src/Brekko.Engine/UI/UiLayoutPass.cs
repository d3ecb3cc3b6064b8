using System.Numerics;

namespace Brekko.Engine.UI;

/// <summary>Runs layout groups and content fitters top-down: a parent is sized and arranged before its children.</summary>
internal static class UiLayoutPass
{
    public static void Run(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var layout = o.GetEnabledComponent<IUiLayout>();
        var fitter = o.GetComponent<UiFitContent>();
        if (layout != null)
        {
            if (fitter is { IsActiveAndEnabled: true }) fitter.Fit(layout.PreferredSize());
            layout.Arrange();
        }
        // By index rather than over a copy: this runs every frame, and a layout only moves its children.
        var children = o.Transform.children;
        for (var i = 0; i < children.Count; i++) Run(children[i].SceneObject);
    }

    /// <summary>The children a layout places: active ones with a rectangle, in sibling order, into the layout's own list.</summary>
    public static List<UiRect> Children(SceneObject o, List<UiRect> list)
    {
        list.Clear();
        foreach (var t in o.Transform.children)
            if (t.SceneObject.ActiveInHierarchy && t.SceneObject.GetComponent<UiRect>() is { } r) list.Add(r);
        return list;
    }

    /// <summary>Puts a child's top-left corner at an offset (x right, y down) from the parent's top-left, with a size.</summary>
    public static void Place(UiRect child, float x, float y, Vector2 size)
    {
        child.anchorMin = child.anchorMax = new Vector2(0f, 1f);
        child.sizeDelta = size;
        child.anchoredPosition = new Vector2(x + child.pivot.X * size.X, -y - (1f - child.pivot.Y) * size.Y);
    }
}
