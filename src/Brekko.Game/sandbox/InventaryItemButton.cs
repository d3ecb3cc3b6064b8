using Brekko.Engine;
using Brekko.Engine.UI;

namespace Brekko.Game.sandbox;

/// <summary>One tab or item button of the inventory window: its picture, its title and a lock on what is not bought.</summary>
public sealed class InventaryItemButton : Behaviour
{
    public UiImage? icon;
    public UiLabel? title;
    public UiImage? lockImg;

    public UiButton? Button => GetComponent<UiButton>();

    public void SetIcon(string sprite)
    {
        if (icon != null) icon.sprite = sprite;
    }

    public void SetTitle(string text)
    {
        if (title != null) title.text = text;
    }

    public void SetLocked(bool locked)
    {
        if (lockImg != null && lockImg.SceneObject.ActiveSelf != locked) lockImg.SceneObject.SetActive(locked);
    }

    /// <summary>Whether the lock is shown.</summary>
    public bool IsLocked => lockImg != null && lockImg.SceneObject.ActiveSelf;
}
