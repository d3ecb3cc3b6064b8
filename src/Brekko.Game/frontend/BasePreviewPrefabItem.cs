using Brekko.Engine.Services;

namespace Brekko.Game.frontend;

/// <summary>
/// One catalogue entry with its stored flags: bought (second store, key id + "_") and unlocked
/// (plain store, key id + "Unlocked"). Both flags are flushed as soon as they are written.
/// </summary>
[Serializable]
public class BasePreviewPrefabItem : IBasePreviewPrefabItem
{
    /// <summary>Unique within its list; the stored selections and flags use it.</summary>
    public string id = "";
    /// <summary>Name of the object template; the sandbox and its saved maps use it.</summary>
    public string prebabName = "";
    /// <summary>Resource path of the icon in shop and inventory lists.</summary>
    public string thumbnail = "";
    /// <summary>Coins; 0 means free and always owned.</summary>
    public int price;
    /// <summary>Player level from which the item can be bought.</summary>
    public int openingLevel;
    /// <summary>Resource path of the object created for the item; empty for an entry that wears nothing.</summary>
    public string prefabPath = "";
    public float scaleForShop = 1f;
    /// <summary>Sort key of the shop lists, ascending.</summary>
    public short order;
    /// <summary>Listed without being unlocked.</summary>
    public bool visible = true;
    /// <summary>The name shown in the shop.</summary>
    public string name = "";

    public bool IsBought
    {
        get => price == 0 || Preferences.Second.GetInt(id + "_", 0) == 1;
        set
        {
            Preferences.Second.SetInt(id + "_", value ? 1 : 0);
            Preferences.Second.Save();
        }
    }

    public bool UnlockedAndVisible
    {
        get => visible || Preferences.Plain.GetInt(id + "Unlocked", 0) == 1;
        set
        {
            Preferences.Plain.SetInt(id + "Unlocked", value ? 1 : 0);
            Preferences.Plain.Save();
        }
    }

    /// <summary>Not yet bought and above the player's level.</summary>
    public bool IsLocked => !IsBought && DataModel.PlayerLevelIndex < openingLevel;

    /// <summary>
    /// The empty choice that opens the tail and attachment lists: it has no object, so a slot holding it
    /// must be left bare rather than dressed in a real item.
    /// </summary>
    public bool WearsNothing => string.IsNullOrEmpty(prefabPath);

    public virtual bool IsItemBought() => IsBought;
    public virtual int GetPrice() => price;
    public virtual string GetId() => id;
}
