namespace Brekko.Engine.UI;

/// <summary>
/// Settings for a whole subtree: its alpha multiplies into every graphic below; when not interactable,
/// controls below ignore pointers (and still catch them, so nothing behind reacts); when not blocking,
/// graphics below are invisible to hit tests. Nested groups combine.
/// </summary>
public sealed class UiGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;

    /// <summary>The combined alpha, interactability and blocking of the groups on an object and its parents.</summary>
    internal static (float Alpha, bool Interactable, bool Blocks) Effective(SceneObject o)
    {
        var a = 1f;
        var inter = true;
        var blocks = true;
        for (var t = o.Transform; t != null; t = t.Parent)
            foreach (var c in t.SceneObject.components)
            {
                if (c is not UiGroup g || !g.IsActiveAndEnabled) continue;
                a *= Math.Clamp(g.alpha, 0f, 1f);
                inter &= g.interactable;
                blocks &= g.blocksRaycasts;
            }
        return (a, inter, blocks);
    }
}
