namespace Brekko.Game.vehicles;

/// <summary>The sandbox wrapper of a placed motorbike.</summary>
public sealed class InventoryMotoObject : InventoryCarObject
{
}
