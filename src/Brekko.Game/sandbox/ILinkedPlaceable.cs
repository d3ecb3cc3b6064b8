namespace Brekko.Game.sandbox;

/// <summary>
/// A placed object that comes as a pair from one catalogue item (a portal and its exit): the object carrying
/// the other is saved, with the carried part's pose; the carried part itself is not saved on its own.
/// </summary>
public interface ILinkedPlaceable
{
    /// <summary>True for the part that comes with the other (it is re-created by its carrier).</summary>
    bool IsCarriedPart { get; }

    /// <summary>The carried part, on the carrier; none otherwise.</summary>
    InventoryObject? LinkedPart { get; }

    /// <summary>Puts the carried part at a saved pose (the carrier's owner, just after re-creating it).</summary>
    void PlaceLinkedPart(System.Numerics.Vector3 position, System.Numerics.Vector3 euler);
}
