namespace Brekko.Game.frontend;

/// <summary>The sandbox categories of placeable items.</summary>
public enum InventoryCategoryType
{
    Props = 0,
    Vehicles = 1,
    Buildings = 2,
    Pets = 3,
    Memes = 4,
    OtherVehicles = 5,
    Horses = 6,
    Food = 7,
    Props2 = 8,
}
