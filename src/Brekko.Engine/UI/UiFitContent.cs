using System.Numerics;

namespace Brekko.Engine.UI;

/// <summary>Sizes its rectangle to what the layout on the same object needs, along the chosen axes (a list growing with its rows).</summary>
public sealed class UiFitContent : Behaviour
{
    public bool horizontal;
    public bool vertical = true;

    internal void Fit(Vector2 preferred)
    {
        var rect = GetComponent<UiRect>();
        if (rect == null) return;
        var size = rect.Size;
        rect.SetSize(new Vector2(horizontal ? preferred.X : size.X, vertical ? preferred.Y : size.Y));
    }
}
