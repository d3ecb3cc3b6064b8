using Brekko.Engine.Services;
using Brekko.Game.frontend;

namespace Brekko.Game.weapons;

/// <summary>The catalogue entry of one player gun; its position in the gun list is its network index.</summary>
[Serializable]
public class PlayerGunPrefabData : BasePreviewPrefabItem
{
    public BaseWeaponScript.GunInfo gunInfo = new();
    public WeaponMenuCategory weaponMenuCategory;
    /// <summary>The gun's skins in shop order, the same as on the gun's template.</summary>
    public List<BasePreviewPrefabItem> skins = new();

    /// <summary>
    /// The index of the gun's selected skin (second store, key id + "skin"); 0 when the stored one is not
    /// in the list, 255 when the gun has no skins.
    /// </summary>
    public byte GetCurrentSkinIndex()
    {
        if (skins.Count == 0) return 255;
        var selected = Preferences.Second.GetString(id + "skin", "");
        var index = skins.FindIndex(s => s != null && s.id == selected);
        return GeneralUtils.ByteIt(index < 0 ? 0 : index);
    }
}
