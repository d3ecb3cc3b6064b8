using System.Numerics;

namespace Brekko.Engine.UI;

/// <summary>Runs layout groups and content fitters top-down: a parent is sized and arranged before its children.</summary>
internal static class UiLayoutPass
{
    public static void Run(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var layout = o.GetComponents<IUiLayout>().FirstOrDefault(l => l is Behaviour { IsActiveAndEnabled: true });
        var fitter = o.GetComponent<UiFitContent>();
        if (layout != null)
        {
            if (fitter is { IsActiveAndEnabled: true }) fitter.Fit(layout.PreferredSize());
            layout.Arrange();
        }
        foreach (var child in o.Transform.Children.ToArray()) Run(child.SceneObject);
    }

    /// <summary>The children a layout places: active ones with a rectangle, in sibling order.</summary>
    public static List<UiRect> Children(SceneObject o)
    {
        var list = new List<UiRect>();
        foreach (var t in o.Transform.Children)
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
