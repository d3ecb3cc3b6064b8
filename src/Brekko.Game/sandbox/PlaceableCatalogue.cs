using Brekko.Game.frontend;
using Brekko.Game.match;

namespace Brekko.Game.sandbox;

/// <summary>The catalogue's placeable items as the sandbox looks them up.</summary>
public static class PlaceableCatalogue
{
    /// <summary>The placeable item whose template has that name, in a category the map allows; null for anything else.</summary>
    public static InvItemPrefabData? FindPlaceable(string templateName)
    {
        if (string.IsNullOrEmpty(templateName) || InvItemsPrefabDatabase.instance is not { } db || !db) return null;
        var arena = ArenaScript.instance;
        foreach (var category in db.InventoryCategories)
        {
            if (arena != null && arena && !arena.IsCategoryAllowed(category.categoryType)) continue;
            foreach (var item in category.items)
                if (item != null && item.prebabName == templateName && (arena == null || !arena || arena.IsCategoryAllowed(item.categoryType)))
                    return item;
        }
        return null;
    }

    /// <summary>The item with that id in the first category of that kind.</summary>
    public static InvItemPrefabData? GetItem(string id, InventoryCategoryType type)
    {
        if (InvItemsPrefabDatabase.instance is not { } db || !db) return null;
        return db.InventoryCategories.FirstOrDefault(c => c.categoryType == type)?.items.FirstOrDefault(i => i.id == id);
    }
}
