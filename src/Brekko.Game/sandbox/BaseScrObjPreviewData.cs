namespace Brekko.Game.sandbox;

/// <summary>The catalogue data a placeable template carries; the sandbox reads its id (limits per item, saved maps).</summary>
[Serializable]
public struct BaseScrObjPreviewData
{
    public string id;
    public string thumbnail;
    public int price;
    public int openingLevel;
    public float scaleForShop;
    public short order;
    public int spawnLimitCount;
    public bool hidden;
}
