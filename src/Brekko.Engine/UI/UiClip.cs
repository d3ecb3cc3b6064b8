namespace Brekko.Engine.UI;

/// <summary>Clips everything below it to its own rectangle, for drawing and for hit tests (scroll views use one).</summary>
public sealed class UiClip : Behaviour
{
    /// <summary>The screen rectangle that the clips of an object's parents leave visible, or null when nothing clips.</summary>
    internal static RectF? ClipOf(SceneObject o)
    {
        RectF? clip = null;
        for (var t = o.Transform.Parent; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<UiClip>();
            var r = t.SceneObject.GetComponent<UiRect>();
            if (c == null || r == null || !c.IsActiveAndEnabled) continue;
            var box = r.ScreenRect;
            clip = clip is { } prev ? prev.Intersect(box) : box;
        }
        return clip;
    }
}
