using Brekko.Engine;
using Brekko.Engine.UI;

namespace Brekko.Game.match;

/// <summary>A row with a map picture and a name; the scene may carry it, nothing fills it.</summary>
public sealed class MapRowItem : Behaviour
{
    public UiImage? icon;
    public UiLabel? nameText;

    public void SetIcon(string sprite)
    {
        if (icon) icon!.sprite = sprite ?? "";
    }

    public void SetName(string name)
    {
        if (nameText) nameText!.Text = name ?? "";
    }
}
