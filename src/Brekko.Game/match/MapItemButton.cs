using Brekko.Engine;
using Brekko.Engine.UI;

namespace Brekko.Game.match;

/// <summary>One map of the create-game screen's list: its picture, its name and a selection frame.</summary>
public sealed class MapItemButton : Behaviour
{
    public UiImage? icon;
    public UiLabel? nameLabel;
    public UiImage? selectionImg;
    public UiButton? btn;

    /// <summary>The map the button stands for.</summary>
    [NonSerialized] public MapID map;

    /// <summary>The button's one click handler; a button back in the pool has none.</summary>
    [NonSerialized] public Action<MapItemButton>? clicked;

    private UiButton? subscribed;

    protected override void OnCreate()
    {
        if (!btn) return;
        subscribed = btn;
        btn!.Clicked += OnClicked;
    }

    protected override void OnDestroyed()
    {
        if (subscribed is { } b) b.Clicked -= OnClicked;
        subscribed = null;
    }

    private void OnClicked() => clicked?.Invoke(this);

    public bool IsSelected => selectionImg && selectionImg!.SceneObject.ActiveSelf;

    public void Select(bool select)
    {
        if (selectionImg) selectionImg!.SceneObject.SetActive(select);
    }

    public void SetName(string text)
    {
        if (nameLabel) nameLabel!.Text = text ?? "";
    }

    public void SetIcon(string sprite)
    {
        if (icon) icon!.sprite = sprite ?? "";
    }
}
