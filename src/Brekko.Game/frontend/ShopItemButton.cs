using System.Globalization;
using Brekko.Engine;
using Brekko.Engine.UI;

namespace Brekko.Game.frontend;

/// <summary>One button of the shop's grid: the item's picture, its name, and a lock badge with the opening level.</summary>
public sealed class ShopItemButton : Behaviour
{
    public UiImage? icon;
    public SceneObject? lockImg;
    public UiLabel? openeingLevelText;
    /// <summary>The item's name, for pictures that are only a colour.</summary>
    public UiLabel? nameLabel;

    private Action? click;

    public UiButton? Button => GetComponent<UiButton>();

    protected override void OnCreate()
    {
        if (Button is { } b) b.Clicked += () => click?.Invoke();
    }

    /// <summary>The button's one action; a recycled button gets none until it is given a new one.</summary>
    public void SetClick(Action? action) => click = action;

    public void Click() => click?.Invoke();

    public void SetData(BasePreviewPrefabItem item)
    {
        if (icon) icon!.sprite = item.thumbnail;
        if (lockImg) lockImg!.SetActive(DataModel.PlayerLevelIndex < item.openingLevel);
        if (openeingLevelText) openeingLevelText!.text = item.openingLevel.ToString(CultureInfo.InvariantCulture);
        if (nameLabel) nameLabel!.text = Brekko.Game.match.DisplayNames.Item(item.name);
    }

    public void SetIcon(string sprite, string name = "")
    {
        if (icon) icon!.sprite = sprite ?? "";
        if (lockImg) lockImg!.SetActive(false);
        if (nameLabel) nameLabel!.text = name;
    }
}
