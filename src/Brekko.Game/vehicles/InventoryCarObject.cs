using Brekko.Game.sandbox;
using Brekko.Net.Client;

namespace Brekko.Game.vehicles;

/// <summary>
/// The sandbox wrapper of a placed vehicle: players grab, carry, throw and remove it like any placed object,
/// but never while someone sits in it, and damage found on it goes to the vehicle's own hit points. While it
/// is carried its physics is off and no seat is offered.
/// </summary>
public class InventoryCarObject : InventoryObject
{
    /// <summary>The vehicle on the same object; found on first use when the template leaves it unset.</summary>
    public Vehicle? myCar;

    public Vehicle? MyCar => myCar != null && myCar ? myCar : myCar = GetComponent<Vehicle>();

    protected override void OnCreate()
    {
        base.OnCreate();
        myCar ??= GetComponent<Vehicle>();
    }

    /// <summary>The vehicle's owner decides its hit points; the wrapper's own are not used.</summary>
    public override void ApplyDamage(float val, int fromWhom) => MyCar?.ApplyDamage(val, fromWhom);

    public override void Select()
    {
        if (isSelectable) isSelected = true;
    }

    public override void Select(int senderViewId)
    {
        if (!isSelectable) return;
        isSelected = true;
        if (Online.FindView(senderViewId) is not { } holder || !holder) return;
        if (MyCar is { } car)
        {
            // Carried first: a car switched off while carried freezes instead of resting under gravity.
            car.isCarried = true;
            car.EnablePhysics(false);
        }
        if (rb != null && rb)
        {
            rb.IsKinematic = true;
            rb.UseGravity = false;
        }
    }

    public override void Deselect()
    {
        base.Deselect();
        if (MyCar is { } car) car.isCarried = false;
    }

    public override void Deselect(int senderViewId)
    {
        base.Deselect(senderViewId);
        if (MyCar is { } car) car.isCarried = false;
        // The releasing player's client lets it fall and settle; the vehicle parks itself again a little later.
        if (Online.FindView(senderViewId) is not { } holder || !holder || !holder.IsMine || MyCar is not { } released) return;
        released.EnablePhysics(true);
        // Aircraft fly without gravity; let go, they fall like anything else before they park.
        if (rb != null && rb && !rb.IsKinematic) rb.UseGravity = true;
    }

    public override bool CanBeSelected() => MyCar is not { } car || (!car.HasAnyCrew() && isSelectable && !isSelected);

    public override bool CamBeRemoved() => !(isSelected && MyCar is { } car && car.HasAnyCrew());
}
