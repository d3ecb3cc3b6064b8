namespace Brekko.Game.frontend;

/// <summary>A sandbox category: one tab of the inventory window with its items.</summary>
[Serializable]
public class InventoryCategoryData
{
    public int order;
    /// <summary>The tab title.</summary>
    public string name = "";
    public InventoryCategoryType categoryType;
    /// <summary>Resource path of the tab icon.</summary>
    public string icon = "";
    public List<InvItemPrefabData> items = new();
}
