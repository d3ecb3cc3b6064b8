namespace Brekko.Engine.UI;

/// <summary>Walks a canvas in draw order: depth first, parents before children, siblings in order.</summary>
internal static class UiTree
{
    public static void Graphics(SceneObject root, List<UiGraphic> into)
    {
        if (!root.ActiveInHierarchy) return;
        var first = into.Count;
        root.GetComponents(into);
        for (var i = into.Count - 1; i >= first; i--)
            if (!into[i].IsActiveAndEnabled) into.RemoveAt(i);
        // Nothing here changes the tree, so the children are walked in place rather than copied.
        var children = root.Transform.children;
        for (var i = 0; i < children.Count; i++)
            Graphics(children[i].SceneObject, into);
    }

    /// <summary>The nearest object from this one up whose enabled component implements T.</summary>
    public static SceneObject? Handler<T>(SceneObject? from) where T : class
    {
        // Hover asks this every frame for whatever is under the mouse, so it looks without copying the lists.
        for (var t = EngineObject.Alive(from) ? from.Transform : null; t != null; t = t.Parent)
            if (t.SceneObject.GetEnabledComponent<T>() != null) return t.SceneObject;
        return null;
    }

    /// <summary>Calls every enabled T on the object; a throwing handler is logged.</summary>
    public static void Send<T>(SceneObject? target, Action<T> call, string what) where T : class
    {
        if (!EngineObject.Alive(target) || !target.ActiveInHierarchy) return;
        foreach (var c in target.GetComponents<T>())
        {
            if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
            try { call(c); }
            catch (Exception e) { Log.Error($"{what} handler on '{target.Name}' failed: {e}"); }
        }
    }
}
