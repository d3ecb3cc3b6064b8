namespace Brekko.Game.frontend;

/// <summary>What the shop needs of any entry it lists.</summary>
public interface IBasePreviewPrefabItem
{
    bool IsItemBought();
    int GetPrice();
    string GetId();
}
