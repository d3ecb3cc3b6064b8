namespace Brekko.Game.vehicles;

/// <summary>The sandbox wrapper of a seatable prop: grabbed only while the prop stands, and, like a car, never with someone on it.</summary>
public sealed class InventoryGenSitableObj : InventoryCarObject
{
    public override bool CanBeSelected() => MyCar is { } prop && prop.IsAlive() && base.CanBeSelected();
}
