namespace Brekko.Game.frontend;

/// <summary>A placeable sandbox item (also the shop's cars, pets and horses). Its id names its networked template.</summary>
[Serializable]
public class InvItemPrefabData : BasePreviewPrefabItem
{
    public InventoryCategoryType categoryType;
    public float linearSize;
    public bool raycastGroundForSpawnPoint;
    public int spawnLimitCount;
}
